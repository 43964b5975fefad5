using System.Globalization;
using Dashway.Core;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Racing;
using Dashway.Screens.RewardVideo;

namespace Dashway.Screens.Playing;

// The screen's buttons: keep going, replay and restart, the next level or race, the video of the teaching
// run, back to the hall, the pause and the developer test panel.
public sealed partial class UI_Playing
{
    protected override void OnButtonClick(Button btn)
    {
        switch (btn.Object.Name)
        {
            case "btn_Keep":
                EventManager.PostEvent(EventKey.REVIVE, null);
                InitPlay();
                break;
            case "btn_GoTo":
                GoTo();
                break;
            case "btn_Replay":
                gameMain.SendAnalyticsEvent("review_challenge", GameMain.IcZUV);
                Again();
                break;
            case "btn_Reset":
                gameMain.SendAnalyticsEvent(Chapter("button_challengeagain_{0}_{1}"), GameMain.IcZUV);
                GameReset();
                break;
            case "btn_GoBack":
                gameMain.SendAnalyticsEvent(Chapter("button_challengereturn_{0}_{1}"), GameMain.IcZUV);
                GoBack();
                break;
            case "btn_Pause":
                TogglePause();
                break;
            case "btn_Next":
                NextPass();
                break;
            case "btn_NextRace":
                NextRace();
                break;
            case "btn_Video":
                OpenVideo();
                break;
            default:
                Host.Log.Error("没有这个按钮逻辑:  " + btn.Object.Name);
                break;
        }
    }

    /// <summary>The run again from its start, as its mode plays it again.</summary>
    private void Again() => Run.Again(this);

    /// <summary>The restart button: a Level run restarts in place; after a result, or in another mode, the run starts again.</summary>
    private void GameReset() => Run.Restart(this);

    /// <summary>The next racing level (the next unit's first after a unit's last); past the last race, the racing level choice.</summary>
    private void NextRace()
    {
        var racing = gameMain.RacingSetting.Racing;
        int u = gameMain.CurrUnits, l = gameMain.CurrLevel + 1;
        if (l >= racing[u].Levels.Count)
        {
            u++;
            l = 0;
        }
        Host.Time.TimeScale = 1f;
        gameMain.Runs.DestroyRunMaps();
        if (u >= racing.Count)
        {
            EventManager.PostEvent(EventKey.GAMEOVER, null);
            if (gameMain.UIMgr.CreateUIByPath(UI_RacingLevel.Path, true) is not null) Close();
            return;
        }
        gameMain.Runs.PostRunStart(RunModes.Racing, u, (byte)l);
    }

    /// <summary>"btn_Video": the rewarded video offering this level's teaching run, which then drives beside the player.</summary>
    private void OpenVideo()
    {
        var video = gameMain.UIMgr.CreateUIByPath<UI_ADVideo>(UI_ADVideo.Path, true);
        video?.Target(gameMain.CurrUnits, gameMain.CurrLevel);
    }

    private void NextPass()
    {
        gameMain.Runs.DestroyLevelMaps();
        SeveCtrl.TryReadPointer(SeveCtrl.PlayerInfoStr[GameInfoStr.CurrLevel], out int u, out int l);
        gameMain.Runs.PostRunStart(RunModes.Level, u, (byte)l);
    }

    /// <summary>Back to the hall: the run is ended with "GAMEOVER", the hall opens and this screen closes.</summary>
    private void GoBack()
    {
        Host.Time.TimeScale = 1f;
        gameMain.Runs.DestroyRunMaps();
        gameMain.StopBackMusic();
        EventManager.PostEvent(EventKey.GAMEOVER, null);
        gameMain.OpenHall(null);
        Close();
    }

    /// <summary>The test panel: jump to the typed unit and level; out of range (or not a number from 0 up) shows a tip and does nothing else.</summary>
    private void GoTo()
    {
        var units = gameMain.LevelSetting.Units;
        if (!int.TryParse(TestUnit.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int u) || u >= units.Count)
        {
            ShowTipBox("章节超出");
            return;
        }
        if (!int.TryParse(TestLevel.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int l) || l >= units[u].Levels.Count)
        {
            ShowTipBox("关卡超出");
            return;
        }
        EventManager.PostEvent(EventKey.GAMEOVER, null);
        gameMain.Runs.DestroyLevelMaps();
        gameMain.Runs.PostRunStart(RunModes.Level, u, (byte)l);
        InitPlay();
    }

    /// <summary>
    /// The pause is the time scale: 0 while paused, 1 again on resume (which is reported). Resume returns
    /// to the state that was paused, so a pause during the map overview lets the overview fly on.
    /// </summary>
    private void TogglePause()
    {
        if (isPause)
        {
            gameMain.SendAnalyticsEvent(Chapter("button_challengecontinue_{0}_{1}"), GameMain.IcZUV);
            gameMain.CurrState = _pausedState;
            Host.Time.TimeScale = 1f;
            isPause = false;
        }
        else
        {
            _pausedState = gameMain.CurrState;
            gameMain.CurrState = GameMain.GameState.Pause;
            Host.Time.TimeScale = 0f;
            isPause = true;
        }
        PausePanel.SetActive(isPause);
    }
}
