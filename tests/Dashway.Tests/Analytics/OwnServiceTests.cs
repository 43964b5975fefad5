/*
 * Checks the analytics sender, which posts one JSON record per event with its bytes replaced
 * through a 256-entry table. A test boots an AnalyticsHost, sends through IcZuvMgr and inspects
 * the static IcZuvMessage.LastRequest, so the class joins the collection for tests that share game
 * statics. When an address is set, the boot itself already sends a login record, and tests that
 * look at a later event wait for that one to finish first. Delivery is covered both ways: refused
 * at ClosedUrl, and answered by a local HttpListener opened on the same port.
 */
using System.Net;
using System.Text;
using Dashway.Host.Platform;
using IC.IcZuv;
using TernBasic.Common;

namespace Dashway.Tests.Analytics;

[Collection(GameStaticsCollection.Name)]
public class OwnServiceTests
{
    private const string DeviceMd5 = "d111f50a599b0a9fe3ef9e1c6b68ec88"; // MD5 of "device-1"

    [Fact]
    public void TheSubstitutionTableIsTheAgreedPermutation()
    {
        var map = IcZuvTool.g_SendByteMap;
        Assert.Equal(256, map.Length);
        // 256 distinct values in 256 slots make the table a one-to-one mapping, so a substituted
        // body can be turned back into its JSON. One duplicate would merge two different bytes.
        Assert.Equal(256, map.Distinct().Count());
        // The collection service is the data service: its request table of net/ByteMaps.json.
        Assert.Same(NetMgr.g_SendByteMap, map);
        Assert.Equal(((byte)0x9C, (byte)0x7D, (byte)0xB9), (map[0x00], map[(byte)'{'], map[0xFF]));
    }

    [Theory]
    [InlineData("key", "play", null, """{"PackageName":"com.dashway.game","TypeID":4,"Machine":"d111f50a599b0a9fe3ef9e1c6b68ec88","MainKey":"play","SubKey":"","Dic":{}}""")]
    [InlineData("value", "level", "12", """{"PackageName":"com.dashway.game","TypeID":4,"Machine":"d111f50a599b0a9fe3ef9e1c6b68ec88","MainKey":"level","SubKey":"","Dic":{"level":"12"}}""")]
    [InlineData("value", "A--D--S+1+2+3+4", "昵称", """{"PackageName":"com.dashway.game","TypeID":4,"Machine":"d111f50a599b0a9fe3ef9e1c6b68ec88","MainKey":"A--D--S+1+2+3+4","SubKey":"","Dic":{"A--D--S+1+2+3+4":"昵称"}}""")]
    public void EachEventIsOneRecordWhoseJsonBytesAreSubstituted(string form, string key, string? value, string json)
    {
        using var h = new AnalyticsHost(AnalyticsHost.Zuv());
        var zuv = h.Mgr<IcZuvMgr>()!;
        // The reader is a static delegate, so its current value is kept here and put back in the
        // finally block even if the send throws. Otherwise later tests would run with the fixed
        // device id.
        var deviceId = CommonTool.ReadDeviceUniqueIdentifier;
        CommonTool.ResetForTests();
        CommonTool.ReadDeviceUniqueIdentifier = _ => "device-1";
        try
        {
            if (form == "key") zuv.SendEvent(key);
            else zuv.SendEvent(key, value!);
        }
        finally
        {
            CommonTool.ReadDeviceUniqueIdentifier = deviceId;
        }

        var body = IcZuvMessage.LastRequest!.Body!;
        var text = Encoding.UTF8.GetBytes(json);
        // Substitution works on UTF-8 bytes one for one, so the length must not change. The two
        // characters of the last case count as six bytes each time they appear.
        Assert.Equal(text.Length, body.Length);
        Assert.Equal(text.Select(b => IcZuvTool.g_SendByteMap[b]), body);
        Assert.Equal(json, AnalyticsHost.Unmap(body));
        Assert.Equal((AnalyticsHost.ClosedUrl, "POST", IcZuvMessage.TimeoutSeconds), (IcZuvMessage.LastRequest.Url, IcZuvMessage.LastRequest.Method, IcZuvMessage.LastRequest.TimeoutSeconds));
        Assert.Equal(DeviceMd5, IcZuvTool.GetMD5String("device-1"));
    }

