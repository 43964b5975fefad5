using Dashway.Host;
using Dashway.Host.Net;
using TernBasic.Common;

namespace IC.IcZuv;

/// <summary>
/// Builds and posts the own collection service's records. Each event is one HTTP POST whose body is
/// the record's compact UTF-8 JSON passed through <see cref="IcZuvTool.g_SendByteMap"/>. Replies are
/// not read; a failed send (offline, time-out, error status) is logged as a warning once and dropped,
/// never retried. Main thread; the transfer runs in the host's HTTP service and is polled per frame.
/// </summary>
public static class IcZuvMessage
{
    /// <summary>Time a send may take before it is given up.</summary>
    public const float TimeoutSeconds = 30f;

    public static int typeID;
    public static string url = "";

    /// <summary>The last post started (tests wait on it).</summary>
    internal static HttpRequest? LastRequest;

    /// <summary>Stores the type id and address, then sends the login event with the phone's brand, system and operator on <paramref name="host"/>.</summary>
    public static void Init(GameHost host, int typeID, string url)
    {
        IcZuvMessage.typeID = typeID;
        IcZuvMessage.url = url ?? "";
        Send(host, IcZuvConst.GameLogin, "", new Dictionary<string, string>
        {
            [IcZuvConst.PhoneModel] = CommonTool.GetPhoneBrand(),
            [IcZuvConst.SystemBuild] = CommonTool.GetOsVersion(host),
            [IcZuvConst.TeleOperators] = CommonTool.GetOperators(),
        });
    }

    /// <summary>Posts one record through <paramref name="host"/>'s HTTP client; nothing waits for it.</summary>
    public static void Send(GameHost host, string mainKey, string subKey, Dictionary<string, string> dict)
    {
        // Offline (no data service set) events are not sent at all; the controller said so once at start.
        if (string.IsNullOrEmpty(url)) return;
        var request = host.Http.Post(url, BuildBody(host, mainKey, subKey, dict), TimeoutSeconds);
        request.Completed += r =>
        {
            if (r.IsError) host.Log.Warning($"IcZuv: event \"{mainKey}\" was not delivered ({r.Error}); it is dropped.");
        };
        LastRequest = request;
    }

    /// <summary>The record of one event from <paramref name="host"/>'s device as the bytes that go on the wire: JSON, UTF-8, substituted.</summary>
    public static byte[] BuildBody(GameHost host, string mainKey, string subKey, Dictionary<string, string> dict)
    {
        var record = new IcZuvStruct
        {
            PackageName = host.Device.PackageId,
            TypeID = typeID,
            Machine = CommonTool.GetMachineID(host),
            MainKey = mainKey,
            SubKey = subKey,
            Dic = dict,
        };
        var bytes = IcZuvTool.GetBytes(record);
        IcZuvTool.MapperBuffer(bytes);
        return bytes;
    }

    internal static void ResetForTests()
    {
        typeID = 0;
        url = "";
        LastRequest = null;
    }
}
