using System.Numerics;
using Dashway.Core;
using Dashway.Host.UI;
using Dashway.Screens.Language;
using Dashway.World.Car;
using Dashway.World.Endless;
using Dashway.World.Ghost;

namespace Dashway.Screens.Playing;

// The run's heads-up lines: the score and where the player is, the Endless distance and difficulty,
// the race time and its ghost, the flip counter, the tips and the rival's nickname over its car.
public sealed partial class UI_Playing
{
    /// <summary>The texts that depend on the run and the language: the score line and where the player is.</summary>
    private void RefreshLines()
    {
        _shownGrade = _shownMetres = _shownDiff = -1;
        _shownTenths = -1;
        Run.ShowLines(this);
    }

    /// <summary>"UNIT 1 · LEVEL 3/6" for the current Level run.</summary>
    public string WhereText()
    {
        int count = LevelUnit?.Levels.Count ?? 0;
        return UiText.UnitLevel.Format(gameMain.CurrUnits + 1, gameMain.CurrLevel + 1, count);
    }

    private GhostSource _shownGhost;

    internal string RaceName() => UiText.RacingLevel.Format(gameMain.CurrUnits + 1, gameMain.CurrLevel + 1);

    private string GhostName() => gameMain.Ghosts.CurrGhostSource switch
    {
        GhostSource.Rival => UiText.RivalGhost.Now,
        GhostSource.Own => UiText.OwnGhost.Now,
        _ => UiText.NoGhost.Now,
    };

    /// <summary>"RACE 1-2 · RIVAL GHOST": the race and the ghost it is against.</summary>
    internal void ShowRaceLine()
    {
        _shownGhost = gameMain.Ghosts.CurrGhostSource;
        LevelLine.Content = RaceName() + " · " + GhostName();
    }

    internal void UpdateEndless()
    {
        // Each line is made again only when its own number changes: the distance moves every few frames, the others seldom.
        int grade = gameMain.CurrGrade, metres = (int)gameMain.RunDistance, diff = MapCtrl.CurrDiff;
        if (grade != _shownGrade)
        {
            _shownGrade = grade;
            UiText.EndlessScore.Show(Score, grade);
        }
        if (diff != _shownDiff)
        {
            _shownDiff = diff;
            int all = gameMain.EndlessSetting.Endless.Count;
            UiText.Difficulty.Show(LevelLine, Math.Min(diff + 1, all), all);
        }
        if (metres != _shownMetres)
        {
            _shownMetres = metres;
            UiText.Distance.Show(RunInfo, metres);
        }
    }

    internal void UpdateRaceTime()
    {
        // The ghost's record is read off the main thread: its name shows once it has joined.
        if (_shownGhost != gameMain.Ghosts.CurrGhostSource)
        {
            ShowRaceLine();
        }
        long time = RaceTimeNow();
        long tenths = time / 10;
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        // The race time changes ten times a second: written into a buffer, no string per change.
        Span<char> shown = stackalloc char[32];
        if (GameMain.TryFormatTime(time, shown, out int n)) UiText.RaceTime.Show(RunInfo, shown[..n]);
        else RunInfo.Content = UiText.RaceTime.Format(GameMain.ChangeTime(time));
    }

    /// <summary>The race time so far in hundredths of a second: the steps the car has played (an overview or a pause does not count).</summary>
    public long RaceTimeNow()
    {
        int steps = gameMain.CurrPlayer?.GetComponent<PlayerCtrl>()?.fram ?? 0;
        return BestRun.RunTime(steps, Host.Time.FixedDeltaTime);
    }

    private void RotateTip(EventMessageArgs? args)
    {
        RollSprite.SetActive(false);
        ShowRoll(ReadNum(args));
    }

    /// <summary>The three-digit flip counter: 1..9 one digit, 10..99 two, 100..999 three, 1000 and more read 999.</summary>
    public void ShowRoll(int value)
    {
        if (value <= 0) return;
        if (value >= 1000) value = 999;
        if (value < 10)
        {
            SetDigit(Bai, value);
            Shi.Object.SetActive(false);
            Ge.Object.SetActive(false);
        }
        else if (value < 100)
        {
            SetDigit(Bai, value / 10);
            SetDigit(Shi, value % 10);
            Shi.Object.SetActive(true);
            Ge.Object.SetActive(false);
        }
        else
        {
            SetDigit(Bai, value / 100);
            SetDigit(Shi, value / 10 % 10);
            SetDigit(Ge, value % 10);
            Shi.Object.SetActive(true);
            Ge.Object.SetActive(true);
        }
        Bai.Object.SetActive(true);
        CentreDigits(value < 10 ? 1 : value < 100 ? 2 : 3);
        isShow = true;
        showT = 0f;
        RollSprite.SetActive(true);
    }

    private void AddRotateGrade(EventMessageArgs? args)
    {
        roll += ReadNum(args);
        Run.RotationsAdded(this);
    }

    private void ShowTip(EventMessageArgs? args)
    {
        var type = args?.GetOr(EventPayload.TipType, "");
        var lang = CurrentLanguage;
        switch (type)
        {
            case "r&f": Tip.Content = Pick(lang.FAndR); break;
            case "r": Tip.Content = Pick(lang.RotateTips); break;
            case "f": Tip.Content = Pick(lang.FlyTips); break;
            case "prop": Tip.Content = UiText.SignTip(args!.GetOr(EventPayload.TipText, "")); break;
            default: Host.Log.Error("没有该类型"); break;
        }
        if (Ani.Length > 0) TextAni.Controller = Ani[RandomIndex(Ani.Length)];
        TextAni.Object.SetActive(true);
        isTip = true;
    }

    /// <summary>Keeps the rival's nickname over the rival ghost car; hidden when there is none or it is off the screen.</summary>
    private void PlaceGhostNick()
    {
        var ghost = gameMain.Ghosts.CurrGhostPlayer;
        var cam = gameMain.MainCamera?.Camera;
        bool show = Run.IsRace && gameMain.Ghosts.CurrGhostSource == GhostSource.Rival
            && ghost is { IsDestroyed: false } && cam is not null && Host.Screen.Height > 0;
        Vector3 at = default;
        if (show)
        {
            at = cam!.WorldToScreenPoint(ghost!.Transform.Position + new Vector3(0f, GhostNickHeight, 0f));
            show = at.Z > 0f;
        }
        if (GhostNick.Object.ActiveSelf != show) GhostNick.Object.SetActive(show);
        if (!show) return;
        string nick = gameMain.Ghosts.CurrRivalNick.Length > 0 ? gameMain.Ghosts.CurrRivalNick : UiText.RivalGhost.Now;
        if (!ReferenceEquals(GhostNick.Content, nick)) GhostNick.Content = nick;
        float scale = Host.Screen.Height / 1920f;
        GhostNick.RectTransform!.AnchoredPosition = new Vector2(at.X / scale, at.Y / scale);
    }

    private void SetDigit(Image image, int digit)
    {
        if ((uint)digit < (uint)RollNum.Length) image.Picture = RollNum[digit];
    }
}
