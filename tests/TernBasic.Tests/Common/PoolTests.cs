/*
 * Exercises a single object pool and the manager that holds one pool per key. Pools hand out kept
 * objects first and turn to the factory when none are left; the factory delivers through a
 * callback, either at once or later. The destroy callbacks record ids, so the tests can check
 * which objects were dropped and in what order.
 */
using TernBasic.Common;

namespace TernBasic.Tests.Common;

public sealed class PoolTests
{
    private sealed class Piece
    {
        public Piece(int id) => Id = id;
        public int Id { get; }
    }

    [Fact]
    public void KeptObjectsComeBackOldestFirst()
    {
        var pool = new ObjectPool<Piece>(null, null);
        var a = new Piece(1);
        var b = new Piece(2);
        var c = new Piece(3);
        pool.Add(a);
        pool.Add(b);
        pool.Add(c);
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
        Assert.Same(c, pool.Get());
        Assert.Null(pool.Get());
        // Starts as a real object so that the null check proves the callback ran and delivered
        // null.
        Piece? got = new Piece(0);
        pool.GetAsync(p => got = p);
        Assert.Null(got);
    }

    [Fact]
    public void ObjectsBeyondTheLimitAreDestroyedAndClearDestroysOldestFirst()
    {
        var destroyed = new List<int>();
        var pool = new ObjectPool<Piece>(null, p => destroyed.Add(p.Id));
        pool.Add(new Piece(1));
        pool.Add(new Piece(2));
        pool.SetMaxLimit(1); // kept objects stay
        Assert.Equal(2, pool.Count);
        // Two objects are already kept against a limit of 1, so the newcomer is destroyed rather
        // than an older one.
        pool.Add(new Piece(3));
        Assert.Equal(new[] { 3 }, destroyed);
        pool.Clear();
        Assert.Equal(new[] { 3, 1, 2 }, destroyed);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void LateFactoryServesOnlyTheAsyncCall()
    {
        var waiting = new List<Action<Piece?>>();
        // The factory only stores its callbacks: index 0 comes from Get, which returns null
        // without waiting, and index 1 from GetAsync.
        var pool = new ObjectPool<Piece>(cb => waiting.Add(cb), null);
        Assert.Null(pool.Get());
        Piece? got = null;
        pool.GetAsync(p => got = p);
        Assert.Null(got);
        waiting[1](new Piece(7));
        Assert.Equal(7, got?.Id);
        waiting[0](new Piece(8)); // a late delivery for Get goes nowhere
        Assert.Equal(0, pool.Count);

        // A factory that calls back before returning lets the synchronous Get hand over the new
        // object.
        var now = new ObjectPool<Piece>(cb => cb(new Piece(9)), null);
        Assert.Equal(9, now.Get()?.Id);
    }

    [Fact]
    public void ManagerKeepsOnePoolPerKey()
    {
        var made = new List<int>();
        var destroyed = new List<(int, int)>();
        var mgr = new PoolManager<int, Piece>(null, (k, p) => destroyed.Add((k, p.Id)));
        Assert.Null(mgr.Get(1));
        Assert.Empty(mgr.pools);
        Piece? got = new Piece(0);
        mgr.GetAsync(1, p => got = p);
        Assert.Null(got);

        mgr.Add(1, new Piece(10)); // a pool is made even without a factory
        // The limit reaches only pools made afterwards. Key 1 keeps both 10 and 11, while key 2,
        // made later, keeps 20 and destroys 21.
        mgr.SetMaxLimit(1);
        mgr.Add(1, new Piece(11));
        Assert.Empty(destroyed); // the older pool keeps its limit
        mgr.Add(2, new Piece(20));
        mgr.Add(2, new Piece(21));
        Assert.Equal(new[] { (2, 21) }, destroyed);

        mgr.creatFun = (k, cb) => { made.Add(k); cb(new Piece(k * 100)); };
        Assert.Equal(10, mgr.Get(1)?.Id);
        Assert.Equal(11, mgr.Get(1)?.Id);
        Assert.Equal(100, mgr.Get(1)?.Id); // a factory set later serves the older pool
        mgr.GetAsync(3, p => got = p);
        Assert.Equal(300, got?.Id);
        Assert.Equal(new[] { 1, 3 }, made);

        // Clearing a key without a pool does nothing; clearing key 2 destroys its kept object and
        // drops the pool itself.
        mgr.Clear(9);
        mgr.Clear(2);
        Assert.Equal(new[] { (2, 21), (2, 20) }, destroyed);
        Assert.False(mgr.pools.ContainsKey(2));
        // With its pool gone, key 2 gets a new one, and the factory makes 2 * 100 = 200.
        Assert.Equal(200, mgr.Get(2)?.Id);

        mgr.Add(3, new Piece(30));
        mgr.ClearAll();
        Assert.Empty(mgr.pools);
        Assert.Equal((3, 30), destroyed[^1]);
    }
}
