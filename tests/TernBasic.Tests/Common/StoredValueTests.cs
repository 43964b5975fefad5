/*
 * Covers stored values and the records made of them. A value reads the store when it is bound,
 * then answers from memory and writes only when it changes. A record's Init creates and binds its
 * fields, each under the record's key plus an underscore and the field name, and does the same for
 * nested records and lists. The store's write counter shows when a call should have left the store
 * alone.
 */
using Dashway.Host;
using TernBasic.Common;

namespace TernBasic.Tests.Common;

[Collection(FrameworkCollection.Name)]
public sealed class StoredValueTests
{
    public sealed class Car : SStruct
    {
        public SInt color = null!;
    }

    /// <summary>
    /// Fields start as null and are filled in by Init, so nothing here may be used before that
    /// call.
    /// </summary>
    public class Player : SStruct
    {
        [SDef(7)] public SInt gold = null!;
        [SDef(3)] public SFloat speed = null!;
        [SDef("nobody")] public SString name = null!;
        public Car car = null!;
        public SLinkList<SInt> history = null!;
        /// <summary>
        /// A plain int cannot be bound; Init logs an error for it and still binds the other fields.
        /// </summary>
        public int count;
    }

    public sealed class ProPlayer : Player
    {
        public SInt stars = null!;
    }

    [Fact]
    public void ValuesLoadOnceAndWriteOnlyChanges()
    {
        var store = new VisibleStore();
        using var t = new TestHost(store);
        var sb = new HostStorage(t.Host);

        var gold = new SInt { Def = 7 };
        gold.Init(sb, "gold");
        Assert.Equal(7, gold.Value);
        // Setting the value it already shows, here the default, writes nothing.
        gold.Value = 7;
        Assert.Equal(0, store.Writes);

        gold.Value = 9;
        Assert.Equal(9, store.Values["gold"]);
        store.Values["gold"] = 100; // only binding reads the store
        Assert.Equal(9, gold.Value);

        // A new default does not touch a value that has been set; it shows only once Delete has
        // removed that value.
        gold.Def = 1;
        Assert.Equal(9, gold.Value);
        gold.Delete();
        Assert.Equal(1, gold.Value);
        Assert.False(store.HasKey("gold"));

        int writes = store.Writes;
        var never = new SString { Def = "d" };
        never.Init(sb, "never");
        // Nothing was stored under this key, so Delete must not reach the store, where even a
        // removal counts as a write.
        never.Delete();
        Assert.Equal(writes, store.Writes);
        Assert.Equal("d", never.Value);

        var name = new SString();
        name.Init(sb, "name");
        Assert.Null(name.Value);
        // Built at run time to be a different object from the literal "aa". The second assignment
        // writes nothing, so strings are compared by content.
        name.Value = new string('a', 2);
        name.Value = "aa";
        Assert.Equal(writes + 1, store.Writes);
    }

    [Fact]
    public void UnboundIntOnlyChangesMemory()
    {
        var store = new VisibleStore();
        using var t = new TestHost(store);
        var v = new SInt { Value = 5 };
        Assert.Equal(5, v.Value);
        Assert.Equal(0, store.Writes);
    }

    [Fact]
    public void RecordBindsFieldsUnderDerivedKeysAndLogsUnsupportedOnes()
    {
        var store = new VisibleStore();
        using var t = new TestHost(store);
        var p = new Player();
        p.Init(new HostStorage(t.Host), "player");

        Assert.True(t.Logged(LogLevel.Error, "count no suppot!"));
        Assert.Equal(7, p.gold.Value);
        Assert.Equal(0f, p.speed.Value); // an int default on a float field is ignored
        Assert.Equal("nobody", p.name.Value);
        Assert.Equal("player_car", p.car.Key);
        Assert.Equal("player_history", p.history.Key);
        Assert.Equal(0, store.Writes);

        p.gold.Value = 20;
        p.car.color.Value = 4;
        p.history.AddLast().Value = 11;
        Assert.Equal(20, store.Values["player_gold"]);
        Assert.Equal(4, store.Values["player_car_color"]);
        Assert.Equal(11, store.Values["player_history_0"]);

        var again = new Player();
        again.Init(new HostStorage(t.Host), "player");
        Assert.Equal(20, again.gold.Value);
        Assert.Equal(4, again.car.color.Value);
        Assert.Equal(11, again.history.ToList().Single().Value);

        // Deleting the record reaches the nested record and the list as well: no key is left, and
        // the values return to their defaults.
        again.Delete();
        Assert.Equal(7, again.gold.Value);
        Assert.Equal(0, again.car.color.Value);
        Assert.Empty(store.Values);
    }

    [Fact]
    public void RecordIncludesFieldsOfBaseClasses()
    {
        var store = new VisibleStore();
        using var t = new TestHost(store);
        // gold is declared in the base class, yet it is bound under the derived record's key just
        // like stars.
        var p = new ProPlayer();
        p.Init(new HostStorage(t.Host), "pro");
        p.stars.Value = 3;
        p.gold.Value = 8;
        Assert.Equal(3, store.Values["pro_stars"]);
        Assert.Equal(8, store.Values["pro_gold"]);
    }
}
