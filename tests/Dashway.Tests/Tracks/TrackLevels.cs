using static Dashway.GameMain;

namespace Dashway.Tests.Tracks;

/// <summary>Every level of the game's Level and Racing modes, with where its pieces and plan live.</summary>
public sealed record TrackLevel(GameMode Mode, int Unit, int Level)
{
    public string Folder => $"AllMaps/{(Mode == GameMode.Racing ? "Racing" : "Level")}/Units{Unit}/Level{Level}";
    public string PlanFile => Path.Combine(TrackDataTests.Root, "content", Folder, "plan.json");
    public override string ToString() => Folder;

    public static IEnumerable<TrackLevel> All()
    {
        for (int u = 0; u < 3; u++)
            for (int l = 0; l < 6; l++)
                yield return new TrackLevel(GameMode.Level, u, l);
        for (int l = 0; l < 5; l++)
            yield return new TrackLevel(GameMode.Racing, 0, l);
    }

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var l in All()) d.Add(l.Folder);
        return d;
    }

    public static TrackLevel Parse(string folder) => All().Single(l => l.Folder == folder);
}
