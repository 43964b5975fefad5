using System.Text.Json;
using TernBasic.Common;

namespace IC.IcZuv;

/// <summary>Digest, JSON and byte substitution of the own collection service. Any thread (no state is written).</summary>
public static class IcZuvTool
{
    /// <summary>
    /// The substitution agreed with the collection service: byte b goes on the wire as g_SendByteMap[b].
    /// The collection service is the data service, so this is its request table (net/ByteMaps.json).
    /// </summary>
    public static byte[] g_SendByteMap => NetMgr.g_SendByteMap;

    /// <summary>MD5 of the text's ASCII bytes as 32 lower-case hex digits (the framework's digest).</summary>
    public static string GetMD5String(string strText) => CommonTool.GetMD5String(strText);

    /// <summary>The record as compact JSON of its public fields, UTF-8 (the writer is generated at build time).</summary>
    public static byte[] GetBytes(IcZuvStruct record) => JsonSerializer.SerializeToUtf8Bytes(record, IcZuvJsonContext.Wire.IcZuvStruct);

    /// <summary>Replaces every byte b of <paramref name="buffer"/> with g_SendByteMap[b], in place.</summary>
    public static void MapperBuffer(byte[] buffer)
    {
        var map = g_SendByteMap;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = map[buffer[i]];
    }
}
