using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using static Dashway.UiBuild;

namespace Dashway;

/// <summary>
/// What a run feels like on the playing screen: a landing with flips pops up "FLIP ×2 +20" (the score
/// those flips earned) in the flip counter's place, with its own sound and a camera kick, a clean landing
/// (the car came down at the track's angle and hardly turned as it settled) says so under it, a long jump lands with a knock, each flip counted in the air whooshes, a speed pad
/// zaps, and a crash rattles the camera, flashes the screen and crunches. It changes no score, gold or
/// physics: it only shows and sounds what the run already decided. It starts the runs' music loop (which, like the hall's, plays whatever the sound switch says; the
/// effects follow the switch).
/// Main thread; handlers registered while the screen lives.
/// </summary>
public sealed class RunFeel : Component
{
    /// <summary>Life of the pop-up, in seconds of game time.</summary>
    public const float PopupLife = 1.2f;

    /// <summary>A landing is clean when the car turns less than this (degrees) in the moment after it touches down: it came down at the track's own angle.</summary>
    public const float CleanAngle = 12f;

    /// <summary>How long after touching down the landing is judged (seconds of game time).</summary>
    public const float CleanCheckDelay = 0.15f;

    /// <summary>A flight this long (world units) lands with a knock even without flips.</summary>
    public const float LandSoundFlight = 5f;

    private const float FlashLife = 0.45f;
    private const float FlashAlpha = 0.45f;

    public Text Popup = null!;
    public Text Note = null!;
    public Image Flash = null!;

    private float _popupT = -1f;
    private float _flashT = -1f;
    private bool _wasPlaying;
    private float _cleanCheckT = -1f;
    private float _landAngle;
    private Vector2 _popupHome;

    /// <summary>The flips the last pop-up showed (tests).</summary>
    public int LastFlips { get; private set; }

    /// <summary>The last landing with flips was clean (tests).</summary>
    public bool LastClean { get; private set; }

    /// <summary>Crashes the screen reacted to (tests).</summary>
    public int Crashes { get; private set; }

    /// <summary>Adds the pop-up, the crash flash and the component to a playing screen being built.</summary>
    public static RunFeel Build(SceneObject root)
    {
        var flash = Stretch(root, "CrashFlash").Object.AddComponent<Image>();
        flash.Color = UiStyle.Bad.WithAlpha(0f);
        flash.RaycastTarget = false;
        flash.Object.SetActive(false);
        // In the flip counter's place: at the landing the pop-up takes over from it.
        var box = Rect(root, "FlipPopup", new Vector2(0f, 440f), new Vector2(960f, 260f)).Object;
        var popup = Number(box, "Text", "", new Vector2(0f, 40f), new Vector2(960f, 150f), 110f);
        var note = Label(box, "Note", "", new Vector2(0f, -80f), new Vector2(900f, 80f), 52f, color: UiStyle.PanelEdge);
        var feel = new RunFeel { Popup = popup, Note = note, Flash = flash };
        root.AddComponent(feel);
        box.SetActive(false);
        return feel;
    }

    protected override void OnCreate()
    {
        EventManager.Subscribe(this, EventKey.ROTATE_ADD, Landed);
        EventManager.Subscribe(this, EventKey.ROTATE, Flipped);
        EventManager.Subscribe(this, EventKey.SPEED_UP, SpeedPad);
        EventManager.Subscribe(this, EventKey.GAMEOVER, Crashed);
        _popupHome = Popup.Transform.Parent!.Object.GetComponent<RectTransform>()!.AnchoredPosition;
    }

    protected override void OnStart() => GameMain.Ins?.PlayBackMusic(GameMain.RunMusic);

    protected override void OnFrame()
    {
        var gm = GameMain.Ins;
        // Sampled once a frame: a "GAMEOVER" during the steps of the next frame knows whether a run was being played.
        _wasPlaying = gm is not null && gm.CurrState == GameMain.GameState.Play;
        float dt = Host.Time.DeltaTime;
        if (_cleanCheckT >= 0f)
        {
            _cleanCheckT -= dt;
            if (_cleanCheckT < 0f) JudgeLanding(gm);
        }
        if (_popupT >= 0f) AnimatePopup(dt);
        if (_flashT >= 0f)
        {
            _flashT += dt;
            float a = _flashT >= FlashLife ? 0f : FlashAlpha * (1f - _flashT / FlashLife);
            Flash.Color = Flash.Color.WithAlpha(a);
            if (_flashT >= FlashLife)
            {
                _flashT = -1f;
                Flash.Object.SetActive(false);
            }
        }
    }

