namespace Tumbleweave.Serialization;

/// <summary>Limits that keep a hostile payload from taking memory or time.</summary>
public sealed class NrbfReadOptions
{
    public static NrbfReadOptions Default { get; } = new();

    /// <summary>Largest payload read at all.</summary>
    public int MaxPayloadBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Largest declared array length accepted.</summary>
    public int MaxArrayLength { get; init; } = 1 << 20;

    /// <summary>Deepest chain of nested objects followed from the root.</summary>
    public int MaxDepth { get; init; } = 16;
}
