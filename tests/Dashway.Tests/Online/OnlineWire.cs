using System.Buffers.Binary;
using System.Text;
using TernBasic.Common;

namespace Dashway.Tests.Online;

/// <summary>The data service's side of the envelope, for the fake service and the assertions.</summary>
internal static class OnlineWire
{
    /// <summary>A request body as the service reads it: the send substitution undone.</summary>
    public static byte[] ServiceReads(byte[] wire)
    {
        var inverse = Inverse(NetMgr.g_SendByteMap);
        return wire.Select(b => inverse[b]).ToArray();
    }

    /// <summary>A reply as the service writes it: the key in front, then the substitution the client's receive table undoes.</summary>
    public static byte[] ServiceWrites(uint key, byte[]? payload)
    {
        var plain = new byte[4 + (payload?.Length ?? 0)];
        BinaryPrimitives.WriteUInt32LittleEndian(plain, key);
        payload?.CopyTo(plain, 4);
        return ServiceWritesRaw(plain);
    }

    /// <summary>Any bytes as the client will read them back unchanged.</summary>
    public static byte[] ServiceWritesRaw(byte[] plain)
    {
        var inverse = Inverse(NetMgr.g_RecvByteMap);
        return plain.Select(b => inverse[b]).ToArray();
    }

    public static string Json(FakeRequest r) => Encoding.UTF8.GetString(ServiceReads(r.Body));

    private static byte[] Inverse(byte[] map)
    {
        var inv = new byte[256];
        for (int i = 0; i < 256; i++) inv[map[i]] = (byte)i;
        return inv;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after a few seconds of real time.</summary>
    public static void FramesUntil(Func<bool> done, Action frame, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for " + what);
            Thread.Sleep(2);
            frame();
        }
    }
}
