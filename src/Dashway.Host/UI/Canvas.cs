using Dashway.Host.SceneGraph;

namespace Dashway.Host.UI;

/// <summary>
/// A surface the UI is drawn on. A root canvas (no canvas above it) covers the whole screen: the
/// host drives its object's transform so that its world space is screen pixels (origin bottom-left,
/// y up) and its rectangle is the screen in canvas units (see <see cref="CanvasScaler"/>). A nested
/// canvas with <see cref="OverrideSorting"/> draws its subtree with its own <see cref="SortingOrder"/>;
/// otherwise it inherits its parent's. A disabled canvas draws nothing and takes no hits.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Draw order against other canvases; higher draws on top and takes pointer hits first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Nested canvases only: use <see cref="SortingOrder"/> instead of the parent's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Pixels per canvas unit, as last laid out (1 for a nested canvas without a scaler of its own).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>No canvas on any parent.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.Object.GetComponent<Canvas>() is not null) return false;
            }
            return true;
        }
    }

    protected internal override void OnCreate()
    {
        if (Object.GetComponent<RectTransform>() is null) Object.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Host.Ui.Register(this);

    protected internal override void OnDisable() => Host.Ui.Unregister(this);
}