    [Fact]
    public async Task TheLoginAndEveryEventArePostedAsTheyAreBuilt()
    {
        // The listener has to be running before the host is built, because the login goes out
        // during the boot and would be refused without it.
        using var server = new HttpListener();
        int port = new Uri(AnalyticsHost.ClosedUrl).Port;
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        var bodies = new List<byte[]>();
        var serving = Task.Run(async () =>
        {
            // Exactly two requests are served, the login and then "play". Closing each response
            // lets the client's request finish, and leaving the loop completes the serving task.
            for (int i = 0; i < 2; i++)
            {
                var ctx = await server.GetContextAsync();
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                lock (bodies) bodies.Add(ms.ToArray());
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        });

        using var h = new AnalyticsHost(AnalyticsHost.Zuv());
        // The login must be done before the next send: SendEvent replaces LastRequest, and the
        // checks below rely on bodies[0] being the login.
        Assert.True(h.WaitFor(() => IcZuvMessage.LastRequest!.IsDone));
        h.Mgr<IcZuvMgr>()!.SendEvent("play");
        Assert.True(h.WaitFor(() => IcZuvMessage.LastRequest!.IsDone));
        // Awaiting the task surfaces any exception thrown on the server side and ensures both
        // bodies are stored before they are read.
        await serving.WaitAsync(TimeSpan.FromSeconds(10));

        using var login = AnalyticsHost.Record(bodies[0]);
        var root = login.RootElement;
        Assert.Equal("GameLogin", root.GetProperty("MainKey").GetString());
        var dic = root.GetProperty("Dic");
        Assert.Equal("android_Unknow", dic.GetProperty("PhoneModel").GetString());
        Assert.Equal("android_Unknow", dic.GetProperty("TeleOperators").GetString());
        Assert.Equal(h.Host.Device.OperatingSystem, dic.GetProperty("SystemBuild").GetString());
        var machine = root.GetProperty("Machine").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", machine);
        Assert.Equal(IcZuvTool.GetMD5String(h.Host.Device.DeviceId), machine);
        // BuildBody is run again with the same input, so equality shows that the bytes reach the
        // server exactly as they were built.
        Assert.Equal(IcZuvMessage.BuildBody(h.Host, "play", "", new()), bodies[1]);
        Assert.DoesNotContain(h.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AnOfflineSendIsLoggedOnceAndNeverRetried()
    {
        using var h = new AnalyticsHost(AnalyticsHost.Zuv());
        Assert.True(h.WaitFor(() => IcZuvMessage.LastRequest!.IsDone)); // the login, refused
        h.Lines.Clear();

        h.Mgr<IcZuvMgr>()!.SendEvent("play");
        // The request object is kept so that a retry would be noticed: a new request would take
        // its place in LastRequest.
        var play = IcZuvMessage.LastRequest!;
        Assert.True(h.WaitFor(() => play.IsDone));
        // Two further seconds of game time give a retry the chance to show up before the counts
        // are checked.
        h.Driver.RunSeconds(2f);

        Assert.True(play.IsError);
        Assert.Same(play, IcZuvMessage.LastRequest);
        Assert.Equal(0, h.Host.Http.PendingCount);
        var line = Assert.Single(h.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("\"play\" was not delivered", line.Line);
    }

    [Fact]
    public void WithoutAnAddressNothingIsPosted()
    {
        using var h = new AnalyticsHost(AnalyticsHost.Zuv(url: ""));
        // The login is skipped too, so no request exists even directly after the boot.
        Assert.Null(IcZuvMessage.LastRequest);
        Assert.Equal(0, h.Host.Http.PendingCount);
        Assert.DoesNotContain(h.Lines, l => l.Line.Contains("GameLogin"));
    }
}
