using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Encodings.Web;

namespace TernBasic.Common;

/// <summary>
/// Base of the game's messages: the body is the UTF-8 JSON of the message object, one member per
/// public field, named as the field and in declaration order. The readers and writers are generated
/// at build time in contexts the game hands over (<see cref="AddMessages"/>, the game's own first, when
/// it loads); a class that no context lists cannot travel.
/// </summary>
public class JsonMessage : IMessage
{
    public void ToData(out byte[]? bytes) => bytes = GetBytes();

    /// <summary>The UTF-8 JSON of this message as its own (most derived) class.</summary>
    public byte[] GetBytes() => JsonSerializer.SerializeToUtf8Bytes(this, TypeInfo(GetType()));

    /// <summary>A JSON message is read by <see cref="Deserialize{T}"/>, not filled in place.</summary>
    public void FromData(byte[]? bytes)
    {
    }

    /// <summary>The UTF-8 JSON of any message or reply object, as its own class.</summary>
    public static byte[] Serialize<T>(T obj) =>
        obj is null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(obj, TypeInfo(obj.GetType()));

    /// <summary>
    /// Reads UTF-8 JSON into a new <typeparamref name="T"/>, matching members by name; members the
    /// text lacks keep their defaults and unknown members are ignored. Absent bytes give null.
    /// Throws <see cref="JsonException"/> on text that is not JSON of that shape.
    /// </summary>
    public static T? Deserialize<T>(byte[]? bytes)
    {
        if (bytes is null) return default;
        return JsonSerializer.Deserialize(bytes, (JsonTypeInfo<T>)TypeInfo(typeof(T)));
    }

    /// <summary>
    /// The channel's options: members are the public fields, named as the fields, matched by exact case;
    /// unknown members are ignored; bodies are never embedded in HTML, so text such as Chinese nicknames
    /// goes as plain UTF-8 rather than \u escapes.
    /// </summary>
    public static JsonSerializerOptions WireOptions() => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Lets the messages <paramref name="resolver"/> (their generated context) knows travel, with the
    /// channel's options (<see cref="WireOptions"/>); it is asked after the contexts added before it.
    /// </summary>
    public static void AddMessages(IJsonTypeInfoResolver resolver)
    {
        var options = new JsonSerializerOptions(WireOptions()) { TypeInfoResolver = resolver };
        options.MakeReadOnly();
        lock (OthersLock) others = [.. others, options];
    }

    /// <summary>The generated reader and writer of <paramref name="type"/>; throws when no context lists the class.</summary>
    private static JsonTypeInfo TypeInfo(Type type)
    {
        foreach (var o in others)
        {
            if (o.TryGetTypeInfo(type, out var info)) return info;
        }
        throw new NotSupportedException(type.FullName + " is not a data-service message (list it in a message context)");
    }

    private static readonly object OthersLock = new();

    [KeptAcrossResets]
    private static volatile JsonSerializerOptions[] others = [];
}
