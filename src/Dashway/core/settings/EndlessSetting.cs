namespace Dashway.Core.Settings;

/// <summary>The Endless mode's difficulties.</summary>
public sealed class EndlessSetting
{
    /// <summary>One entry per difficulty; the index is the difficulty.</summary>
    public List<Endless> Endless = new();

    /// <summary>Not read.</summary>
    public List<AddTimeSetting> AddTimeSet = new();
}

/// <summary>One difficulty of the Endless mode.</summary>
public sealed class Endless
{
    /// <summary>Number of distinct map pieces in this difficulty.</summary>
    public ushort MapNum;

    /// <summary>When the Endless score is greater than this, the chain moves on to the next difficulty.</summary>
    public int Grade;

    /// <summary>Number of piece keys planned in one batch of the chain.</summary>
    public ushort MapLength;
}

/// <summary>Not read.</summary>
public sealed class AddTimeSetting
{
    public uint AllDistance;
    public uint Distance;
}
