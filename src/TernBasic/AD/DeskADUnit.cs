using System.Globalization;
using Dashway.Host;
using TernBasic.Common;

namespace TernBasic.AD;

/// <summary>
/// Opens the window a full-screen ad of the desktop test network shows in, for the unit
/// <paramref name="unitId"/>, running <paramref name="seconds"/> of real time; <paramref name="closed"/>
/// hears, when the user closes it, whether it ran to the end. False when there is no screen to put it on.
/// </summary>
public delegate bool DeskADOverlay(string unitId, bool rewarded, float seconds, Action<bool> closed);

/// <summary>
/// What every unit of the desktop test network does in place of an SDK: a load answers after its
/// real-time delay (or fails as configured); a full-screen ad shows the game's overlay
/// (<see cref="Overlay"/>), and when the user closes it the close (and for a rewarded video whether it ran to the
/// end) is reported from a worker thread, as an SDK's callback would be; the unit moves it to the main
/// thread. Banners and native ads are shown at once without a window. Main thread, except the report.
/// </summary>
public sealed class DeskADUnit
{
    public const string OverlayPath = "UI/UI_DeskAD";

    /// <summary>Show failure when the game has no screen manager to put the overlay on.</summary>
    public const string NoScreenText = "no screen for the ad";

    /// <summary>The game's ad window, set by the game when it loads; none makes every full-screen show fail.</summary>
    [KeptAcrossResets]
    public static DeskADOverlay? Overlay;

    private readonly ADBase unit;
    private bool loading;
    private float loadDue;

    public DeskADUnit(ADBase unit) => this.unit = unit;

    private DeskADStruct? Cfg => unit.m_cfg as DeskADStruct;

    private float Now => (float)unit.Host.Time.RealTimeSinceStart;

    /// <summary>The unit's entry is taken while the unit lives.</summary>
    public void Claim() => unit.m_cfg.used = true;

    public void StartLoad()
    {
        loading = true;
        loadDue = Now + (Cfg?.loadSeconds ?? 0f);
    }

    /// <summary>Per frame: answers a load whose time has come.</summary>
    public void Update()
    {
        if (!loading || Now < loadDue) return;
        loading = false;
        unit.OnLoadOver(Cfg?.loadError);
    }

    /// <summary>Shows the overlay; <paramref name="rewarded"/> makes its close report whether it ran to the end.</summary>
    public void ShowFullScreen(bool rewarded)
    {
        var cfg = Cfg;
        if (!string.IsNullOrEmpty(cfg?.showError))
        {
            unit.OnShowFail(cfg.showError);
            return;
        }
        if (Overlay?.Invoke(unit.Id, rewarded, cfg?.watchSeconds ?? 0f, watched => ReportClose(rewarded, watched)) != true)
        {
            unit.OnShowFail(NoScreenText);
            return;
        }
        unit.OnShow();
    }

    /// <summary>Banners and native ads: shown at once.</summary>
    public void ShowInPlace()
    {
        var cfg = Cfg;
        if (!string.IsNullOrEmpty(cfg?.showError)) unit.OnShowFail(cfg.showError);
        else unit.OnShow();
    }

    private void ReportClose(bool rewarded, bool watched)
    {
        // The close comes back on a worker thread, as a network SDK's callback does.
        var thread = new Thread(() =>
        {
            if (rewarded && unit is ADRewardedVideo rv) rv.PlayResult(watched);
            unit.OnClose();
        })
        {
            IsBackground = true,
            Name = "desk ad callback " + unit.Id.ToString(CultureInfo.InvariantCulture),
        };
        thread.Start();
    }
}
