namespace TernBasic.AD;

/// <summary>A banner unit: shown in place and refreshed while shown (see <see cref="ADRefreshingUnit"/>).</summary>
public abstract class ADBanner : ADRefreshingUnit
{
    /// <summary>Closes the shown banner (the center's close).</summary>
    public void Close() => OnClose();
}
