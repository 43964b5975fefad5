namespace TernBasic.Common;

/// <summary>
/// A state named by string that may own an asset cache; the cache is cleared after the block is left,
/// and <see cref="LogicBlockMgr"/> keeps updating the block until the clearing is done.
/// </summary>
public abstract class LogicBlockBase : StateBase<string>
{
    /// <summary>The block's cache, set by the derived block.</summary>
    public CacheCenter? cc;

    /// <summary>True while the cache is being cleared.</summary>
    public bool clearing;

    protected LogicBlockBase(string name) : base(name)
    {
    }

    public bool HaveCache => cc is not null && cc.HaveData;

    public override void OnUpdate()
    {
        base.OnUpdate();
        cc?.OnUpdate();
    }

    public override void OnEnd()
    {
        base.OnEnd();
        if (cc is null) return;
        clearing = true;
        cc.Clear(() => clearing = false);
    }

    /// <summary>The cached resource of <paramref name="key"/> as a <typeparamref name="T"/>, or null.</summary>
    public T? GetRes<T>(string key) where T : class => cc?.Get(key)?.asset as T;
}
