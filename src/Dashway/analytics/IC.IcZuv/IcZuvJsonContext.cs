using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace IC.IcZuv;

/// <summary>The JSON writer of the own collection service's records, generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(IcZuvStruct))]
public sealed partial class IcZuvJsonContext : JsonSerializerContext
{
    /// <summary>Compact, and keys such as "A--D--S+1+2+3+4" and Chinese values go out as they are, not \u-escaped.</summary>
    public static IcZuvJsonContext Wire { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
