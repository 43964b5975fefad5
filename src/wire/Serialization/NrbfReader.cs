/*
 * Turns payload bytes into objects in two stages. Decode checks size and header and lets
 * NrbfDecoder build a tree of records; ReadClass and ReadArray then walk that tree, comparing
 * names and limits before they build values. ReadClass passes an NrbfMemberReader to the
 * description, whose array getter calls ReadArray, which calls ReadClass per item, so the two
 * recurse with a rising depth. The second stage runs inside Guard, which gives its failures a
 * single exception type.
 */
using System.Formats.Nrbf;

namespace Tumbleweave.Serialization;

/// <summary>
/// Reads an MS-NRBF graph back into the project's classes. Decoding is done by System.Formats.Nrbf,
/// which never loads a type; every record is then checked against the expected class description
/// (class name, library name, member names and types) before a value is built. Any fault in the
/// payload surfaces as one <see cref="NrbfReadException"/>. Safe to call from any thread.
/// </summary>
public static class NrbfReader
{
    /// <summary>Reads a graph whose root is an object of the described class.</summary>
    public static T Deserialize<T>(ReadOnlySpan<byte> payload, NrbfClass<T> shape, NrbfReadOptions? options = null) where T : notnull
    {
        options ??= NrbfReadOptions.Default;
        // Decoding stays outside the Guard lambda because a lambda cannot capture a span. Decode
        // therefore does its own wrapping of exceptions.
        var root = Decode(payload, options);
        return Guard(() => ReadClass(root, shape, options, 0));
    }

    /// <summary>
    /// Reads a graph whose root is an array of the described class; a null root reads as null. Null
    /// items are refused unless <paramref name="allowNullItems"/> is set.
    /// </summary>
    public static T[]? DeserializeArray<T>(ReadOnlySpan<byte> payload, NrbfClass<T> element, NrbfReadOptions? options = null, bool allowNullItems = false) where T : class
    {
        options ??= NrbfReadOptions.Default;
        var root = Decode(payload, options);
        return Guard(() => ReadArray(root, element, options, 0, allowNullItems));
    }

    private static SerializationRecord? Decode(ReadOnlySpan<byte> payload, NrbfReadOptions options)
    {
        if (payload.Length == 0) throw new NrbfReadException("The payload is empty.");
        // The size is tested before the copy below, so an oversized payload costs no second
        // buffer.
        if (payload.Length > options.MaxPayloadBytes)
        {
            throw new NrbfReadException($"The payload is {payload.Length} bytes, more than the {options.MaxPayloadBytes} accepted.");
        }
        if (!NrbfDecoder.StartsWithPayloadHeader(payload)) throw new NrbfReadException("The payload does not start with an MS-NRBF header.");
        try
        {
            using var stream = new MemoryStream(payload.ToArray(), writable: false);
            var root = NrbfDecoder.Decode(stream);
            // A null root record becomes a plain null, so that ReadArray can return null for it
            // and ReadClass can refuse it with one test each.
            return root.RecordType == SerializationRecordType.ObjectNull ? null : root;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new NrbfReadException($"The payload is not a valid MS-NRBF graph: {e.Message}", e);
        }
    }

    /// <summary>
    /// Runs the checking stage and converts whatever it throws, including errors raised by a
    /// description's read function, to NrbfReadException. Running out of memory is let through, as
    /// it says nothing about the payload.
    /// </summary>
    private static TResult Guard<TResult>(Func<TResult> read)
    {
        try
        {
            return read();
        }
        catch (NrbfReadException)
        {
            // Rethrown as it is, so the precise message is not buried inside a second, more
            // general one.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new NrbfReadException($"The payload does not match the expected classes: {e.Message}", e);
        }
    }

    internal static T ReadClass<T>(SerializationRecord? record, NrbfClass<T> shape, NrbfReadOptions options, int depth) where T : notnull
    {
        // The limit itself is still accepted: with MaxDepth 16, depth 16 is read and depth 17 is
        // refused.
        if (depth > options.MaxDepth) throw new NrbfReadException($"The graph nests deeper than {options.MaxDepth} objects.");
        if (record is not ClassRecord cr)
        {
            throw new NrbfReadException($"Expected an object of {shape.FullName}, found {Describe(record)}.");
        }
        CheckName(cr, shape.FullName, shape.LibraryName);

        // Names must match the description in order as well as in spelling, so i is both the
        // position expected next and the number matched so far. A member that is extra, renamed or
        // out of place fails at its own position.
        int i = 0;
        foreach (var name in cr.MemberNames)
        {
            if (i >= shape.Members.Count || name != shape.Members[i].Name)
            {
                throw new NrbfReadException($"{shape.FullName} has an unexpected member '{name}'.");
            }
            i++;
        }
        // After the loop, i is the index of the first member not seen. A GameShadowRequest holding
        // just PackageName and Machine ends with i = 2 and is reported as lacking Chapter.
        if (i != shape.Members.Count) throw new NrbfReadException($"{shape.FullName} lacks member '{shape.Members[i].Name}'.");

        return shape.Read(new NrbfMemberReader(cr, shape, options, depth));
    }

    internal static T[]? ReadArray<T>(SerializationRecord? record, NrbfClass<T> element, NrbfReadOptions options, int depth, bool allowNullItems) where T : class
    {
        if (record is null) return null;
        if (depth > options.MaxDepth) throw new NrbfReadException($"The graph nests deeper than {options.MaxDepth} objects.");
        if (record is not SZArrayRecord<SerializationRecord> array)
        {
            throw new NrbfReadException($"Expected an array of {element.FullName}, found {Describe(record)}.");
        }
        CheckName(array, element.FullName + "[]", element.LibraryName);
        // The declared length is checked before GetArray, which allocates for that many items.
        if (array.Length > options.MaxArrayLength)
        {
            throw new NrbfReadException($"The array declares {array.Length} items, more than the {options.MaxArrayLength} accepted.");
        }

        var items = array.GetArray();
        var result = new T[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            // A null item may arrive as a plain null or as a null record; both count as null here.
            if (item is null || item.RecordType == SerializationRecordType.ObjectNull)
            {
                if (!allowNullItems) throw new NrbfReadException($"Item {i} of the {element.FullName} array is null.");
                // The slot keeps the null that the new array started with, so later items stay at
                // their own index.
                continue;
            }
            result[i] = ReadClass(item, element, options, depth + 1);
        }
        return result;
    }

    /// <summary>
    /// Both names must be equal character for character, the library name with its version and key
    /// parts included. For arrays the caller adds "[]" to the element's name.
    /// </summary>
    private static void CheckName(SerializationRecord record, string fullName, string libraryName)
    {
        var name = record.TypeName;
        var library = name.AssemblyName?.FullName ?? "";
        if (name.FullName != fullName || library != libraryName)
        {
            throw new NrbfReadException($"Expected {fullName} of '{libraryName}', found {name.FullName} of '{library}'.");
        }
    }

    private static string Describe(SerializationRecord? record) => record switch
    {
        null => "null",
        ClassRecord c => $"an object of {c.TypeName.FullName}",
        _ => $"a {record.RecordType} record of {record.TypeName.FullName}",
    };
}
