using System.Text.Json.Serialization;

namespace IC.IcZuv;

/// <summary>One event record of the own collection service.</summary>
public sealed class IcZuvStruct : IcZuvBaseInfo
{
    /// <summary>The event key or name.</summary>
    [JsonPropertyOrder(3)]
    public string MainKey = "";

    /// <summary>Always empty in this game.</summary>
    [JsonPropertyOrder(4)]
    public string SubKey = "";

    /// <summary>The event's named values; empty for key-only events.</summary>
    [JsonPropertyOrder(5)]
    public Dictionary<string, string> Dic = new();
}
