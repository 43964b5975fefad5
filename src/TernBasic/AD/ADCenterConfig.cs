using System.Text.Json;
using System.Text.Json.Serialization;

namespace TernBasic.AD;

/// <summary>
/// The ad rule file: every ad the rules may use and the rules. JSON with the members named exactly as
/// here; absent members keep their defaults and unknown members are ignored.
/// </summary>
public sealed class ADCenterConfig
{
    /// <summary>One ad of the rule file, bound to a unit of a network.</summary>
    public sealed class ADStruct
    {
        /// <summary>Id of the ad inside the rule file; rules name ads by it.</summary>
        public int Id;
        /// <summary>The network, a value of <see cref="TernBasic.AD.ADMgrType"/>.</summary>
        public int ADMgrType;
        /// <summary>The network's unit id; its kind comes from the network's unit list.</summary>
        public string? ADId;
    }

    /// <summary>One rule: the id game code uses, its ads in order of preference, the least time between plays.</summary>
    public sealed class RuleStruct
    {
        public int Id;
        public int[] Ads = [];
        /// <summary>Seconds from the start of one play of the rule to the start of the next.</summary>
        public float PlayDur;
    }

    public ADStruct[] ADInfo = [];
    public RuleStruct[] RuleInfo = [];

    /// <summary>
    /// Reads a rule file. Null, with a one-line reason in <paramref name="error"/> (the JSON path and what
    /// is wrong), when the text is not a rule file; nothing is thrown.
    /// </summary>
    public static ADCenterConfig? Parse(string text, out string? error)
    {
        error = null;
        try
        {
            var cfg = JsonSerializer.Deserialize(text, ADCenterConfigJsonContext.Default.ADCenterConfig);
            if (cfg is null)
            {
                error = "the file holds null, not a rule file object";
                return null;
            }
            // An explicit null array reads as empty, and so does a null entry inside one.
            cfg.ADInfo = (cfg.ADInfo ?? []).Where(a => a is not null).ToArray();
            cfg.RuleInfo = (cfg.RuleInfo ?? []).Where(r => r is not null).ToArray();
            foreach (var r in cfg.RuleInfo) r.Ads ??= [];
            return cfg;
        }
        catch (JsonException e)
        {
            error = e.Path is { Length: > 0 } path ? $"{path}: {FirstLine(e.Message)}" : FirstLine(e.Message);
            return null;
        }
    }

    private static string FirstLine(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}

/// <summary>The rule file's JSON reader, generated at build time.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(ADCenterConfig))]
public sealed partial class ADCenterConfigJsonContext : JsonSerializerContext
{
}
