/*
 * Checks a linked list whose elements, links and counters live in a key-value store. Each test
 * changes a list through one host, then usually restarts: the host is disposed, a new one opens
 * over the same VisibleStore, and the list is read back from the stored links alone. Comparing the
 * list in memory with the one read back catches a link that was changed in only one of the two
 * places. Dump shows the whole store in ordinal key order, so leftover keys show up as well.
 */
using Dashway.Host;
using TernBasic.Common;

namespace TernBasic.Tests.Common;

[Collection(FrameworkCollection.Name)]
public sealed class StoredLinkListTests
{
    private static SLinkList<SInt> Bind(GameHost host, string key = "K")
    {
        var list = new SLinkList<SInt>();
        list.Init(new HostStorage(host), key);
        return list;
    }

    private static int[] Values(SLinkList<SInt> list) => list.ToList().Select(d => d.Value).ToArray();

    /// <summary>
    /// Builds the values 10, 11 and 12 under K_0, K_1 and K_2. Value minus 10 is therefore the key
    /// number, which the switch test relies on.
    /// </summary>
    private static SLinkList<SInt> Three(GameHost host, VisibleStore store, out List<SInt> items)
    {
        var list = Bind(host);
        items = new List<SInt>();
        for (int i = 0; i < 3; i++)
        {
            // The element returned is already bound to its key, so setting Value writes straight
            // to the store.
            var d = list.AddLast();
            d.Value = 10 + i;
            items.Add(d);
        }
        return list;
    }

    /// <summary>Reads the list back as a fresh program would: a new host over the same store.</summary>
    private static SLinkList<SInt> Restart(VisibleStore store, ref TestHost host)
    {
        // The old host goes first, and the ref parameter puts the new one in the caller's
        // variable, so the caller's finally block disposes the host that is then in use.
        host.Dispose();
        host = new TestHost(store);
        return Bind(host.Host);
    }

