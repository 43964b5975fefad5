using System.Diagnostics;
using Dashway.DataService.Store;
using Dashway.Online;
using Dashway.Tools;
using Dashway.World.Editor;

namespace Dashway.Verifier;

// The verifier's own thread waits for the store between replays: the game's runs share its statics and its
// main-thread checks, so one thread plays them one after another, and it serves no request meanwhile.
#pragma warning disable RS0030 // the verifier's own thread, see above
/// <summary>
/// Proves published levels again before they are listed: each pending version's level.json is written to a
/// folder of its own (its piece made from it by the game's code, as <c>prove DIR</c> makes it), and the
/// published plan must replay there to a pass in its frame with the pose hash the publisher claimed. Anything
/// else refuses the version with the reason. Runs on world levels are played on their version's level the same way.
/// </summary>
public sealed class LevelVerifier
{
    private readonly WorldLevels _levels;
    private readonly string? _contentDirectory;
    private readonly RunCheckLimits _limits;
    private readonly TextWriter _log;

    public LevelVerifier(WorldLevels levels, string? contentDirectory, string name, string simVersion, RunCheckLimits? limits = null, TextWriter? log = null)
    {
        this._levels = levels;
        this._contentDirectory = contentDirectory;
        this._limits = limits ?? new RunCheckLimits();
        this._log = log ?? TextWriter.Null;
        Name = name;
        SimVersion = simVersion;
    }

    public string Name { get; }

    public string SimVersion { get; }

    /// <summary>A version taken longer ago than this by a verifier that never judged it is taken again.</summary>
    public TimeSpan Stale { get; set; } = TimeSpan.FromMinutes(10);

    public int Listed { get; private set; }

    public int Refused { get; private set; }

    /// <summary>Judges the next pending level version; false when none of this simulation version waits.</summary>
    public bool JudgeNext()
    {
        var level = _levels.TakeAsync(SimVersion, Name, Stale).GetAwaiter().GetResult();
        if (level is null) return false;
        var clock = Stopwatch.StartNew();
        string? why;
        string? piece = null;
        try
        {
            why = Judge(level.Name, level.Level, level.Plan, level.PoseHash, _contentDirectory, _limits, out piece);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or FormatException or KeyNotFoundException or IOException)
        {
            why = $"the replay failed ({e.GetType().Name}: {e.Message})";
        }
        if (why is not null)
        {
            _levels.RefuseVersionAsync(level.Id, level.Version, why).GetAwaiter().GetResult();
            Refused++;
            _log.WriteLine($"refused level {level.Id} version {level.Version}: {why}");
            return true;
        }
        _levels.ListVersionAsync(level.Id, level.Version, piece!).GetAwaiter().GetResult();
        Listed++;
        _log.WriteLine($"listed level {level.Id} version {level.Version} ({clock.Elapsed.TotalMilliseconds:0} ms)");
        return true;
    }

    /// <summary>
    /// Why a published level is refused, or null when its plan passes on it with the claimed pose hash: the
    /// level must read under the game's rules with the published name, the plan must be a player's level's
    /// plan within the bounds of a run, and its replay on the level made here must pass in its frame and end
    /// with <paramref name="poseHash"/>. <paramref name="piece"/> is the map piece the game's code made of the level.
    /// </summary>
    public static string? Judge(string name, string levelText, string planText, string poseHash, string? contentDirectory, RunCheckLimits limits, out string? piece)
    {
        piece = null;
        MyLevel level;
        try
        {
            level = MyLevelFile.Read(System.Text.Encoding.UTF8.GetBytes(levelText), MyLevelFile.FileName, int.MaxValue);
        }
        catch (MyLevelFormatException e)
        {
            return e.Message;
        }
        if (level.Name != name) return $"the level's name is \"{level.Name}\", not the published \"{name}\"";
        TouchPlan plan;
        try
        {
            plan = TouchPlan.Parse(planText);
        }
        catch (FormatException e)
        {
            return "plan.json: " + e.Message;
        }
        if (plan.LevelFolder is null) return "plan.json: not the plan of a player's level (\"mode\": \"custom\")";
        if (!string.Equals(plan.PoseHash, poseHash, StringComparison.OrdinalIgnoreCase)) return $"plan.json: its pose hash {plan.PoseHash ?? "(none)"} is not the claimed {poseHash}";
        if (plan.Frames < 1 || plan.Frames > limits.MaxFrames) return $"plan.json: {plan.Frames} frames, not 1 to {limits.MaxFrames}";
        if (plan.Touches.Length > limits.MaxTouches) return $"plan.json: more than {limits.MaxTouches} touches";

        var dir = Directory.CreateTempSubdirectory("dashway-level-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, MyLevelFile.FileName), levelText);
            plan.LevelFolder = dir.FullName;
            var clock = Stopwatch.StartNew();
            bool timedOut = false;
            var verdict = PlanProof.Prove(TouchPlan.FileName, plan, 0, () => new LevelRunOptions
            {
                ContentDirectory = contentDirectory,
                StopWhen = (_, _) => timedOut = clock.Elapsed > limits.MaxTime,
            });
            if (timedOut) return $"the replay took longer than {limits.MaxTime.TotalSeconds:0} s";
            if (!verdict.Ok) return "the plan does not prove the level: " + string.Join("; ", verdict.Problems);
            piece = File.ReadAllText(Path.Combine(dir.FullName, MyLevelStore.PieceFile));
            return null;
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
        finally
        {
            try
            {
                dir.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// A run on a world level: refused when its version is not the level's newest listed one ("the level has
    /// changed"), else played on that version's level.
    /// </summary>
    public RunVerdict JudgeRun(RunInputs claim)
    {
        int listed = _levels.ListedVersionAsync(claim.LevelId).GetAwaiter().GetResult();
        if (listed == 0) return RunVerdict.Refuse($"no world level {claim.LevelId}");
        if (listed != claim.LevelVersion) return RunVerdict.Refuse("the level has changed");
        var text = _levels.LevelTextAsync(claim.LevelId, claim.LevelVersion).GetAwaiter().GetResult();
        if (text is null) return RunVerdict.Refuse($"no world level {claim.LevelId} version {claim.LevelVersion}");
        var dir = Directory.CreateTempSubdirectory("dashway-run-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, MyLevelFile.FileName), text);
            return RunCheck.JudgeOnFolder(claim, dir.FullName, _limits, _contentDirectory);
        }
        finally
        {
            try
            {
                dir.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }
}