    private void AnimatePopup(float dt)
    {
        _popupT += dt;
        var box = Popup.Transform.Parent!.Object;
        if (_popupT >= PopupLife)
        {
            _popupT = -1f;
            box.SetActive(false);
            return;
        }
        float t = _popupT;
        // Pops in large, settles, rises a little and fades out.
        float scale = t < 0.12f ? 1.7f - 0.7f * (t / 0.12f) : 1f;
        float alpha = t < 0.8f ? 1f : 1f - (t - 0.8f) / (PopupLife - 0.8f);
        box.Transform.LocalScale = new Vector3(scale, scale, 1f);
        box.GetComponent<RectTransform>()!.AnchoredPosition = _popupHome + new Vector2(0f, 70f * t);
        Popup.Color = Popup.Color.WithAlpha(alpha);
        Note.Color = Note.Color.WithAlpha(alpha);
    }

    private void Landed(EventMessageArgs? a)
    {
        var gm = GameMain.Ins;
        if (gm is null || gm.CurrState != GameMain.GameState.Play) return;
        int flips = a?.GetOr(EventPayload.Flips, (short)0) ?? 0;
        var car = gm.CurrPlayer is { IsDestroyed: false } o ? o.GetComponent<PlayerCtrl>() : null;
        if (flips <= 0)
        {
            if (car is not null && car.m_Rig.Position.X - car.fly >= LandSoundFlight) gm.PlaySoundByName("Land");
            return;
        }
        ShowPopup(gm, flips);
        if (car is not null)
        {
            _landAngle = car.m_Rig.Rotation;
            _cleanCheckT = CleanCheckDelay;
        }
        gm.PlaySoundByName("FlipLand");
        gm.MainCamera?.Kick(0.18f + 0.06f * Math.Min(flips, 4), 0.3f);
    }

    private void ShowPopup(GameMain gm, int flips)
    {
        LastFlips = flips;
        LastClean = false;
        var units = gm.LevelSetting.Units;
        int perFlip = (uint)gm.CurrUnits < (uint)units.Count ? units[gm.CurrUnits].BasicScore : 0;
        UiText.FlipPopup.Show(Popup, flips, perFlip * flips);
        Note.Content = "";
        Popup.Color = Popup.Color.WithAlpha(1f);
        Note.Color = Note.Color.WithAlpha(1f);
        Popup.Transform.Parent!.Object.SetActive(true);
        if (GetComponent<UI_Playing>() is { RollSprite: { } counter }) counter.SetActive(false);
        _popupT = 0f;
        AnimatePopup(0f);
    }

    // A moment after the touch-down: still in the run and hardly turned since, the landing was clean.
    private void JudgeLanding(GameMain? gm)
    {
        if (gm is null || gm.CurrState != GameMain.GameState.Play || _popupT < 0f) return;
        if (gm.CurrPlayer is not { IsDestroyed: false } o || o.GetComponent<PlayerCtrl>() is not { } car) return;
        if (!IsClean(_landAngle, car.m_Rig.Rotation)) return;
        LastClean = true;
        Note.Content = UiText.CleanLanding.Now;
    }

    /// <summary>Whether the car's body angle (degrees, accumulated) moved less than <see cref="CleanAngle"/> between touch-down and the judging moment.</summary>
    public static bool IsClean(float atTouchDown, float after) => MathF.Abs(after - atTouchDown) < CleanAngle;

    private void Flipped(EventMessageArgs? a)
    {
        if (GameMain.Ins is { CurrState: GameMain.GameState.Play } gm) gm.PlaySoundByName("Flip");
    }

    private void SpeedPad(EventMessageArgs? a)
    {
        if (GameMain.Ins is { CurrState: GameMain.GameState.Play } gm) gm.PlaySoundByName("SpeedPad");
    }

    private void Crashed(EventMessageArgs? a)
    {
        var gm = GameMain.Ins;
        if (gm is null || !_wasPlaying) return; // leaving from the pause menu also posts "GAMEOVER": no crash
        _wasPlaying = false;
        Crashes++;
        gm.PlaySoundByName("Crash");
        gm.MainCamera?.Kick(0.9f, 0.6f);
        if (!PlayerChoices.ReducedMotion(Host))
        {
            _flashT = 0f;
            Flash.Color = Flash.Color.WithAlpha(FlashAlpha);
            Flash.Object.SetActive(true);
        }
        _popupT = -1f;
        Popup.Transform.Parent!.Object.SetActive(false);
    }
}
