/*
 * Turns the bytes of a level file into a MyLevel, and a MyLevel back into text. Read refuses
 * oversized input, parses the JSON and builds the level through small typed readers that carry the
 * JSON path along, so a failure can name its field. Only the finished level goes to
 * MyLevelRules.Check, whose first problem becomes the same kind of exception. Write assembles the
 * text by hand and shares the name tables with Read, so both directions spell a kind alike. No
 * state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Dashway.Screens.Language;

namespace Dashway.World.Editor;

/// <summary>A level file that cannot be used: the file, the JSON path of the faulty field and what is wrong.</summary>
public sealed class MyLevelFormatException(string file, string field, Phrase why)
    : Exception($"{file}: {field}: {why.En}")
{
    public string File { get; } = file;
    /// <summary>
    /// "$" stands for the file as a whole; otherwise this is a path such as "$.items[3].x".
    /// </summary>
    public string Field { get; } = field;
    public Phrase Why { get; } = why;

    /// <summary>The whole line for the screen, in either language (<see cref="Exception.Message"/> is the English one).</summary>
    public Phrase Said => UiText.FileError.With(File, Field, Why);
}

/// <summary>
/// "level.json", the editor's own description of a player's level, read and written. Reading checks every
/// field (types, names, ranges and the level rules), so a hand-edited or hostile file gives one
/// <see cref="MyLevelFormatException"/> naming the file and the field, never a crash further on.
/// </summary>
public static class MyLevelFile
{
    public const string FileName = "level.json";

    /// <summary>Files larger than this are refused before parsing.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>
    /// Comments and trailing commas are accepted, but Write emits neither, so comments are lost
    /// once a level is read and saved. A level nests three deep (root, list, entry); nesting beyond
    /// 16 raises a JsonException, which Read reports as broken JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>
    /// Keys matches these exactly, case included, so a field added to Read must be listed here too
    /// or files using it are refused.
    /// </summary>
    private static readonly string[] LevelKeys = ["name", "startHeight", "theme", "ground", "items"];
    private static readonly string[] GroundKeys = ["shape", "length", "rise"];
    private static readonly string[] ItemKeys = ["kind", "x", "y", "size", "amount", "text"];

    public static MyLevel Read(byte[] bytes, string file, int themes)
    {
        if (bytes.Length > MaxBytes) throw new MyLevelFormatException(file, "$", UiText.FileTooBig.With(bytes.Length, MaxBytes));
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            throw new MyLevelFormatException(file, "$", e.LineNumber is long line ? UiText.BadJsonAt.With(line + 1, e.BytePositionInLine + 1) : UiText.BadJson);
        }
        // The elements point into the document, so the level must be complete before it is
        // disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new MyLevelFormatException(file, "$", UiText.LevelNotObject);
            Keys(root, "$", LevelKeys, file);
            var level = new MyLevel
            {
                Name = Str(root, "$", "name", file, MyLevel.MaxNameLength, required: true),
                StartHeight = Int(root, "$", "startHeight", file),
                Theme = Int(root, "$", "theme", file),
            };
            foreach (var (e, jp) in Array(root, "$", "ground", file, MyLevel.MaxSegments))
            {
                Keys(e, jp, GroundKeys, file);
                // An omitted length or rise becomes 0. That suits a step, whose length must be 0,
                // while a flat without a length is refused later by the rules, which ask for at
                // least 1.
                level.Ground.Add(new GroundSegment
                {
                    Kind = Enum<GroundKind>(e, jp, "shape", file, GroundNames),
                    Length = Num(e, jp, "length", file, 0f),
                    Rise = Num(e, jp, "rise", file, 0f),
                });
            }
            foreach (var (e, jp) in Array(root, "$", "items", file, MyLevel.MaxItems))
            {
                Keys(e, jp, ItemKeys, file);
                // Position has no fallback and must be given. Size and amount fall back to 0, the
                // only value the rules allow for a star, tip or finish; a lift without a size
                // fails there, as its minimum is 2.
                level.Items.Add(new LevelItem
                {
                    Kind = Enum<ItemKind>(e, jp, "kind", file, ItemNames),
                    X = Num(e, jp, "x", file, null),
                    Y = Num(e, jp, "y", file, null),
                    Size = Num(e, jp, "size", file, 0f),
                    Amount = Num(e, jp, "amount", file, 0f),
                    Text = Str(e, jp, "text", file, MyLevel.MaxTipLength, required: false),
                });
            }
            // This runs last because item rules depend on the laid-out ground, such as where the
            // level ends.
            if (MyLevelRules.Check(level, themes) is { } p) throw new MyLevelFormatException(file, p.Field, p.Message);
            return level;
        }
    }

    /// <summary>
    /// Does not check the level: each kind must have an entry in the name tables, and numbers must
    /// be finite to give valid JSON.
    /// </summary>
    public static string Write(MyLevel level)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"name\": ").Append(JsonSerializer.Serialize(level.Name, EditorJsonContext.Default.String)).Append(",\n");
        sb.Append("  \"startHeight\": ").Append(level.StartHeight.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"theme\": ").Append(level.Theme.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"ground\": [");
        for (int i = 0; i < level.Ground.Count; i++)
        {
            var g = level.Ground[i];
            // The separator goes before each entry, so no comma follows the last one; an empty
            // list closes on the same line as "[]".
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    { \"shape\": \"").Append(GroundNames[(int)g.Kind]).Append("\", \"length\": ").Append(N(g.Length))
              .Append(", \"rise\": ").Append(N(g.Rise)).Append(" }");
        }
        sb.Append(level.Ground.Count > 0 ? "\n  ],\n" : "],\n");
        sb.Append("  \"items\": [");
        for (int i = 0; i < level.Items.Count; i++)
        {
            var it = level.Items[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    { \"kind\": \"").Append(ItemNames[(int)it.Kind]).Append("\", \"x\": ").Append(N(it.X)).Append(", \"y\": ").Append(N(it.Y))
              .Append(", \"size\": ").Append(N(it.Size)).Append(", \"amount\": ").Append(N(it.Amount));
            if (it.Text.Length > 0) sb.Append(", \"text\": ").Append(JsonSerializer.Serialize(it.Text, EditorJsonContext.Default.String));
            sb.Append(" }");
        }
        sb.Append(level.Items.Count > 0 ? "\n  ]\n" : "]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The position in these tables is the enum's numeric value: Write indexes by it and Enum casts
    /// it back. Reordering the names changes what saved files mean.
    /// </summary>
    internal static readonly string[] GroundNames = ["flat", "slope", "ramp", "landing", "step", "gap"];
    internal static readonly string[] ItemNames = ["speedPad", "star", "tip", "finish", "lift", "slide", "drop", "tilt", "swoop", "swing", "spinner"];

    /// <summary>
    /// Three decimals at most, so 2.34567 is written as 2.346 and 4 as 4. The invariant culture
    /// keeps the decimal point, since a comma would break the JSON.
    /// </summary>
    private static string N(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Must run before the typed readers, because looking up a property on a non-object throws.
    /// Refusing unknown keys stops a misspelt "lenght" from silently becoming a length of 0.
    /// </summary>
    private static void Keys(JsonElement e, string jp, string[] known, string file)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new MyLevelFormatException(file, jp, UiText.ExpectedObject.With(Kind(e)));
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(known, p.Name) < 0)
                throw new MyLevelFormatException(file, $"{jp}.{Clip(p.Name)}", UiText.UnknownKey.With(string.Join(", ", known)));
    }

    /// <summary>
    /// A missing list counts as empty. The result is a filled list, not a lazy sequence, so a bad
    /// list is refused before its first entry is read.
    /// </summary>
    private static IEnumerable<(JsonElement, string)> Array(JsonElement e, string jp, string key, string file, int max)
    {
        if (!e.TryGetProperty(key, out var a)) return [];
        string path = $"{jp}.{key}";
        if (a.ValueKind != JsonValueKind.Array) throw new MyLevelFormatException(file, path, UiText.ExpectedList.With(Kind(a)));
        int n = a.GetArrayLength();
        if (n > max) throw new MyLevelFormatException(file, path, UiText.TooManyEntries.With(n, max));
        var list = new List<(JsonElement, string)>(n);
        int i = 0;
        foreach (var item in a.EnumerateArray()) list.Add((item, $"{path}[{i++}]"));
        return list;
    }

    private static float Num(JsonElement e, string jp, string key, string file, float? fallback)
    {
        // Only an absent key uses the fallback; an explicit null is refused below as not a number.
        if (!e.TryGetProperty(key, out var v))
            return fallback ?? throw new MyLevelFormatException(file, $"{jp}.{key}", UiText.Missing);
        // The kind is tested first because TryGetDouble throws on anything but a number. The 1e6
        // limit keeps the cast to float finite.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
            throw new MyLevelFormatException(file, $"{jp}.{key}", UiText.ExpectedNumber.With(Kind(v)));
        return (float)d;
    }

    private static int Int(JsonElement e, string jp, string key, string file)
    {
        if (!e.TryGetProperty(key, out var v)) throw new MyLevelFormatException(file, $"{jp}.{key}", UiText.Missing);
        // A fraction or a value outside the int range, such as 3000000000, fails here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new MyLevelFormatException(file, $"{jp}.{key}", UiText.ExpectedWhole.With(Kind(v)));
        return i;
    }

    private static string Str(JsonElement e, string jp, string key, string file, int max, bool required)
    {
        if (!e.TryGetProperty(key, out var v))
            return required ? throw new MyLevelFormatException(file, $"{jp}.{key}", UiText.Missing) : "";
        if (v.ValueKind != JsonValueKind.String) throw new MyLevelFormatException(file, $"{jp}.{key}", UiText.ExpectedText.With(Kind(v)));
        var s = v.GetString() ?? "";
        if (s.Length > max) throw new MyLevelFormatException(file, $"{jp}.{key}", UiText.TextTooLong.With(s.Length, max));
        // Checked on the decoded text, so a newline written as an escape is caught as well.
        foreach (char c in s)
            if (char.IsControl(c)) throw new MyLevelFormatException(file, $"{jp}.{key}", UiText.ControlCharacters);
        return s;
    }

    private static T Enum<T>(JsonElement e, string jp, string key, string file, string[] names) where T : struct, System.Enum
    {
        if (!e.TryGetProperty(key, out var v)) throw new MyLevelFormatException(file, $"{jp}.{key}", UiText.Missing);
        if (v.ValueKind == JsonValueKind.String)
        {
            int i = System.Array.IndexOf(names, v.GetString());
            // Unboxing an int as T works only while the enum's underlying type is int.
            if (i >= 0) return (T)(object)i;
        }
        throw new MyLevelFormatException(file, $"{jp}.{key}", UiText.ExpectedOneOf.With(string.Join(", ", names), Kind(v)));
    }

    private static Phrase Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => UiText.TheString.With(Clip(v.GetString() ?? "")),
        JsonValueKind.Number => UiText.TheNumber.With(Clip(v.GetRawText())),
        JsonValueKind.Object => UiText.AnObject,
        JsonValueKind.Array => UiText.AList,
        JsonValueKind.True or JsonValueKind.False => UiText.ABoolean,
        JsonValueKind.Null => UiText.TheNull,
        _ => UiText.NoValue,
    };

    // A hostile file's text goes into a log line: keep it short and printable.
    private static string Clip(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s)
        {
            // Text of 40 characters stays whole; the 41st is replaced by the ellipsis and ends the
            // loop.
            if (sb.Length >= 40) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
