namespace TernBasic.AD;

/// <summary>An interstitial unit: every close is a success.</summary>
public abstract class ADInterstitial : ADBase
{
    public override void OnClose()
    {
        if (PostedToMain(_ => OnClose(), null)) return;
        base.OnClose();
        __SendResult(null);
    }
}
