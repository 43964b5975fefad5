using System.Runtime.Serialization.Formatters.Binary;

namespace Dashway.Host.Tests.Serialization;

/// <summary>The classic .NET binary serializer, used here only to produce reference bytes.</summary>
internal static class ClassicSerializer
{
    public static byte[] Bytes(object graph)
    {
        using var ms = new MemoryStream();
#pragma warning disable SYSLIB0011 // reference bytes only; nothing is ever read with it
        new BinaryFormatter().Serialize(ms, graph);
#pragma warning restore SYSLIB0011
        return ms.ToArray();
    }
}
