namespace TernBasic.AD;

/// <summary>
/// A native ad unit, placed under <see cref="windowParent"/>: shown in place and refreshed while shown
/// (see <see cref="ADRefreshingUnit"/>).
/// </summary>
public abstract class ADNative : ADRefreshingUnit
{
    /// <summary>The scene node the ad window goes under (the center's <c>Data_Transform</c>), or null.</summary>
    public Dashway.Host.Transform? windowParent;

    /// <summary>Closes the shown native ad (the center's close).</summary>
    public void Close() => OnClose();
}
