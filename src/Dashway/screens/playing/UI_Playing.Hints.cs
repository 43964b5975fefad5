using Dashway.Host;
using Dashway.Host.UI;

namespace Dashway;

// Unit 0's teaching hints (built hidden when the run starts, shown when the car reaches them, holding
// the run paused) and the first start's prompt.
public sealed partial class UI_Playing
{
    // A unit-0 level that will show its hint has the overlay built when the run starts, hidden, so the
    // frame its Teaching prop is reached only shows it.
    private SceneObject? teachingReady;

    private void PrepareHint()
    {
        bool wanted = Run.Teaches(gameMain.CurrUnits)
            && !hintsShown.Contains(gameMain.CurrLevel) && !LevelPassed(0, gameMain.CurrLevel);
        if (!wanted)
        {
            if (teachingReady is { IsDestroyed: false } unused) Object.Scene.Destroy(unused);
            teachingReady = null;
            return;
        }
        if (teachingReady is { IsDestroyed: false }) return;
        teachingReady = Host.Assets.Instantiate(TeachingOverlay.Path, Transform);
        teachingReady?.SetActive(false);
    }

    /// <summary>A first start: nothing passed yet and the first level of the first unit.</summary>
    private bool IsFirstStart() =>
        Run.Teaches(gameMain.CurrUnits) && gameMain.CurrLevel == 0
        && SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass] == "0_0";

    /// <summary>
    /// "TEACHING" in a unit-0 Level run: the hint of this level, once per level on this screen and only
    /// until the level was first passed. As a teaching step does, it pauses the run (state Pause, time
    /// scale 0) until the hint's button lets it play on.
    /// </summary>
    private void ShowHint(EventMessageArgs? args)
    {
        if (!Run.Teaches(gameMain.CurrUnits)) return;
        int level = gameMain.CurrLevel;
        if (!hintsShown.Add(level) || LevelPassed(0, level)) return;
        if (teaching is { IsDestroyed: false }) Object.Scene.Destroy(teaching);
        if (teachingReady is { IsDestroyed: false } ready)
        {
            teaching = ready;
            teachingReady = null;
            // Over everything the screen made since the run started, as a new overlay would be.
            ready.Transform.SetAsLastSibling();
            ready.SetActive(true);
        }
        else
        {
            teaching = Host.Assets.Instantiate(TeachingOverlay.Path, Transform);
        }
        if (teaching is null) return;
        gameMain.CurrState = GameMain.GameState.Pause;
        Host.Time.TimeScale = 0f;
    }

    private static bool AnyShown(SceneObject[] hints)
    {
        foreach (var h in hints)
        {
            if (h.ActiveSelf) return true;
        }
        return false;
    }

    /// <summary>The teaching overlay on the screen, while it shows.</summary>
    public SceneObject? TeachingOverlayShown => teaching is { IsDestroyed: false } t ? t : null;

    /// <summary>The button of the teaching hint that holds the run paused, while one does; null otherwise.</summary>
    public Button? HintButton
    {
        get
        {
            if (TeachingOverlayShown?.GetComponent<Teaching>() is not { } steps || gameMain.CurrState != GameMain.GameState.Pause) return null;
            foreach (var h in steps.Teachs)
            {
                if (h.ActiveInHierarchy && h.Transform.Find("btn_Ok")?.Object.GetComponent<Button>() is { IsActiveAndEnabled: true } ok) return ok;
            }
            return null;
        }
    }

    private static bool LevelPassed(int units, int level) =>
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.MaxLevelPass], out int u, out int l) && (u > units || (u == units && l > level));
}