    [Fact]
    public void ThreeElementsHaveTheStoredLayoutAndSurviveARestart()
    {
        var store = new VisibleStore();
        var host = new TestHost(store);
        try
        {
            var empty = Bind(host.Host);
            Assert.Equal(0, empty.Count);
            // Binding to an empty store must only read; not even the counter is written.
            Assert.Equal(0, store.Writes);

            Three(host.Host, store, out _);
            // An element's value sits under its own key, with _n naming the next key and _p the
            // previous one. The first element has no _p and the last no _n. Origin names the first
            // key, and MaxId is the number the next element will get.
            Assert.Equal(
                "K_0=10 K_0_n=K_1 K_1=11 K_1_n=K_2 K_1_p=K_0 K_2=12 K_2_p=K_1 K_MaxId=3 K_Origin=K_0",
                store.Dump());

            var back = Restart(store, ref host);
            Assert.Equal(3, back.Count);
            Assert.Equal(new[] { 10, 11, 12 }, Values(back));
            Assert.Equal(new[] { "K_0", "K_1", "K_2" }, back.ToList().Select(d => d.Key));
            Assert.Null(back.Find(d => d.Value > 12));
            Assert.Equal("K_1", back.Find(d => d.Value == 11)?.Key);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void RemovingTheMiddleRelinksAndNumbersAreNotReused()
    {
        var store = new VisibleStore();
        var host = new TestHost(store);
        try
        {
            var list = Three(host.Host, store, out var items);
            // K_0 and K_2 now point at each other and all three K_1 keys are gone, while MaxId
            // stays at 3.
            list.Remove(items[1]);
            Assert.Equal(2, list.Count);
            Assert.Equal("K_0=10 K_0_n=K_2 K_2=12 K_2_p=K_0 K_MaxId=3 K_Origin=K_0", store.Dump());

            var back = Restart(store, ref host);
            Assert.Equal(new[] { 10, 12 }, Values(back));
            // The number comes from the stored MaxId, not from the count of 2, so a removed
            // element's key is not given out again.
            Assert.Equal("K_3", back.AddLast().Key);
            Assert.Equal("K_3", store.Values["K_2_n"]);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void RemovingTheOnlyElementEmptiesTheStoredList()
    {
        var store = new VisibleStore();
        var host = new TestHost(store);
        try
        {
            var list = Bind(host.Host);
            var d = list.AddLast();
            d.Value = 5;
            // An element that was never added is ignored, leaving the count as it was.
            list.Remove(new SInt()); // not in the list
            Assert.Equal(1, list.Count);
            list.Remove(d);
            // Origin disappears with the last element, but MaxId remains so that numbering carries
            // on.
            Assert.Equal("K_MaxId=1", store.Dump());
            Assert.Equal(0, Restart(store, ref host).Count);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void AddFirstBecomesTheStoredOrigin()
    {
        var store = new VisibleStore();
        var host = new TestHost(store);
        try
        {
            var list = Bind(host.Host);
            list.AddLast().Value = 1;
            // The front element is made second and so gets K_1. Key numbers follow creation, and
            // only Origin and the links give the order.
            var front = list.AddFirst();
            front.Value = 0;
            Assert.Equal("K_1", store.Values["K_Origin"]);
            Assert.Equal(new[] { 0, 1 }, Values(Restart(store, ref host)));
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// The index names the element to insert before, counted before the move. Moving 10 to index 2
    /// puts it before 12, giving 11, 10, 12. An index equal to Count changes nothing and does not
    /// append.
    /// </summary>
    public static TheoryData<string, int, int, int[]> Moves => new()
    {
        // what, element index, target index, order after (values 10, 11, 12)
        { "last to front", 2, 0, new[] { 12, 10, 11 } },
        { "middle to front", 1, 0, new[] { 11, 10, 12 } },
        { "first before last", 0, 2, new[] { 11, 10, 12 } },
        { "index equal to Count", 0, 3, new[] { 10, 11, 12 } },
        { "onto itself", 1, 1, new[] { 10, 11, 12 } },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void MoveToInsertsBeforeTheElementAtTheIndex(string what, int element, int index, int[] expected)
    {
        var store = new VisibleStore();
        var host = new TestHost(store);
        try
        {
            var list = Three(host.Host, store, out var items);
            list.MoveTo(items[element], index);
            Assert.True(expected.SequenceEqual(Values(list)), what);
            Assert.True(expected.SequenceEqual(Values(Restart(store, ref host))), what + " after a restart");
            // Uses the restarted host, since Restart replaced the variable. A count of 3 shows
            // that the stored chain neither lost nor repeated an element.
            Assert.Equal(3, Bind(host.Host).Count);
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// Covers both ends in either argument order, neighbours, where the two elements link to each
    /// other, and an element switched with itself.
    /// </summary>
    public static TheoryData<int, int, int[]> Switches => new()
    {
        { 0, 2, new[] { 12, 11, 10 } },
        { 2, 0, new[] { 12, 11, 10 } },
        { 0, 1, new[] { 11, 10, 12 } },
        { 2, 1, new[] { 10, 12, 11 } },
        { 1, 1, new[] { 10, 11, 12 } },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchExchangesPlacesAndTheEndsFollow(int a, int b, int[] expected)
    {
        var store = new VisibleStore();
        var host = new TestHost(store);
        try
        {
            var list = Three(host.Host, store, out var items);
            list.Switch(items[a], items[b]);
            Assert.Equal(expected, Values(list));
            Assert.Equal(expected, Values(Restart(store, ref host)));
            // Elements keep their keys when they change places, so an expected first value of 12
            // means Origin must be K_2.
            string origin = "K_" + (expected[0] - 10);
            Assert.Equal(origin, store.Values["K_Origin"]);
            // The stored previous links walk the same chain backwards.
            string key = "K_" + (expected[2] - 10);
            // Starts at the last element and follows _p until a key has none; the loop moves key
            // along inside the indexer. For 12, 11, 10 it starts at K_0 and collects 10, 11, 12.
            var backwards = new List<int> { (int)store.Values[key] };
            while (store.Values.TryGetValue(key + "_p", out var p)) backwards.Add((int)store.Values[key = (string)p]);
            Assert.Equal(Enumerable.Reverse(expected), backwards);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void TwoElementSwitchAndForEachStop()
    {
        var store = new VisibleStore();
        using var host = new TestHost(store);
        var list = Bind(host.Host);
        var a = list.AddLast();
        a.Value = 1;
        var b = list.AddLast();
        b.Value = 2;
        list.Switch(a, b);
        Assert.Equal(new[] { 2, 1 }, Values(list));
        // Each key keeps its value; only the links and Origin change. K_0 is now last, so it has a
        // _p and no _n.
        Assert.Equal("K_0=1 K_0_p=K_1 K_1=2 K_1_n=K_0 K_MaxId=2 K_Origin=K_1", store.Dump());

        var seen = new List<int>();
        // Returning false ends the walk, so only the first element is seen.
        list.ForEach(d => { seen.Add(d.Value); return false; });
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void DeleteLeavesNoKeyAndKeepsCounting()
    {
        var store = new VisibleStore();
        using var host = new TestHost(store);
        var list = Three(host.Host, store, out _);
        // Deleting removes MaxId from the store too, yet this list object still counts from 3 in
        // memory, so the next key is K_3.
        list.Delete();
        Assert.Equal(0, list.Count);
        Assert.Empty(store.Values);
        Assert.Equal("K_3", list.AddLast().Key);
    }
}
