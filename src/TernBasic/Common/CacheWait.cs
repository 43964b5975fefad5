namespace TernBasic.Common;

/// <summary>A pause of some frames among the cache entries.</summary>
public class CacheWait : CacheBase
{
    public int _frame;
    public int curframe;

    public CacheWait(string key, int frame) : base(key) => _frame = frame;

    /// <summary>Counts one frame per poll; done on the poll that reaches the frame count.</summary>
    public override bool IsDone => ++curframe >= _frame;

    public override int UnloadWait() => _frame;
}
