namespace Dashway.Core.Settings;

/// <summary>The Racing mode's units.</summary>
public sealed class RacingSetting
{
    public List<ARacUnits> Racing = new();
}

/// <summary>One unit of the Racing mode.</summary>
public sealed class ARacUnits
{
    public List<ALevelMap> Levels = new();
}
