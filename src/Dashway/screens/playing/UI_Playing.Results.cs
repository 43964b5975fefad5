using Dashway.Host.SceneGraph;
using Dashway.Host.Time;

namespace Dashway.Screens.Playing;

// The result panels' frame: a result is shown once, after its wait, and then lets the timed interstitial come;
// what a result scores, saves and writes on its panel is the run mode's.
public sealed partial class UI_Playing
{
    /// <summary>A result panel is up: a second result of the same run is not counted.</summary>
    private bool ResultShown => Victory.ActiveSelf || Failde.ActiveSelf || RaceResult.ActiveSelf;

    /// <summary>The run reached its result: the in-run panel goes, the run timer stops; a pass plays its sound.</summary>
    internal void EndRun(bool passed)
    {
        Play.SetActive(false);
        if (passed) gameMain.PlaySoundByName("a6CGCG");
        isStart = false;
    }

    /// <summary>A run without levels' progress crashed: the fail panel without the flips-and-unit row and the video, its note in that row's place.</summary>
    internal void EndRunOver()
    {
        EndRun(passed: false);
        FailStats.SetActive(false);
        VideoButton.SetActive(false);
        PlaceFailNote(inStatsPlace: true);
    }

    internal void ShowRaceTimeReached(bool race)
    {
        FailRaceTimeRow.SetActive(race);
        FailScoreCaption.SetActive(!race);
        FailScore.Object.SetActive(!race);
    }

    /// <summary>The fail panel's note takes the flips-and-unit row's place when that row is hidden.</summary>
    internal void PlaceFailNote(bool inStatsPlace)
    {
        if (FailNote.RectTransform is { } r) r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, inStatsPlace ? FailStatsY : FailNoteY);
    }

    /// <summary>Heights of the fail panel's flips-and-unit row and of its note under it.</summary>
    public const float FailStatsY = 100f, FailNoteY = -30f;

    internal void ShowPanelAfter(SceneObject panel, float seconds)
    {
        StopRoutine(_panelWait);
        _panelWait = StartRoutine(ShowAfter(panel, seconds));
    }

    /// <summary>Real seconds a result panel stands before the timed interstitial may cover it.</summary>
    public const float ResultSeenSeconds = 2f;

    /// <summary>A run has ended and its result panel is not shown yet.</summary>
    public bool ResultPending => _panelWait is not null;

    private IEnumerator<Wait?> ShowAfter(SceneObject panel, float seconds)
    {
        yield return Wait.Seconds(seconds);
        _panelWait = null;
        panel.SetActive(true); // its entrance animation shows the gold and counts the score up
        // A result is a break in play: the timed interstitial may come (at most every few minutes),
        // once the player has seen the panel.
        yield return Wait.RealSeconds(ResultSeenSeconds);
        if (panel.ActiveInHierarchy) gameMain.Ads.Offer();
    }
}
