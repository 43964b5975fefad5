using Tumbleweave;

namespace TernBasic.Common;

public sealed partial class NetMgr
{
    // The substitution agreed with the data service: every request body byte b travels as
    // g_SendByteMap[b]; every reply body byte b is read as g_RecvByteMap[b]. The service writes its
    // replies with the send table, so the receive table is its inverse. The tables are a deployment
    // setting read at start from the content's net/ByteMaps.json; until then both are the identity
    // (the game sends nothing before it has read them).

    /// <summary>Applied to every request body.</summary>
    [field: KeptAcrossResets] // a deployment setting, the same for every game of the process
    public static byte[] g_SendByteMap { get; private set; } = Identity();

    /// <summary>Applied to every reply body.</summary>
    [field: KeptAcrossResets]
    public static byte[] g_RecvByteMap { get; private set; } = Identity();

    /// <summary>Takes the checked tables of the deployment (main thread, at start).</summary>
    public static void UseByteMaps(ByteMaps maps)
    {
        g_SendByteMap = maps.Send;
        g_RecvByteMap = maps.Recv;
    }

    private static byte[] Identity()
    {
        var map = new byte[256];
        for (int i = 0; i < 256; i++) map[i] = (byte)i;
        return map;
    }
}
