namespace TernBasic.Common;

/// <summary>
/// A pool of interchangeable objects kept for reuse, oldest first. New objects come from a factory
/// that hands them to a callback, at once or later. Main thread only.
/// </summary>
public sealed class ObjectPool<TValue> where TValue : class
{
    /// <summary>Makes one object and hands it to <paramref name="callback"/>, now or later.</summary>
    public delegate void CreatObjectFun(Action<TValue?> callback);

    /// <summary>Takes an object the pool lets go.</summary>
    public delegate void DestroyObjectFun(TValue value);

    public int maxLimit = int.MaxValue;
    public readonly Queue<TValue> pool = new();
    public CreatObjectFun? creatFun;
    public DestroyObjectFun? destroyFun;

    private readonly Action<TValue?> _record;
    private TValue? _recorded;

    public ObjectPool(CreatObjectFun? c, DestroyObjectFun? d)
    {
        creatFun = c;
        destroyFun = d;
        _record = v => _recorded = v;
    }

    /// <summary>Objects already kept stay even when there are more than <paramref name="v"/>.</summary>
    public void SetMaxLimit(int v) => maxLimit = v;

    /// <summary>
    /// The oldest kept object, or a new one from the factory; null when the factory has not delivered
    /// by the time it returns, or when there is no factory.
    /// </summary>
    public TValue? Get()
    {
        if (pool.Count > 0) return pool.Dequeue();
        if (creatFun is null) return null;
        _recorded = null;
        creatFun(_record);
        var v = _recorded;
        _recorded = null;
        return v;
    }

    /// <summary>Hands the oldest kept object to <paramref name="callback"/> at once, or whatever the factory delivers whenever it does.</summary>
    public void GetAsync(Action<TValue?> callback)
    {
        if (pool.Count > 0) callback(pool.Dequeue());
        else if (creatFun is not null) creatFun(callback);
        else callback(null);
    }

    /// <summary>Keeps <paramref name="value"/> while there is room; otherwise it goes to the destroy function (or is simply let go).</summary>
    public void Add(TValue value)
    {
        if (pool.Count < maxLimit) pool.Enqueue(value);
        else destroyFun?.Invoke(value);
    }

    /// <summary>Gives every kept object to the destroy function, oldest first, and empties the pool.</summary>
    public void Clear()
    {
        if (destroyFun is not null)
        {
            foreach (var v in pool) destroyFun(v);
        }
        pool.Clear();
    }

    public int Count => pool.Count;
}
