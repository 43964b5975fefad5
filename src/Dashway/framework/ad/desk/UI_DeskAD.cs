using System.Globalization;
using System.Numerics;
using Dashway;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.UI;

namespace TernBasic.AD;

/// <summary>
/// The full-screen window of a desktop test ad: a count-down in real seconds and a close button that
/// is there from the start. A rewarded video closed before the count reaches 0 earns nothing. It
/// covers every screen and takes every touch while open. Main thread only.
/// </summary>
public sealed class UI_DeskAD : UIMain
{
    public Text? titleText, countText;

    private Action<bool>? onClosed;
    private bool rewarded;
    private double endAt;
    private int shownCount = -1;

    public override UIType UIType => UIType.TopUI;

    /// <summary>The ad is run: unit <paramref name="unitId"/>, <paramref name="seconds"/> of real time; <paramref name="closed"/> hears whether it ran to the end.</summary>
    public void Show(string unitId, bool rewarded, float seconds, Action<bool> closed)
    {
        this.rewarded = rewarded;
        onClosed = closed;
        endAt = Host.Time.RealTimeSinceStart + seconds;
        shownCount = -1;
        if (titleText is not null) titleText.Content = (rewarded ? "Rewarded video" : "Advertisement") + "\n" + unitId;
        Refresh();
    }

    /// <summary>The ad ran to its end: a close now counts as watched.</summary>
    public bool Finished => Host.Time.RealTimeSinceStart >= endAt;

    protected override void OnFrame() => Refresh();

    protected override void OnButtonClick(Button btn)
    {
        if (btn.Object.Name != "btn_Close") return;
        var closed = onClosed;
        onClosed = null;
        bool watched = Finished;
        Close();
        closed?.Invoke(watched);
    }

    private void Refresh()
    {
        if (countText is null) return;
        int left = (int)Math.Ceiling(Math.Max(0.0, endAt - Host.Time.RealTimeSinceStart));
        // Only a new whole second changes the text, so the frame allocates nothing.
        if (left == shownCount) return;
        shownCount = left;
        countText.Content = left > 0
            ? (rewarded ? "Reward in " : "") + left.ToString(CultureInfo.InvariantCulture)
            : rewarded ? "Reward earned" : "You can close the ad";
    }

    [ScreenTemplate(DeskADUnit.OverlayPath)]
    public static Template Build() => new("UI_DeskAD", root =>
    {
        UiBuild.ScreenRoot(root);
        var screen = new UI_DeskAD();
        root.AddComponent(screen);
        var cover = UiBuild.Dim(root, blocksTouches: true);
        cover.Color = new Color4(0f, 0f, 0f, 0.96f);
        var panel = UiBuild.Panel(root, "Panel", Vector2.Zero, new Vector2(900f, 900f)).Object;
        screen.titleText = UiBuild.Label(panel, "Title", "", new Vector2(0f, 260f), new Vector2(840f, 240f), UiStyle.TitleSize);
        screen.countText = UiBuild.Number(panel, "Count", "", new Vector2(0f, 0f), new Vector2(840f, 200f));
        UiBuild.SecondaryButton(root, "Close", "Close", UiBuild.TopRight, UiBuild.Inset(UiBuild.TopRight));
    });
}
