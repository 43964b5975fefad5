using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dashway.Tests.Tracks;

/// <summary>
/// A passing run of one level as touches: each entry of <see cref="Presses"/> is [down, up], frame numbers
/// counted from the first frame after the start event. Kept beside the level's pieces as "plan.json".
/// </summary>
public sealed class TouchPlan
{
    [JsonPropertyName("level")] public string Level { get; set; } = "";
    [JsonPropertyName("frames")] public int Frames { get; set; }
    [JsonPropertyName("presses")] public List<int[]> Presses { get; set; } = new();
    [JsonPropertyName("margin")] public int Margin { get; set; }
    [JsonPropertyName("flips")] public int Flips { get; set; }

    public bool IsDown(int frame)
    {
        foreach (var p in Presses)
            if (frame >= p[0] && frame < p[1]) return true;
        return false;
    }

    /// <summary>The same plan with edge <paramref name="edge"/> (0 = first press, 1 = its release, ...) moved by <paramref name="by"/> frames; -1 moves all.</summary>
    public TouchPlan Shifted(int edge, int by)
    {
        var p = new TouchPlan { Level = Level, Frames = Frames + Math.Max(0, by) };
        for (int i = 0; i < Presses.Count; i++)
        {
            int d = Presses[i][0], u = Presses[i][1];
            if (edge < 0 || edge == 2 * i) d += by;
            if (edge < 0 || edge == 2 * i + 1) u += by;
            d = Math.Max(0, d);
            if (u > d) p.Presses.Add([d, u]);
        }
        return p;
    }

    public int EdgeCount => Presses.Count * 2;

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public string ToJson()
    {
        // One press per line keeps the file readable and diffable.
        var lines = Presses.Select(p => $"    [{p[0]}, {p[1]}]");
        return "{\n"
            + $"  \"level\": {JsonSerializer.Serialize(Level, Options)},\n"
            + $"  \"frames\": {Frames},\n"
            + $"  \"margin\": {Margin},\n"
            + $"  \"flips\": {Flips},\n"
            + "  \"presses\": [\n" + string.Join(",\n", lines) + "\n  ]\n}\n";
    }

    public static TouchPlan FromJson(string json) => JsonSerializer.Deserialize<TouchPlan>(json) ?? throw new InvalidDataException("empty plan");
}
