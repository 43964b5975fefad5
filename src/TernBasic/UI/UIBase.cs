using Dashway.Host;
using Dashway.Host.UI;

namespace TernBasic.UI;

/// <summary>
/// The component every screen carries: its layer, depth, close behaviour and the id the UI manager
/// gave it when it was registered as open. Main thread only.
/// </summary>
public class UIBase : Component
{
    /// <summary>Runs when the screen closes, if set.</summary>
    public Action? OnCloseCall;

    /// <summary>Run-time id given when the screen is registered as open.</summary>
    public long GUID;

    /// <summary>The asset path the screen was created from: the key of the closed cache and of the only-one search.</summary>
    public string UIPath = "";

    /// <summary>The owning manager, set when the screen is registered.</summary>
    public UIMgr mgr = null!;

    /// <summary>The layer the screen is placed on.</summary>
    public virtual UIType UIType => UIType.WindowUI;

    /// <summary>Sorting order of the screen's own canvas; the layer's value unless a screen says otherwise.</summary>
    public virtual int UIDepth => (int)UIType;

    /// <summary>0: destroyed when closed; 1: hidden and kept in the closed cache for reuse.</summary>
    public virtual int CloseType => 0;

    /// <summary>Called by the manager when the screen is closed, before it is destroyed or hidden.</summary>
    public virtual void OnClose() => OnCloseCall?.Invoke();

    public void Init(UIMgr mgr) => this.mgr = mgr;

    /// <summary>Closes this screen through its manager.</summary>
    public void Close() => mgr.Close(GUID, false);

    /// <summary>Gives the screen a canvas of its own sorted at <see cref="UIDepth"/> when that differs from its layer.</summary>
    public void SetChangeDepth()
    {
        if (UIDepth == (int)UIType) return;
        var canvas = GetComponent<Canvas>() ?? Object.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = UIDepth;
        // The host's canvases take pointer hits themselves; no separate hit receiver is needed.
    }

    /// <summary>The screen is gone: destroyed, or about to be at the end of this frame.</summary>
    internal bool IsGone => IsDestroyed || Object.IsDestroyed || Object.IsDestroyPending;
}
