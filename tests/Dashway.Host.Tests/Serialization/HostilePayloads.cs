using System.Text;

namespace Dashway.Host.Tests.Serialization;

/// <summary>Hand-built MS-NRBF payloads that a well-behaved writer never produces.</summary>
internal static class HostilePayloads
{
    private static BinaryWriter Start(MemoryStream ms, int rootId = 1)
    {
        var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true);
        w.Write((byte)0x00);
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        w.Write((byte)0x0C);
        w.Write(2);
        w.Write(ProbeShapes.Library);
        return w;
    }

    /// <summary>A frame array declaring <paramref name="length"/> items, all given as one run of nulls.</summary>
    public static byte[] HugeNullArray(int length)
    {
        using var ms = new MemoryStream();
        using var w = Start(ms);
        w.Write((byte)0x07);
        w.Write(1);
        w.Write((byte)0);
        w.Write(1);
        w.Write(length);
        w.Write((byte)4);
        w.Write("Probe.Frame");
        w.Write(2);
        w.Write((byte)0x0E);
        w.Write(length);
        w.Write((byte)0x0B);
        return ms.ToArray();
    }

    /// <summary>A frame array declaring <paramref name="length"/> items and then ending at once.</summary>
    public static byte[] HugeDeclaredArray(int length)
    {
        using var ms = new MemoryStream();
        using var w = Start(ms);
        w.Write((byte)0x07);
        w.Write(1);
        w.Write((byte)0);
        w.Write(1);
        w.Write(length);
        w.Write((byte)4);
        w.Write("Probe.Frame");
        w.Write(2);
        w.Write((byte)0x0B);
        return ms.ToArray();
    }

    /// <summary>Objects nested inline <paramref name="depth"/> deep, each holding the next as its only member.</summary>
    public static byte[] DeepNesting(int depth)
    {
        using var ms = new MemoryStream();
        using var w = Start(ms, rootId: 3);
        for (int i = 0; i < depth; i++)
        {
            w.Write((byte)0x05);
            w.Write(i + 3);
            w.Write("Probe.Node");
            w.Write(1);
            w.Write("Next");
            w.Write((byte)4);
            w.Write("Probe.Node");
            w.Write(2);
            w.Write(2);
        }
        w.Write((byte)0x0A);
        w.Write((byte)0x0B);
        return ms.ToArray();
    }

    /// <summary>A frame whose members are written as Int32 instead of Int16.</summary>
    public static byte[] FrameWithInt32Members()
    {
        using var ms = new MemoryStream();
        using var w = Start(ms);
        w.Write((byte)0x05);
        w.Write(1);
        w.Write("Probe.Frame");
        w.Write(3);
        w.Write("X");
        w.Write("Y");
        w.Write("R");
        w.Write(new byte[] { 0, 0, 0, 8, 8, 8 });
        w.Write(2);
        w.Write(1);
        w.Write(2);
        w.Write(3);
        w.Write((byte)0x0B);
        return ms.ToArray();
    }
}
