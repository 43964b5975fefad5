namespace TernBasic.AD;

/// <summary>
/// What banners and native ads share: success is reported when shown and when closed, and while shown
/// the next ad is fetched and shown as soon as it is loaded, then again every <see cref="minSwithDur"/>
/// seconds plus the load time. A failed refresh keeps the shown ad and stops refreshing until the next play.
/// </summary>
public abstract class ADRefreshingUnit : ADBase
{
    public float minSwithDur = 10f;
    /// <summary>Real-time clock value of the next refresh load.</summary>
    public float swithTimer;

    public override void OnClose()
    {
        if (PostedToMain(_ => OnClose(), null)) return;
        base.OnClose();
        swithTimer = 0f;
        __SendResult(null);
    }

    public override void OnShow()
    {
        if (PostedToMain(_ => OnShow(), null)) return;
        base.OnShow();
        __SendResult(null);
    }

    public override void __OnUpdate()
    {
        base.__OnUpdate();
        if (IsPlaying && Now > swithTimer)
        {
            swithTimer = float.MaxValue;
            Load();
        }
    }

    public override void OnLoadOver(string? error)
    {
        if (PostedToMain(s => OnLoadOver((string?)s), error)) return;
        base.OnLoadOver(error);
        if (IsPlaying && string.IsNullOrEmpty(error))
        {
            swithTimer = Now + minSwithDur;
            RefreshAD();
        }
    }

    /// <summary>Shows the freshly loaded ad in place of the shown one.</summary>
    public virtual void RefreshAD() => Play();
}
