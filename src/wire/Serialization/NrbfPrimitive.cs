namespace Tumbleweave.Serialization;

/// <summary>The primitive member types the codec writes, numbered as on the wire.</summary>
public enum NrbfPrimitive : byte
{
    Byte = 2,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
}
