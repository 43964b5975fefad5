/*
 * Checks how ConfigMgr turns a type's Cfg path into one cached instance, and XmlTool on its own.
 * Each nested type stands for one kind of source: JSON text, XML text, a ready object, or a path
 * that is not read. Sources are registered with the host's assets first, then Get loads, runs Init
 * where there is one and stores the result in cfgDic. Failed loads leave cfgDic empty, so
 * registering a good source later is enough to recover.
 */
using System.Text;
using Dashway.Host;
using TernBasic.Common;

namespace TernBasic.Tests.Common;

[Collection(FrameworkCollection.Name)]
public sealed class ConfigMgrTests
{
    /// <summary>
    /// Init is private here and public in PlainCfg; both are called, and the counter shows it ran
    /// once per instance.
    /// </summary>
    [Cfg("Config/Rules.json")]
    public sealed class JsonCfg
    {
        public int interval;
        public string name = "";
        public List<int> levels = new();
        public int inits;
        private void Init() => inits++;
    }

    [Cfg("Config/Shop.xml")]
    public sealed class XmlCfg
    {
        public int price;
        public string title = "";
    }

    [Cfg("Config/Tuning.asset")]
    public sealed class AssetCfg
    {
        public float speed;
        public List<string> tags = new();
    }

    /// <summary>
    /// Nothing is registered under this path, yet Get still returns an instance with Init run.
    /// </summary>
    [Cfg("Config/plain.txt")]
    public sealed class PlainCfg
    {
        public bool initialised;
        public void Init() => initialised = true;
    }

    public sealed class NoAttribute { }

    [Cfg("Config/Missing.json")]
    public sealed class MissingCfg
    {
        public int value;
    }

    private static TextAsset Text(string s) => new("t", Encoding.UTF8.GetBytes(s));

    [Fact]
    public void ReadsEachKindOfSourceAndCachesOneInstance()
    {
        using var t = new TestHost();
        var assets = t.Host.Assets;
        assets.Register("Config/Rules.json", Text("{\"interval\":30,\"name\":\"rules\",\"levels\":[1,2]}"));
        // The XML is produced by XmlTool itself, so this also covers reading back what it writes.
        assets.Register("Config/Shop.xml", Text(XmlTool.SaveToXml(new XmlCfg { price = 12, title = "shop" }, null)!));
        var packed = new AssetCfg { speed = 2.5f, tags = { "a" } };
        assets.Register("Config/Tuning.asset", packed);
        var mgr = new ConfigMgr(assets, new[] { typeof(JsonCfg) });

        Assert.Empty(mgr.resQeuue);
        var json = mgr.Get<JsonCfg>();
        Assert.NotNull(json);
        Assert.Equal((30, "rules", 1), (json.interval, json.name, json.inits));
        Assert.Equal(new[] { 1, 2 }, json.levels);
        Assert.Same(json, mgr.Get<JsonCfg>());

        // A reload builds a new object and replaces the cached one. Code holding the earlier
        // instance keeps the old values.
        var reloaded = mgr.Get<JsonCfg>(reload: true);
        Assert.NotSame(json, reloaded);
        Assert.Same(reloaded, mgr.Get(typeof(JsonCfg)));

        Assert.Equal(12, mgr.Get<XmlCfg>()!.price);

        var copy = mgr.Get<AssetCfg>()!;
        Assert.NotSame(packed, copy);
        Assert.Equal(2.5f, copy.speed);
        // The copy is deep: adding to its list must leave the registered object's list at one
        // entry.
        copy.tags.Add("b");
        Assert.Single(packed.tags);

        Assert.True(mgr.Get<PlainCfg>()!.initialised);
        Assert.Empty(mgr.resQeuue);

        // Remove only drops the cached instance; the next Get reads the source again.
        mgr.Remove<XmlCfg>();
        Assert.False(mgr.cfgDic.ContainsKey(typeof(XmlCfg)));
        var xmlAgain = mgr.Get<XmlCfg>();
        Assert.Equal("shop", xmlAgain!.title);
    }

    [Fact]
    public void FailuresCacheNothingAndALaterGetTriesAgain()
    {
        using var t = new TestHost();
        var mgr = new ConfigMgr(t.Host.Assets, null);
        Assert.Null(mgr.Get<NoAttribute>());
        Assert.True(t.Logged(LogLevel.Error, "NoAttribute no CfgAttribute"));

        Assert.Null(mgr.Get<MissingCfg>());
        // Registering the same path again replaces the text. Broken JSON gives null like a missing
        // source, and neither is cached.
        t.Host.Assets.Register("Config/Missing.json", Text("{ not json"));
        Assert.Null(mgr.Get<MissingCfg>());
        Assert.Empty(mgr.cfgDic);
        t.Host.Assets.Register("Config/Missing.json", Text("{\"value\":4}"));
        Assert.Equal(4, mgr.Get<MissingCfg>()!.value);
    }

    [Fact]
    public void XmlToolRoundTripsWithAChosenRoot()
    {
        Assert.Null(XmlTool.SaveToXml(null, "x"));
        Assert.Null(XmlTool.LoadFromXml("", typeof(XmlCfg)));
        Assert.Null(XmlTool.LoadFromXml(null, typeof(XmlCfg)));
        string xml = XmlTool.SaveToXml(new XmlCfg { price = 3, title = "好" }, "Shop")!;
        Assert.Contains("<Shop", xml);
        Assert.Contains("utf-8", xml);
        // An empty root name keeps the default one, which loading by type expects. The non-ASCII
        // title checks the encoding both ways.
        string plain = XmlTool.SaveToXml(new XmlCfg { price = 3, title = "好" }, "")!;
        var back = (XmlCfg)XmlTool.LoadFromXml(plain, typeof(XmlCfg))!;
        Assert.Equal((3, "好"), (back.price, back.title));
    }
}
