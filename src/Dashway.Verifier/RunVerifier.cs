using System.Diagnostics;
using System.Text;
using Dashway.Core;
using Dashway.DataService.Store;
using Dashway.Online;
using Dashway.Tools;
using TernBasic.Common;

namespace Dashway.Verifier;

/// <summary>
/// Takes pending runs of its own simulation version from the queue, one at a time, plays each again with the
/// game's headless level runner (<see cref="RunCheck"/>) and lists what the replay made, or refuses the run
/// with one log line. Runs of another version are left for a verifier of that version.
/// </summary>
/// <remarks>One thread: the game's runs share its statics, so one verifier judges one run at a time (run more verifiers for more).</remarks>
public sealed class RunVerifier
{
    private readonly RunQueue queue;
    private readonly string? _contentDirectory;
    private readonly RunCheckLimits _limits;
    private readonly TextWriter _log;

    public RunVerifier(RunQueue queue, string? contentDirectory, string name, RunCheckLimits? limits = null, TextWriter? log = null, WorldLevels? levels = null)
    {
        this.queue = queue;
        this._contentDirectory = contentDirectory;
        this._limits = limits ?? new RunCheckLimits();
        this._log = log ?? TextWriter.Null;
        Name = name;
        SimVersion = Dashway.Online.SimulationVersion.Of(Dashway.Host.Platform.ContentFolder.Resolve(contentDirectory));
        Levels = levels is null ? null : new LevelVerifier(levels, contentDirectory, name, SimVersion, this._limits, this._log);
    }

    /// <summary>Proves published levels again and plays runs on them; null without the store's world levels (their runs are refused then).</summary>
    public LevelVerifier? Levels { get; }

    /// <summary>The name this verifier takes runs under.</summary>
    public string Name { get; }

    /// <summary>The simulation version of the runs it judges.</summary>
    public string SimVersion { get; }

    /// <summary>A run taken longer ago than this by a verifier that never judged it is taken again.</summary>
    public TimeSpan Stale { get; set; } = TimeSpan.FromMinutes(10);

    public int Listed { get; private set; }

    public int Refused { get; private set; }

    /// <summary>Judges the next published level or, when none waits, the next pending run; false when neither of this version waits.</summary>
    public bool JudgeNext() => Levels?.JudgeNext() == true || JudgeNextRun();

    /// <summary>Judges the next pending run; false when none of this version waits.</summary>
    /// <remarks>
    /// Waits for the queue on the verifier's own thread: the game's runs share its statics and its main-thread
    /// checks, so one thread plays them one after another, and it serves no request meanwhile.
    /// </remarks>
#pragma warning disable RS0030 // the verifier's own thread, see above
    public bool JudgeNextRun()
    {
        var run = queue.TakeAsync(SimVersion, Name, Stale).GetAwaiter().GetResult();
        if (run is null) return false;
        var clock = Stopwatch.StartNew();
        string? why = null;
        RunVerdict? verdict = null;
        var claim = JsonMessage.Deserialize<RunInputs>(Encoding.UTF8.GetBytes(run.Body));
        if (claim is null || claim.Machine != run.Machine) why = "the inputs do not read";
        else if (claim.LevelId != 0)
        {
            verdict = Levels?.JudgeRun(claim) ?? RunVerdict.Refuse("this verifier does not play world levels");
            if (!verdict.Accepted) why = verdict.Reason;
        }
        // A streak starts at 1 and grows by one a pass: it cannot be longer than the player's listed passes and this one.
        else if (RunModes.Exactly(claim.Mode) is { ScoresStreak: true } && queue.ListedPassesAsync(run.Machine).GetAwaiter().GetResult() is var passes && claim.Streak > passes + 1)
            why = $"a win streak of {claim.Streak} after {passes} listed passes";
        else
        {
            try
            {
                verdict = RunCheck.Judge(claim, _limits, _contentDirectory);
                if (!verdict.Accepted) why = verdict.Reason;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or FormatException or KeyNotFoundException)
            {
                // Inputs the game cannot play (a car or level its content does not have): refused, not retried forever.
                why = $"the replay failed ({e.GetType().Name}: {e.Message})";
            }
        }
        if (why is not null)
        {
            queue.RefuseAsync(run, why).GetAwaiter().GetResult();
            Refused++;
            _log.WriteLine($"refused run {run.Id} of {run.Machine}: {why}");
            return true;
        }
        var made = verdict!.Replayed!;
        queue.ListAsync(run, new ListedRun(made.Mode, made.Unit, made.Level, made.Car, made.Score, made.Stars, made.Time,
            verdict.Record is { } frames ? Tumbleweave.FrameHash.Pack(frames) : null, made.LevelId, made.LevelVersion,
            Tumbleweave.DailySeed.TryParse(made.Day, out var day) ? day : null), null).GetAwaiter().GetResult();
        Listed++;
        _log.WriteLine($"listed run {run.Id} of {run.Machine} ({clock.Elapsed.TotalMilliseconds:0} ms)");
        return true;
    }
#pragma warning restore RS0030

    /// <summary>Judges runs until none waits; returns how many it judged.</summary>
    public int Drain()
    {
        int n = 0;
        while (JudgeNext()) n++;
        return n;
    }

    /// <summary>Judges runs as they come until <paramref name="stop"/>, looking again every <paramref name="poll"/> when the queue is empty.</summary>
    public void Run(TimeSpan poll, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            bool judged;
            try
            {
                judged = JudgeNext();
            }
            catch (System.Data.Common.DbException e)
            {
                _log.WriteLine($"the queue cannot be read now ({e.Message}); trying again");
                judged = false;
            }
            if (!judged) stop.WaitHandle.WaitOne(poll);
        }
    }
}
