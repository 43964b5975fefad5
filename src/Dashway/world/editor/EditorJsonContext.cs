using System.Text.Json.Serialization;

namespace Dashway.World.Editor;

/// <summary>
/// The JSON writers of the player's level folders, generated at build time: quoted texts of "level.json"
/// and the proof record "proof.json". Texts are escaped the standard way (non-ASCII as \u escapes).
/// </summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(ProofRecord))]
internal sealed partial class EditorJsonContext : JsonSerializerContext
{
}

/// <summary>"proof.json": what the last proof of a level found.</summary>
internal sealed class ProofRecord
{
    [JsonPropertyName("proven")] public bool Proven { get; init; }
    [JsonPropertyName("margin")] public int Margin { get; init; }
    [JsonPropertyName("furthestX")] public float FurthestX { get; init; }
    [JsonPropertyName("note")] public string Note { get; init; } = "";
    [JsonPropertyName("seconds")] public float Seconds { get; init; }
    [JsonPropertyName("touches")] public int Touches { get; init; }
}
