namespace TernBasic.Common;

/// <summary>One <see cref="ObjectPool{TValue}"/> per key, made on first use. Main thread only.</summary>
public sealed class PoolManager<TKey, TValue> where TKey : notnull where TValue : class
{
    public delegate void CreatObjectFun(TKey key, Action<TValue?> callback);

    public delegate void DestroyObjectFun(TKey key, TValue value);

    public int maxLimit = int.MaxValue;
    public readonly Dictionary<TKey, ObjectPool<TValue>> pools = new();

    /// <summary>Looked at each time a pool needs an object, so a factory set later also serves older pools.</summary>
    public CreatObjectFun? creatFun;

    public DestroyObjectFun? destroyFun;

    public PoolManager(CreatObjectFun? c, DestroyObjectFun? d)
    {
        creatFun = c;
        destroyFun = d;
    }

    /// <summary>The limit of pools made from now on; existing pools keep theirs.</summary>
    public void SetMaxLimit(int v) => maxLimit = v;

    public TValue? Get(TKey key)
    {
        if (!pools.TryGetValue(key, out var pool))
        {
            if (creatFun is null) return null;
            pool = AddPool(key);
        }
        return pool.Get();
    }

    public void GetAsync(TKey key, Action<TValue?> callback)
    {
        if (!pools.TryGetValue(key, out var pool))
        {
            if (creatFun is null)
            {
                callback(null);
                return;
            }
            pool = AddPool(key);
        }
        pool.GetAsync(callback);
    }

    public void Add(TKey key, TValue value)
    {
        if (!pools.TryGetValue(key, out var pool)) pool = AddPool(key);
        pool.Add(value);
    }

    /// <summary>Clears and removes the pool of <paramref name="key"/>, if there is one.</summary>
    public void Clear(TKey key)
    {
        if (!pools.Remove(key, out var pool)) return;
        pool.Clear();
    }

    public void ClearAll()
    {
        foreach (var pool in pools.Values) pool.Clear();
        pools.Clear();
    }

    private ObjectPool<TValue> AddPool(TKey key)
    {
        var pool = new ObjectPool<TValue>(
            callback =>
            {
                if (creatFun is not null) creatFun(key, callback);
                else callback(null);
            },
            value => destroyFun?.Invoke(key, value));
        pool.SetMaxLimit(maxLimit);
        pools[key] = pool;
        return pool;
    }
}
