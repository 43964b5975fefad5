using System.Text.Encodings.Web;
using System.Text.Json;

namespace TernBasic.Common;

/// <summary>
/// Base of the game's messages: the body is the UTF-8 JSON of the message object, one member per
/// public field, named as the field and in declaration order.
/// </summary>
public class JsonMessage : IMessage
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // Field names are the wire names: no renaming, exact-case matching both ways.
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        // Bodies are never embedded in HTML: text such as Chinese nicknames goes as plain UTF-8.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public void ToData(out byte[]? bytes) => bytes = GetBytes();

    /// <summary>The UTF-8 JSON of this message as its own (most derived) class.</summary>
    public byte[] GetBytes() => JsonSerializer.SerializeToUtf8Bytes(this, GetType(), Options);

    /// <summary>A JSON message is read by <see cref="Deserialize{T}"/>, not filled in place.</summary>
    public void FromData(byte[]? bytes)
    {
    }

    /// <summary>The UTF-8 JSON of any object, as its own class.</summary>
    public static byte[] Serialize<T>(T obj) =>
        obj is null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(obj, obj.GetType(), Options);

    /// <summary>
    /// Reads UTF-8 JSON into a new <typeparamref name="T"/>, matching members by name; members the
    /// text lacks keep their defaults and unknown members are ignored. Absent bytes give null.
    /// Throws <see cref="JsonException"/> on text that is not JSON of that shape.
    /// </summary>
    public static T? Deserialize<T>(byte[]? bytes)
    {
        if (bytes is null) return default;
        return JsonSerializer.Deserialize<T>(bytes, Options);
    }
}
