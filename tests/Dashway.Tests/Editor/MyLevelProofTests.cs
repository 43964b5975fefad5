/*
 * Runs the plan search and the prove command on small generated levels, then checks the results by
 * replaying them or by reading the level folder back. Jump builds the track, and its gap length
 * decides whether a plan can exist: 4 is crossed, 40 is not. StoredLevel writes a level into a
 * temporary data folder and removes it on dispose, so each test works on real files. The last test
 * places the palette items on one track and runs the built piece for 300 frames.
 */
using System.Text;
using Dashway.App.Simulate;
using Dashway.Core;
using Dashway.Host;
using Dashway.Tools;
using Dashway.World.Editor;
using Dashway.World.Props;

namespace Dashway.Tests.Editor;

/// <summary>The plan search on players' levels: a plan found for a jump a car can make, refused with the furthest x for a gap none can cross, and a saved plan replayed through the simulate command.</summary>
[Collection(GameStaticsCollection.Name)]
public class MyLevelProofTests
{

    /// <summary>
    /// The ground runs flat to x 40, up the ramp to height 5 at x 48, over the gap to height 4 at
    /// 48 + gap, then down the landing to height 3 at 64 + gap. The finish moves with the gap, so
    /// it stays 36 into the last flat. Each call builds a new level, so callers may change theirs
    /// freely.
    /// </summary>
    internal static MyLevel Jump(float gap) => new()
    {
        Name = "Jump",
        StartHeight = 4,
        Ground =
        {
            new GroundSegment { Kind = GroundKind.Flat, Length = 40f },
            new GroundSegment { Kind = GroundKind.Ramp, Length = 8f, Rise = 1f },
            new GroundSegment { Kind = GroundKind.Gap, Length = gap, Rise = -1f },
            new GroundSegment { Kind = GroundKind.Landing, Length = 16f, Rise = -1f },
            new GroundSegment { Kind = GroundKind.Flat, Length = 50f },
        },
        Items = { new LevelItem { Kind = ItemKind.Finish, X = 100f + gap, Y = 2f } },
    };

    [Fact]
    public void ASimpleJumpIsProvenAndItsSavedPlanReplaysThroughSimulate()
    {
        using var stored = new StoredLevel(Jump(4f));
        var dir = stored.Dir;
        var finder = new PlanFinder(dir, null);
        var progress = new List<float>();
        // Set before Find, which reports through it while searching; the first argument is a
        // fraction from 0 to 1.
        finder.Progress = (p, _) => progress.Add(p);
        var log = new StringBuilder();
        var plan = finder.Find(log);

        // The search log is the failure message, as a null plan alone does not say where the
        // search got stuck.
        Assert.True(plan is not null, log.ToString());
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        var replay = LevelRunner.RunPlan(plan!, new LevelRunOptions());
        Assert.True(PlanProof.Passed(replay));
        // The frame of SUCCESS and the final pose hash are known only from a replay, so both are
        // filled in before the plan is saved for the command to read.
        plan!.Frames = replay.FrameOf(EventKey.SUCCESS);
        plan.PoseHash = PlanProof.Hex(replay.Final.PoseHash);
        string file = Path.Combine(dir, TouchPlan.FileName);
        File.WriteAllText(file, plan.ToJson());

        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimulateCommand.Run(["--plan", file], output, error);
        Assert.True(code == 0, error.ToString() + output);
        Assert.Contains("\"custom\"", File.ReadAllText(file));
    }

    [Fact]
    public void AGapNoCarCanCrossIsRefusedWithTheFurthestX()
    {
        using var stored = new StoredLevel(Jump(40f));
        var dir = stored.Dir;
        var finder = new PlanFinder(dir, null);
        var plan = finder.Find(new StringBuilder());

        // A null plan carries no details, so the place where the search failed is read from the
        // finder itself.
        Assert.Null(plan);
        // The ramp's lip is at x 48: every plan falls into the gap after it.
        Assert.InRange(finder.FurthestX, 45f, 88f);
        Assert.False(float.IsNaN(finder.FailedAtX));
    }

    [Fact]
    public void TheProveCommandMarksTheLevelProvenWithItsPlanMarginAndPicture()
    {
        using var stored = new StoredLevel(Jump(4f));
        var dir = stored.Dir;
        var output = new StringWriter();
        var error = new StringWriter();
        // Both the printed margin and the stored one are expected to be 2, the limit passed here.
        int code = Dashway.App.Proof.ProveCommand.Run([dir, "--margin-limit", "2"], output, error);

        Assert.True(code == 0, error.ToString() + output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("{\"type\":\"progress\"", StringComparison.Ordinal));
        // The result is the last line printed, after the progress lines, so a caller can read the
        // output line by line as it comes.
        Assert.StartsWith("{\"type\":\"proof\",\"proven\":true,\"margin\":2", lines[^1]);
        // A new host on the same data folder, so the proof and picture read below come from what
        // the command left on disk. It is disposed before stored deletes that folder.
        using var host = new GameHost(new HostOptions { DataDirectory = stored.Data, LocalNetworkOnly = true });
        var store = new MyLevelStore(host, 4);
        // A level's id is the name of its folder.
        string id = Path.GetFileName(dir);
        var proof = store.ReadProof(id);
        Assert.True(proof.Proven);
        Assert.Equal(2, proof.Margin);
        // The editor says the plan's time and touches in either language from the record's numbers, not the English note.
        Assert.InRange(proof.Seconds, 1f, 45f);
        Assert.True(proof.Touches >= 1);
        Assert.Contains(lines, l => l.Contains("\"stageZh\":", StringComparison.Ordinal));
        Assert.NotNull(store.PictureOf(id));
        Assert.Equal(dir, TouchPlan.Read(Path.Combine(dir, TouchPlan.FileName)).LevelFolder);
    }

