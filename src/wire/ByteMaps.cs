using System.Text.Json;

namespace Tumbleweave;

/// <summary>
/// The two byte tables of the rank and analytics messages: a request body byte b travels as
/// <see cref="Send"/>[b], a reply body byte b is read as <see cref="Recv"/>[b]. The service undoes
/// requests with <see cref="Recv"/> and writes replies with <see cref="Send"/>, so the two must be
/// inverse permutations of 0–255. They are a deployment setting: content/net/ByteMaps.json holds
/// <c>{"send": [256 numbers], "recv": [256 numbers]}</c>, read by the game and the service alike.
/// </summary>
public sealed class ByteMaps
{
    /// <summary>Path of the file inside the content folder.</summary>
    public const string ContentPath = "net/ByteMaps.json";

    private ByteMaps(byte[] send, byte[] recv)
    {
        Send = send;
        Recv = recv;
    }

    /// <summary>Applied to every request body.</summary>
    public byte[] Send { get; }

    /// <summary>Applied to every reply body; the inverse of <see cref="Send"/>.</summary>
    public byte[] Recv { get; }

    /// <summary>Replaces every byte b of <paramref name="data"/> by <paramref name="map"/>[b], in place.</summary>
    public static void Apply(byte[] map, Span<byte> data)
    {
        for (int i = 0; i < data.Length; i++) data[i] = map[data[i]];
    }

    /// <summary>Reads and checks the file; throws <see cref="FormatException"/> naming the file and what is wrong.</summary>
    public static ByteMaps Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot be read ({e.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks the text; throws <see cref="FormatException"/> naming <paramref name="source"/> and the fault.</summary>
    public static ByteMaps Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not JSON ({e.Message})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: expected an object with \"send\" and \"recv\"");
            var send = Table(doc.RootElement, "send", source);
            var recv = Table(doc.RootElement, "recv", source);
            for (int b = 0; b < 256; b++)
            {
                if (recv[send[b]] != b)
                {
                    throw new FormatException($"{source}: \"recv\" is not the inverse of \"send\" (send[{b}] = {send[b]}, recv[{send[b]}] = {recv[send[b]]})");
                }
            }
            return new ByteMaps(send, recv);
        }
    }

    private static byte[] Table(JsonElement root, string name, string source)
    {
        if (!root.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"{source}: \"{name}\" is missing or not an array");
        }
        if (array.GetArrayLength() != 256) throw new FormatException($"{source}: \"{name}\" has {array.GetArrayLength()} numbers, not 256");
        var table = new byte[256];
        var seen = new bool[256];
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int v) || v is < 0 or > 255)
            {
                throw new FormatException($"{source}: \"{name}\"[{i}] is not a number from 0 to 255");
            }
            if (seen[v]) throw new FormatException($"{source}: \"{name}\" is not a permutation ({v} appears twice)");
            seen[v] = true;
            table[i++] = (byte)v;
        }
        return table;
    }
}
