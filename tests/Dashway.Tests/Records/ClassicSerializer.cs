using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Dashway.Tests.Records;

/// <summary>The classic .NET binary serializer, used here only to produce reference bytes.</summary>
internal static class ClassicSerializer
{
    public static byte[] Bytes(object graph)
    {
        using var ms = new MemoryStream();
#pragma warning disable SYSLIB0011 // reference bytes only; nothing is ever read with it
        new BinaryFormatter { Binder = new RecordLibraryBinder() }.Serialize(ms, graph);
#pragma warning restore SYSLIB0011
        return ms.ToArray();
    }

    /// <summary>Writes the record struct under the fixed library name record files carry.</summary>
    private sealed class RecordLibraryBinder : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = serializedType == typeof(RecordCtrl.LocalSeve) ? RecordCtrl.LocalSeveLibrary : null;
            typeName = null;
        }

        public override Type BindToType(string assemblyName, string typeName) => throw new NotSupportedException();
    }
}
