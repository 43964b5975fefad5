using System.Globalization;
using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.Tweens;
using Dashway.Host.UI;

namespace Dashway.Screens.Small;

/// <summary>
/// The entrance of a pass or fail panel: the body grows in, the score counts up, side items slide in
/// from the left and the buttons pop in. Replays every time the panel is shown. Main thread only.
/// </summary>
public sealed class UI_SettleAnimation : Component
{
    private const float OffLeft = -1000f;

    /// <summary>The playing screen (its <c>Gold</c> and <c>Grade</c>).</summary>
    public ISettleSource? UI_Playing;
    public RectTransform? mainRect;
    public List<RectTransform> LeftToMid = new();
    public List<Vector3> LeftToMidPos = new();
    public RectTransform? btnRePlay, btnRePlayTex, btnBack;
    public Text? GoldTex, ScoreTex;
    public int score;
    public int currentScore;
    /// <summary>Set on the pass panel.</summary>
    public bool isWin;

    protected override void OnCreate()
    {
        LeftToMidPos.Clear();
        foreach (var item in LeftToMid)
        {
            var p = item.AnchoredPosition;
            LeftToMidPos.Add(new Vector3(p.X, p.Y, 0f));
            item.Transform.LocalPosition = new Vector3(OffLeft, p.Y, 0f);
        }
    }

    protected override void OnEnable()
    {
        var tweens = Host.Tweens;
        foreach (var r in (ReadOnlySpan<RectTransform?>)[btnRePlay, btnBack, mainRect, btnRePlayTex])
        {
            if (r is not null) r.LocalScale = Vector3.Zero;
        }
        for (int i = 0; i < LeftToMid.Count; i++)
        {
            var item = LeftToMid[i];
            item.AnchoredPosition = new Vector2(OffLeft, LeftToMidPos[i].Y);
        }
        if (isWin && GoldTex is not null && UI_Playing is not null) GoldTex.Content = UI_Playing.Gold.ToString(CultureInfo.InvariantCulture);
        currentScore = 0;
        if (ScoreTex is not null) ScoreTex.Content = "0";
        score = UI_Playing?.Grade ?? 0;

        // The panel comes in at real speed: the world behind it may be in the finish's slow motion.
        var seq = tweens.Sequence().SetIgnoreTimeScale();
        if (mainRect is not null) seq.Append(tweens.Scale(mainRect.Transform, 1f, 0.4f));
        seq.Append(tweens.To(this, static o => ((UI_SettleAnimation)o).currentScore, static (o, v) =>
        {
            var s = (UI_SettleAnimation)o;
            s.currentScore = (int)v;
            if (s.ScoreTex is not null) s.ScoreTex.Content = s.currentScore.ToString(CultureInfo.InvariantCulture);
        }, score, 0.2f).SetEase(Ease.Linear));

        for (int i = 0; i < LeftToMid.Count; i++)
        {
            var t = LeftToMid[i].Transform;
            var home = LeftToMidPos[i];
            tweens.MoveLocal(t, home, 0.5f).SetDelay(0.5f).SetIgnoreTimeScale();
            tweens.Scale(t, 1.05f, 0.4f).SetDelay(0.6f).SetIgnoreTimeScale();
            tweens.Scale(t, 1f, 0.1f).SetDelay(1.1f).SetIgnoreTimeScale();
        }
        if (btnRePlay is not null) tweens.Scale(btnRePlay.Transform, 1f, 0.4f).SetDelay(0.8f).SetIgnoreTimeScale();
        if (btnRePlayTex is not null) tweens.Scale(btnRePlayTex.Transform, 1f, 0.4f).SetDelay(0.8f).SetIgnoreTimeScale();
        if (btnBack is not null) tweens.Scale(btnBack.Transform, 1f, 0.4f).SetDelay(0.8f).SetIgnoreTimeScale();
    }
}
