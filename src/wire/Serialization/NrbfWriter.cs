/*
 * Builds the payload in memory, one record after another, starting from Serialize or
 * SerializeArray. Each creates a private instance, gives the root its id, writes header and
 * library, then the root record. A class description writes its members by calling back into Byte,
 * Int32, String, Array and the like, and Next checks every such call against the declared member
 * order. Referenced arrays and items are put in a queue as just an id, and Finish writes their
 * records until the queue is empty. The id counter is shared by all of this, so the order of calls
 * decides the bytes.
 */
using System.Text;

namespace Tumbleweave.Serialization;

/// <summary>
/// Writes one object graph in the MS-NRBF format, byte for byte as the classic .NET binary object
/// serializer lays it out: ids handed out in the order objects are first met (the root first,
/// libraries on the same counter), member metadata written once per class and reused through
/// ClassWithId, strings and arrays shared only when they are the same instance, referenced objects
/// written after their referrer in first-met order, and runs of null array items folded.
/// Not thread-safe; one instance writes one graph.
/// </summary>
public sealed class NrbfWriter
{
    private const byte SerializedStreamHeader = 0x00;
    private const byte ClassWithId = 0x01;
    private const byte ClassWithMembersAndTypes = 0x05;
    private const byte BinaryObjectString = 0x06;
    private const byte BinaryArray = 0x07;
    private const byte MemberReference = 0x09;
    private const byte ObjectNull = 0x0A;
    private const byte MessageEnd = 0x0B;
    private const byte BinaryLibrary = 0x0C;
    private const byte ObjectNullMultiple256 = 0x0D;
    private const byte ObjectNullMultiple = 0x0E;

    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;
    private const byte BinaryTypeClass = 4;
    private const byte ArrayTypeSingle = 0;

    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _out;
    /// <summary>
    /// Keyed by instance, even for strings and for classes with their own Equals, so two equal but
    /// separate objects get separate ids.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a class name to the id of the first object written with that class's full metadata;
    /// later objects point to that id.
    /// </summary>
    private readonly Dictionary<string, int> _metadata = new(StringComparer.Ordinal);
    /// <summary>
    /// Objects that already have an id and a reference in the stream, but whose record is still to
    /// be written.
    /// </summary>
    private readonly Queue<Pending> _queue = new();
    private int _nextId = 1;
    /// <summary>
    /// The class whose members are being written, or null between classes; _member is the index of
    /// the member expected next.
    /// </summary>
    private NrbfClass? _current;
    private int _member;

    private readonly record struct Pending(object Value, NrbfClass Shape, bool IsArray, int Id);

    /// <summary>
    /// BinaryWriter writes integers little-endian and prefixes each string with its UTF-8 byte
    /// length in 7-bit groups.
    /// </summary>
    private NrbfWriter() => _out = new BinaryWriter(_stream, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>Serializes a graph whose root is an object of the described class.</summary>
    public static byte[] Serialize<T>(NrbfClass<T> shape, T root) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(root);
        var w = new NrbfWriter();
        // The root takes its id before the library does, so the root is 1 and its library is 2.
        // Swapping these steps would change every payload.
        int id = w.NewId(root);
        w.WriteHeader(id);
        w.EnsureLibrary(shape.LibraryName);
        w.WriteClass(root, shape, id);
        return w.Finish();
    }