    [Fact]
    public void AFolderOfOnlyItsLevelFileIsProvenAndAHandEditBreakingARuleIsRefused()
    {
        using var stored = new StoredLevel(Jump(4f));
        var dir = stored.Dir;
        // GetFiles returns a finished array, so deleting during the loop does not disturb it. Only
        // level.json stays, as in a folder copied without its piece.
        foreach (var f in Directory.GetFiles(dir)) if (Path.GetFileName(f) != MyLevelFile.FileName) File.Delete(f);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(Dashway.App.Proof.ProveCommand.Run([dir, "--margin-limit", "1"], output, error) == 0, error.ToString() + output);
        string piece = Path.Combine(dir, MyLevelStore.PieceFile);
        // The command has made the missing piece again, identical to one written directly from the
        // same level.
        Assert.Equal(MyLevelPieces.Write(Jump(4f)), File.ReadAllText(piece));

        // A level.json edited by hand after its piece was written: the piece is made again, and a rule it breaks is said.
        var far = Jump(4f);
        // Jump(4) is 118 long, and two flats of 120 bring it to 358, past the limit of 320.
        far.Ground.Add(new GroundSegment { Kind = GroundKind.Flat, Length = 120f });
        far.Ground.Add(new GroundSegment { Kind = GroundKind.Flat, Length = 120f });
        File.WriteAllText(Path.Combine(dir, MyLevelFile.FileName), MyLevelFile.Write(far));
        // Sets the piece a minute back so that level.json is clearly the newer file; two writes in
        // quick succession could carry nearly equal times.
        File.SetLastWriteTimeUtc(piece, DateTime.UtcNow.AddMinutes(-1));
        error = new StringWriter();
        // A refused level exits with 2, not merely with something other than 0. The error writer
        // was replaced just before, so the 320 looked for next cannot come from the first run.
        Assert.Equal(2, Dashway.App.Proof.ProveCommand.Run([dir], new StringWriter(), error));
        Assert.True(error.ToString().Contains("320", StringComparison.Ordinal), error.ToString());
    }

    [Fact]
    public void EveryPaletteItemBuildsIntoARunnablePiece()
    {
        var level = Jump(9f);
        // Raises the whole track by 6, so the first flat lies at height 10. Speed pads and tips
        // are placed at that height and the other kinds 4 above it.
        level.StartHeight = 10;
        float x = 4f;
        foreach (var kind in Enum.GetValues<ItemKind>())
        {
            // Jump already has its finish, and a level may hold only one.
            if (kind == ItemKind.Finish) continue;
            var (size, amount) = MyLevel.Defaults(kind);
            // The spinner's default amount is negated so that the opposite sign is built too.
            level.Items.Add(new LevelItem { Kind = kind, X = x, Y = kind is ItemKind.SpeedPad or ItemKind.Tip ? 10f : 14f, Size = size, Amount = kind == ItemKind.Spinner ? -amount : amount, Text = "Go" });
            x += 9f;
        }
        // Check returns null when no rule is broken. Asking first separates a badly placed item
        // from a piece that fails to build.
        Assert.Null(MyLevelRules.Check(level, 4));
        using var stored = new StoredLevel(level);
        var dir = stored.Dir;
        var r = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, TouchRange.ParseList("0-300"), new LevelRunOptions { LevelFolder = dir, Frames = 300, PathEvery = 50 });
        Assert.Empty(r.Errors);
        Assert.NotNull(r.Layout);
        // Every moving part is a kinematic chain or box of its own; every prop a trigger zone.
        Assert.Contains(r.Layout!.Props, p => p.Type == PropCtrl.PropType.SpeedUp);
        Assert.Contains(r.Layout.Props, p => p.Type == PropCtrl.PropType.Star);
        Assert.Contains(r.Layout.Props, p => p.Type == PropCtrl.PropType.Tip);
        Assert.Contains(r.Layout.Props, p => p.Type == PropCtrl.PropType.Pass);
        Assert.Contains(r.Layout.Props, p => p.Type == PropCtrl.PropType.Die);
        // The car has to move along the track, which shows that the piece runs and does not merely
        // load.
        Assert.True(r.Final.CarX > 5f);
    }
}

/// <summary>A level store in a fresh data folder, holding one level; the folder is deleted on dispose.</summary>
internal sealed class StoredLevel : IDisposable
{
    /// <summary>
    /// The host lives only as long as this constructor. The level stays on disk, and a test that
    /// needs a store opens its own host on Data.
    /// </summary>
    public StoredLevel(MyLevel level)
    {
        Data = Directory.CreateTempSubdirectory("dashway-mylevels-").FullName;
        using var host = new GameHost(new HostOptions { DataDirectory = Data, LocalNetworkOnly = true });
        var store = new MyLevelStore(host, 4);
        Dir = store.FolderOf(store.Create(level));
    }

    /// <summary>The data folder.</summary>
    public string Data { get; }

    /// <summary>The level's own folder in it.</summary>
    public string Dir { get; }

    /// <summary>
    /// Using declarations are disposed in reverse order, so a host opened after this object is
    /// closed before its folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(Data, recursive: true);
}
