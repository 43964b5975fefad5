namespace TernBasic.AD;

/// <summary>A rewarded video unit: its close reports success only when the reward was earned.</summary>
public abstract class ADRewardedVideo : ADBase
{
    /// <summary>Failure text of a rewarded video closed before the reward.</summary>
    public const string NotCompleteText = "no play complete";

    public bool _complete;

    /// <summary>Adapter, before <see cref="OnClose"/>: true when the reward was earned. Any thread.</summary>
    public virtual void PlayResult(bool complete)
    {
        if (PostedToMain(s => PlayResult((bool)s!), complete)) return;
        _complete = complete;
    }

    public override void OnClose()
    {
        if (PostedToMain(_ => OnClose(), null)) return;
        // A second close, or one without a play, reports nothing.
        if (!IsPlaying) return;
        base.OnClose();
        __SendResult(_complete ? null : NotCompleteText);
        _complete = false;
    }
}
