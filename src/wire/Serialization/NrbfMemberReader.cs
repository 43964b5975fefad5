/*
 * Hands a class description the member values of one class record while it builds its object.
 * NrbfReader creates an instance once the record's member names have been matched, and the
 * description's read function then calls a getter per member by name. A getter first looks the
 * name up in the description through Declared, then tests the raw value's runtime type. Array
 * members go back to NrbfReader.ReadArray with a greater depth, so the nesting limit holds across
 * the whole graph.
 */
using System.Formats.Nrbf;

namespace Tumbleweave.Serialization;

/// <summary>
/// The members of one checked class record, handed to a class description to build its value.
/// Each getter checks that the member exists with the type the description declares.
/// </summary>
public sealed class NrbfMemberReader
{
    private readonly ClassRecord _record;
    private readonly NrbfClass _shape;
    private readonly NrbfReadOptions _options;
    private readonly int _depth;

    internal NrbfMemberReader(ClassRecord record, NrbfClass shape, NrbfReadOptions options, int depth)
    {
        _record = record;
        _shape = shape;
        _options = options;
        _depth = depth;
    }

    public byte Byte(string name) => Primitive<byte>(name, NrbfPrimitive.Byte);

    public short Int16(string name) => Primitive<short>(name, NrbfPrimitive.Int16);

    public int Int32(string name) => Primitive<int>(name, NrbfPrimitive.Int32);

    public long Int64(string name) => Primitive<long>(name, NrbfPrimitive.Int64);

    public string? String(string name)
    {
        Declared(name, NrbfMemberKind.String, default);
        return _record.GetRawValue(name) switch
        {
            null => null,
            string s => s,
            PrimitiveTypeRecord<string> r => r.Value,
            var other => throw Mismatch(name, "String", other),
        };
    }

    /// <summary>An array member; null items are refused unless <paramref name="allowNullItems"/> is set.</summary>
    public T[]? Array<T>(string name, NrbfClass<T> element, bool allowNullItems = false) where T : class
    {
        var m = Declared(name, NrbfMemberKind.ClassArray, default);
        // Compared by instance, not by class name: the caller must pass the same description
        // object that the member was declared with.
        if (!ReferenceEquals(m.Element, element)) throw new InvalidOperationException($"{_shape.FullName}.{name} holds {m.Element!.FullName}.");
        var raw = _record.GetRawValue(name);
        if (raw is null) return null;
        if (raw is not SerializationRecord r) throw Mismatch(name, element.FullName + "[]", raw);
        // An array uses up a level of its own. With the root object at depth 0, its array is read
        // at 1 and that array's items at 2.
        return NrbfReader.ReadArray(r, element, _options, _depth + 1, allowNullItems);
    }

    private T Primitive<T>(string name, NrbfPrimitive type) where T : struct
    {
        Declared(name, NrbfMemberKind.Primitive, type);
        var raw = _record.GetRawValue(name);
        // The match is on the exact boxed type with no widening, so an int found where a long is
        // declared is a mismatch, and so is null.
        return raw is T value ? value : throw Mismatch(name, type.ToString(), raw);
    }

    /// <summary>
    /// Checks the call against the description, not the payload. A wrong name or type here is an
    /// InvalidOperationException, which NrbfReader's Guard wraps before it reaches the caller.
    /// </summary>
    private NrbfMember Declared(string name, NrbfMemberKind kind, NrbfPrimitive primitive)
    {
        foreach (var m in _shape.Members)
        {
            if (m.Name != name) continue;
            if (m.Kind != kind || (kind == NrbfMemberKind.Primitive && m.Primitive != primitive))
            {
                throw new InvalidOperationException($"{_shape.FullName}.{name} is declared as {m}.");
            }
            return m;
        }
        throw new InvalidOperationException($"{_shape.FullName} declares no member '{name}'.");
    }

    private NrbfReadException Mismatch(string name, string expected, object? found) =>
        new($"{_shape.FullName}.{name} should be {expected}, found {found?.GetType().Name ?? "null"}.");
}
