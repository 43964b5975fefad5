/*
 * Builds and prints small JSON documents with a layout that stays stable between runs. Callers
 * chain Add on a JObj to list the members, then pass the root to JsonText.Write, which walks the
 * tree recursively into one StringBuilder. Numbers are rounded and written with the invariant
 * culture, and line ends are a bare "\n", so the text does not vary with the machine's settings.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Dashway.TrackGen;

/// <summary>A tiny JSON tree and writer: objects one member per line, number lists and points kept on one line, so the pieces diff well.</summary>
public sealed class JObj
{
    /// <summary>
    /// A list keeps the members in the order they were added, which is the order they are printed
    /// in. Keys are not checked for duplicates.
    /// </summary>
    public List<(string Key, object? Value)> Members { get; } = new();

    public JObj Add(string key, object? value)
    {
        Members.Add((key, value));
        return this;
    }
}

public static class JsonText
{
    public static string Write(JObj root)
    {
        var sb = new StringBuilder();
        WriteValue(sb, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The caller has already written the indentation of the first line; a value indents just its
    /// inner lines and its closing bracket.
    /// </summary>
    private static void WriteValue(StringBuilder sb, object? v, int indent)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: WriteString(sb, s); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case float f: sb.Append(Num(f)); break;
            case Vector2 p: sb.Append('[').Append(Num(p.X)).Append(", ").Append(Num(p.Y)).Append(']'); break;
            case Vector3 p: sb.Append('[').Append(Num(p.X)).Append(", ").Append(Num(p.Y)).Append(", ").Append(Num(p.Z)).Append(']'); break;
            // Points need a case of their own: Vector2 is a value type, and covariance to
            // IEnumerable<object> works for reference types alone.
            case IEnumerable<Vector2> pts:
                sb.Append('[');
                bool first = true;
                foreach (var p in pts)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    WriteValue(sb, p, indent);
                }
                sb.Append(']');
                break;
            case JObj o:
                sb.Append("{\n");
                for (int i = 0; i < o.Members.Count; i++)
                {
                    Indent(sb, indent + 1);
                    WriteString(sb, o.Members[i].Key);
                    sb.Append(": ");
                    WriteValue(sb, o.Members[i].Value, indent + 1);
                    // JSON allows no comma after the last member.
                    if (i < o.Members.Count - 1) sb.Append(',');
                    sb.Append('\n');
                }
                Indent(sb, indent);
                sb.Append('}');
                break;
            // Takes lists of reference types, such as strings or JObj. A List<int> does not match
            // and ends in the exception below, as does a double.
            case IEnumerable<object> list:
                var items = list.ToList();
                if (items.Count == 0) { sb.Append("[]"); break; }
                sb.Append("[\n");
                for (int i = 0; i < items.Count; i++)
                {
                    Indent(sb, indent + 1);
                    WriteValue(sb, items[i], indent + 1);
                    if (i < items.Count - 1) sb.Append(',');
                    sb.Append('\n');
                }
                Indent(sb, indent);
                sb.Append(']');
                break;
            default: throw new ArgumentException($"cannot write {v.GetType()}");
        }
    }

    /// <summary>
    /// Keeps at most three decimals and no trailing zeros: 1.23456 gives "1.235" and 2 gives "2". A
    /// value such as -0.0004 rounds to negative zero, which equals 0 and is replaced by plain zero.
    /// </summary>
    public static string Num(float f)
    {
        float r = MathF.Round(f, 3);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    private static void Indent(StringBuilder sb, int n) => sb.Append(' ', n * 2);

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
