namespace TernBasic.AD;

/// <summary>The wrapper through which the center and its rules hold an ad unit. Main thread only.</summary>
public class ADOuterwear
{
    /// <summary>The AD entry id of the rule file; -1 while a new rule file is applied.</summary>
    public int Id;
    public ADCenter adcenter = null!;
    public ADMgr admgr = null!;
    public ADBase ADPlayer = null!;

    /// <summary>The unit's network unit id.</summary>
    public string ADId => ADPlayer.Id;
    public ADType ADType => admgr.GetADType(ADId);
    public bool IsPlaying => ADPlayer.IsPlaying;
    public bool CanPlay => ADPlayer.CanPlay;

    public virtual void Init(ADBase unit) => ADPlayer = unit;

    public virtual void Play() => ADPlayer.Play();

    /// <summary>Closing a full-screen ad is up to the user; only banners and native ads close here.</summary>
    public virtual void Close() { }

    /// <summary>Marks the unit for unloading by its manager's next update.</summary>
    public virtual void OnUnload() => ADPlayer.__clear = true;
}
