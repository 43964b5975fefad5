using Dashway.Host;

namespace Dashway;

// What the hall's mode choice and settings ask of the controller: starting a run of any mode, the
// glow switch, the text language, and the backdrop behind the hall's preview.
public partial class GameMain
{
    /// <summary>The frame watcher switched the glow off for this session (slow machine); the next launch measures afresh.</summary>
    private bool postOffThisSession;

    /// <summary>The glow is off: by the player's choice (stored "IsClosePost" 1) or, for this session, by the frame watcher.</summary>
    public bool PostClosed => SeveCtrl.PlayerInfo[GameInfo.IsClosePost] == 1 || postOffThisSession;

    /// <summary>Posts "GAMESTAR" for the ordinary run of <paramref name="mode"/> on <paramref name="units"/> and <paramref name="level"/>; the caller removed the previous maps.</summary>
    public void PostRunStart(GameMode mode, int units, byte level) => PostRunStart(RunModes.For(mode), units, level);

    /// <summary>Posts "GAMESTAR" with <paramref name="run"/>'s value, <paramref name="units"/> and <paramref name="level"/>; the run started is <paramref name="run"/>. The caller removed the previous maps.</summary>
    public void PostRunStart(RunMode run, int units, byte level)
    {
        nextRun = run;
        EventManager.PostEvent(EventKey.GAMESTAR, RunArgs(run.Mode, units, level));
    }

    /// <summary>The payload of a run's "GAMESTAR" or "REVIVE": its mode, unit and level.</summary>
    public static EventMessageArgs RunArgs(GameMode mode, int units, byte level)
    {
        var args = EventMessageArgs.Rent();
        args.AddOrReplaceMessage("mode", mode);
        args.AddOrReplaceMessage("units", units);
        args.AddOrReplaceMessage("level", level);
        return args;
    }

    /// <summary>Removes the maps of the current mode's run: the level or racing pieces, or the whole endless chain.</summary>
    public void DestroyRunMaps() => Run.RemoveMaps(this);

    /// <summary>The player's glow choice from the settings: stored, applied at once; turning it on also lifts this session's automatic switch-off.</summary>
    public void SetGlowChoice(bool on)
    {
        SeveCtrl.SeveInfo(GameInfo.IsClosePost, on ? 0 : 1);
        if (on) postOffThisSession = false;
        if (MainCamera?.Camera is { } cam) cam.PostProcessing = on;
        SetBloom(on);
    }

    /// <summary>The frame watcher found the machine slow: the glow goes off for the rest of this session only.</summary>
    public void SwitchGlowOffForSession()
    {
        postOffThisSession = true;
        MainCamera?.ClosePost();
    }

    /// <summary>The language switch: shown at once on every screen, and stored for the next start.</summary>
    public void SwitchLanguage(Language language)
    {
        SelectLanguage = language;
        PlayerChoices.SaveLanguage(Host, language);
        LanguageCtrl.Switch((int)language);
    }

    /// <summary>The state and time scale a full-screen ad paused, while it shows.</summary>
    private (GameState State, float TimeScale)? heldForAd;

    /// <summary>
    /// A full-screen ad opened: a run being played (or its map overview) pauses and the music is held
    /// until <see cref="ReleaseAfterFullScreenAd"/>. Returns whether it held anything.
    /// </summary>
    public bool HoldForFullScreenAd()
    {
        if (heldForAd is not null) return false;
        heldForAd = (CurrState, Host.Time.TimeScale);
        if (CurrState is GameState.Play or GameState.Show)
        {
            CurrState = GameState.Pause;
            Host.Time.TimeScale = 0f;
        }
        AudioMgr?.Hold(TernBasic.Common.AudioType.back, true);
        return true;
    }

    /// <summary>The full-screen ad closed: the run goes on where it was paused, and so does the music.</summary>
    public void ReleaseAfterFullScreenAd()
    {
        if (heldForAd is not { } held) return;
        heldForAd = null;
        // Only a pause the ad made is lifted: a run the player paused stays paused.
        if (held.State is GameState.Play or GameState.Show && CurrState == GameState.Pause)
        {
            CurrState = held.State;
            Host.Time.TimeScale = held.TimeScale;
        }
        AudioMgr?.Hold(TernBasic.Common.AudioType.back, false);
    }

    /// <summary>The teaching run a rewarded video earned: a Level run of its level becomes this run, its path driven by a ghost beside the player until that level is passed.</summary>
    public TeachVideoRun? EarnedTeaching { get; private set; }

    /// <summary>The rewarded video was watched: the teaching run of (<paramref name="units"/>, <paramref name="level"/>) rides beside the player in that level's runs.</summary>
    public void KeepTeachGhost(int units, int level, IReadOnlyList<System.Numerics.Vector3> path)
    {
        if (path.Count == 0) return;
        EarnedTeaching = new TeachVideoRun(units, level, new List<System.Numerics.Vector3>(path));
    }

    /// <summary>The level with a teaching ghost was passed: the ghost is not needed any more.</summary>
    public void ForgetTeachGhost(int units, int level)
    {
        if (EarnedTeaching is { } t && t.Fits(units, level)) EarnedTeaching = null;
    }

    /// <summary>The level of the current teaching ghost, if one was earned.</summary>
    public (int Units, int Level)? TeachGhostLevel => EarnedTeaching is { } t ? (t.Units, t.Level) : null;

    /// <summary>The backdrop follows the hall's new preview car from its own start, whatever the last run left.</summary>
    private void ResetBackdrop()
    {
        if (Host.Scene.Find("Backdrop")?.GetComponent<SpaceCtrl>() is { } space) space.GameStart(null);
    }
}
