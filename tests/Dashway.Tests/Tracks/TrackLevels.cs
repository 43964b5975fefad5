using Dashway.Tools;
using Dashway.TrackGen;

namespace Dashway.Tests.Tracks;

/// <summary>Every described level of the Level and Racing modes, with where its pieces and plan live.</summary>
public sealed record TrackLevel(string Folder)
{
    public string PlanFile => Path.Combine(TrackDataTests.Root, "content", Folder, TouchPlan.FileName);
    public override string ToString() => Folder;

    public static IEnumerable<TrackLevel> All() => Generator.Run(TrackDataTests.Root).Levels.Select(l => new TrackLevel(l.AssetFolder));

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var l in All()) d.Add(l.Folder);
        return d;
    }
}
