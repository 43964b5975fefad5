using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Dashway;

namespace TernBasic.Common;

/// <summary>
/// Base of the game's messages: the body is the UTF-8 JSON of the message object, one member per
/// public field, named as the field and in declaration order. The readers and writers are generated
/// at build time (<see cref="MessageJsonContext"/>); a class that is not listed there cannot travel.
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
    /// Lets messages defined outside the game (a tool's or a test's) travel: <paramref name="resolver"/>
    /// (their generated context) is asked after the game's own, with the channel's options.
    /// </summary>
    public static void AddMessages(IJsonTypeInfoResolver resolver)
    {
        var options = new JsonSerializerOptions(MessageJsonContext.Wire.Options) { TypeInfoResolver = resolver };
        options.MakeReadOnly();
        lock (OthersLock) others = [.. others, options];
    }

    /// <summary>The generated reader and writer of <paramref name="type"/>; throws when no context lists the class.</summary>
    private static JsonTypeInfo TypeInfo(Type type)
    {
        if (MessageJsonContext.Wire.GetTypeInfo(type) is { } generated) return generated;
        foreach (var o in others)
        {
            if (o.TryGetTypeInfo(type, out var info)) return info;
        }
        throw new NotSupportedException(type.FullName + " is not a data-service message (list it in MessageJsonContext)");
    }

    private static readonly object OthersLock = new();

    [KeptAcrossGames]
    private static volatile JsonSerializerOptions[] others = [];
}