    /// <summary>Serializes a graph whose root is an array of the described class (null items allowed).</summary>
    public static byte[] SerializeArray<T>(NrbfClass<T> element, T?[] root) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        var w = new NrbfWriter();
        int id = w.NewId(root);
        w.WriteHeader(id);
        // Writes the library record ahead of the array record that refers to its id. WriteArray
        // asks again and just gets the id back.
        w.EnsureLibrary(element.LibraryName);
        w.WriteArray(root, element, id);
        return w.Finish();
    }

    public void Byte(byte value)
    {
        Next(NrbfMemberKind.Primitive, NrbfPrimitive.Byte);
        _out.Write(value);
    }

    public void Int16(short value)
    {
        Next(NrbfMemberKind.Primitive, NrbfPrimitive.Int16);
        _out.Write(value);
    }

    public void Int32(int value)
    {
        Next(NrbfMemberKind.Primitive, NrbfPrimitive.Int32);
        _out.Write(value);
    }

    public void Int64(long value)
    {
        Next(NrbfMemberKind.Primitive, NrbfPrimitive.Int64);
        _out.Write(value);
    }

    public void String(string? value)
    {
        Next(NrbfMemberKind.String, default);
        if (value is null)
        {
            _out.Write(ObjectNull);
        }
        else if (_ids.TryGetValue(value, out int seen))
        {
            // The same string instance was written earlier, so five bytes point back to it instead
            // of repeating the text.
            _out.Write(MemberReference);
            _out.Write(seen);
        }
        else
        {
            _out.Write(BinaryObjectString);
            // Strings are written in place, not queued, so the id is used in the record at once.
            _out.Write(NewId(value));
            _out.Write(value);
        }
    }

    public void Array<T>(NrbfClass<T> element, T?[]? items) where T : class
    {
        var m = Next(NrbfMemberKind.ClassArray, default);
        if (!ReferenceEquals(m.Element, element))
        {
            throw new InvalidOperationException($"{_current!.FullName}.{m.Name} holds {m.Element!.FullName}, not {element.FullName}.");
        }
        // Only a reference is written here, because the class record around it is still open. The
        // array's own record follows later from the queue.
        WriteReference(items, element, isArray: true);
    }

    /// <summary>
    /// Checks one member call against the description and moves on to the next member. It runs
    /// before the caller writes any byte, so a call of the wrong type fails without leaving half a
    /// member behind.
    /// </summary>
    private NrbfMember Next(NrbfMemberKind kind, NrbfPrimitive primitive)
    {
        var shape = _current ?? throw new InvalidOperationException("Members are written only while a class is being written.");
        if (_member >= shape.Members.Count) throw new InvalidOperationException($"{shape.FullName} has only {shape.Members.Count} members.");
        var m = shape.Members[_member];
        if (m.Kind != kind || (kind == NrbfMemberKind.Primitive && m.Primitive != primitive))
        {
            throw new InvalidOperationException($"{shape.FullName} member {_member} is {m}, not {kind} {primitive}.");
        }
        _member++;
        return m;
    }

    /// <summary>
    /// Takes the next id for an object or string. Add throws for an instance that already has one,
    /// so callers look in _ids first, except for the root, which comes first of all.
    /// </summary>
    private int NewId(object value)
    {
        int id = _nextId++;
        _ids.Add(value, id);
        return id;
    }

    private void WriteHeader(int rootId)
    {
        _out.Write(SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
    }

    /// <summary>
    /// Returns the library's id, writing its record the first time the name is met. As it may
    /// write, it must be called between records, not in the middle of one.
    /// </summary>
    private int EnsureLibrary(string name)
    {
        if (_libraries.TryGetValue(name, out int id)) return id;
        // Libraries draw their ids from the same counter as objects.
        id = _nextId++;
        _libraries.Add(name, id);
        _out.Write(BinaryLibrary);
        _out.Write(id);
        _out.Write(name);
        return id;
    }

    private void WriteClass(object value, NrbfClass shape, int id)
    {
        // Libraries of member types are announced before the record that names them.
        foreach (var m in shape.Members)
        {
            if (m.Kind == NrbfMemberKind.ClassArray) EnsureLibrary(m.Element!.LibraryName);
        }

        if (_metadata.TryGetValue(shape.FullName, out int metadataId))
        {
            _out.Write(ClassWithId);
            _out.Write(id);
            // The reader takes names and types from the object with this id, so only the member
            // values follow.
            _out.Write(metadataId);
        }
        else
        {
            _metadata.Add(shape.FullName, id);
            _out.Write(ClassWithMembersAndTypes);
            _out.Write(id);
            _out.Write(shape.FullName);
            _out.Write(shape.Members.Count);
            foreach (var m in shape.Members) _out.Write(m.Name);
            // Member kinds form one run and their details a second one. GameShadowRequest gives
            // the kinds 1, 1, 0, 0 and then the details 8, 8, since strings add no detail.
            foreach (var m in shape.Members)
            {
                _out.Write(m.Kind switch
                {
                    NrbfMemberKind.Primitive => BinaryTypePrimitive,
                    NrbfMemberKind.String => BinaryTypeString,
                    _ => BinaryTypeClass,
                });
            }
            foreach (var m in shape.Members)
            {
                if (m.Kind == NrbfMemberKind.Primitive)
                {
                    _out.Write((byte)m.Primitive);
                }
                else if (m.Kind == NrbfMemberKind.ClassArray)
                {
                    _out.Write(m.Element!.FullName + "[]");
                    // This lookup cannot miss, because the loop at the start of the method
                    // announced the library of each array member.
                    _out.Write(_libraries[m.Element.LibraryName]);
                }
            }
            // The class's own library is known by now: Serialize announced it for the root, and
            // WriteArray for an item.
            _out.Write(_libraries[shape.LibraryName]);
        }

        // Member calls are accepted from here on. One field is enough, without a stack, because
        // referenced objects are queued and so a class is never written inside another.
        _current = shape;
        _member = 0;
        shape.WriteBoxed(value, this);
        // Catches a description that wrote too few members; Next has already refused one too many.
        // Without it the next record would be read as a missing value.
        if (_member != shape.Members.Count)
        {
            throw new InvalidOperationException($"{shape.FullName} wrote {_member} of its {shape.Members.Count} members.");
        }
        _current = null;
    }

    private void WriteArray(object?[] items, NrbfClass element, int id)
    {
        int library = EnsureLibrary(element.LibraryName);
        _out.Write(BinaryArray);
        _out.Write(id);
        _out.Write(ArrayTypeSingle);
        _out.Write(1);
        _out.Write(items.Length);
        _out.Write(BinaryTypeClass);
        _out.Write(element.FullName);
        _out.Write(library);

        // Nulls are counted until a real item or the end arrives. The items a, null, null, b, null
        // give a reference, a run of 2, a reference and a single null.
        int nulls = 0;
        foreach (var item in items)
        {
            if (item is null)
            {
                nulls++;
                continue;
            }
            WriteNulls(nulls);
            nulls = 0;
            WriteReference(item, element, isArray: false);
        }
        // Writes the nulls at the end of the array, which no later item would flush.
        WriteNulls(nulls);
    }

    private void WriteReference(object? value, NrbfClass shape, bool isArray)
    {
        if (value is null)
        {
            _out.Write(ObjectNull);
            return;
        }
        // The id is given at the first mention and the object queued then, so an object mentioned
        // again costs just another reference and is written once.
        if (!_ids.TryGetValue(value, out int id))
        {
            id = NewId(value);
            _queue.Enqueue(new Pending(value, shape, isArray, id));
        }
        _out.Write(MemberReference);
        _out.Write(id);
    }

    /// <summary>
    /// Picks the shortest form for a run: nothing for 0, one byte for 1, a one-byte count for 2 to
    /// 255, and a four-byte count from 256 up.
    /// </summary>
    private void WriteNulls(int count)
    {
        if (count == 0) return;
        if (count == 1)
        {
            _out.Write(ObjectNull);
        }
        else if (count < 256)
        {
            _out.Write(ObjectNullMultiple256);
            _out.Write((byte)count);
        }
        else
        {
            _out.Write(ObjectNullMultiple);
            _out.Write(count);
        }
    }

    private byte[] Finish()
    {
        // Writing an entry can queue more, so the loop runs until nothing is left. For a
        // GameShadow with two distinct strings, the root is 1, the library 2, the strings 3 and 4,
        // the array 5, and its frames start at 6.
        while (_queue.TryDequeue(out var p))
        {
            if (p.IsArray) WriteArray((object?[])p.Value, p.Shape, p.Id);
            else WriteClass(p.Value, p.Shape, p.Id);
        }
        _out.Write(MessageEnd);
        _out.Flush();
        return _stream.ToArray();
    }
}
