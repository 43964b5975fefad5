/*
 * Turns track text into level descriptions in one pass from top to bottom, one statement per line,
 * chosen by its first word. Parse keeps two pieces of state between lines: the current level,
 * which receives each piece, and the macro table, which Expand reads and def lines fill. Order
 * therefore matters: a level or endless line must come before its pieces, and a def before its
 * first use. Every statement but def and piece goes through Words directly, while those two reach
 * it through Expand, SplitOps and ParseOp.
 */
using System.Globalization;

namespace Dashway.TrackGen;

/// <summary>
/// Reads a .track file: "level Mode unit level start=N theme=N "title"" starts a level, each following
/// "piece op args, op args, ..." line is one map piece, '#' starts a comment.
/// </summary>
public static class TrackParser
{
    /// <summary>Parses one file; <paramref name="macros"/> carries the "def" names from file to file (files are read in name order).</summary>
    public static List<LevelDesc> Parse(string text, string fileName, Dictionary<string, List<Op>>? macros = null, List<UnitDesc>? units = null, List<DifficultyDesc>? difficulties = null)
    {
        var levels = new List<LevelDesc>();
        // Without a caller's table, the defs last for this one call. Names are case-sensitive.
        macros ??= new Dictionary<string, List<Op>>(StringComparer.Ordinal);
        LevelDesc? current = null;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            // The comment goes before the trim, so a line holding only a comment becomes empty and
            // is skipped. Trim also removes the '\r' that splitting on '\n' leaves in Windows
            // text.
            string line = StripComment(lines[n]).Trim();
            if (line.Length == 0) continue;
            // The try sits inside the loop and turns a TrackException into one that carries the
            // file name. The first bad line ends the parse, and no partial list is returned.
            try
            {
                if (line.StartsWith("def ", StringComparison.Ordinal))
                {
                    // def name = op args, op args: a named run of operations, used as one operation.
                    int eq = line.IndexOf('=');
                    if (eq < 0) throw new TrackException(lineNo, "def needs: def name = ops.");
                    string name = line[4..eq].Trim();
                    // The body is expanded now, so a stored macro is already a flat list. With
                    // "def a = x 1" and then "def b = a, y 2", b holds x and y, and redefining a
                    // later leaves b as it was.
                    macros[name] = Expand(line[(eq + 1)..], lineNo, macros);
                }
                else if (line.StartsWith("unit ", StringComparison.Ordinal))
                {
                    var unit = ParseUnit(line, lineNo);
                    // The line is parsed even when the caller passes no list, so its errors still
                    // surface. The current level stays open, and pieces after a unit line still
                    // join it.
                    units?.Add(unit);
                }
                else if (line.StartsWith("endless ", StringComparison.Ordinal))
                {
                    current = ParseEndless(line, lineNo);
                    levels.Add(current);
                }
                else if (line.StartsWith("difficulty ", StringComparison.Ordinal))
                {
                    var w = Words(line, out _);
                    // Skips the keyword and the difficulty number, leaving the key=value words. An
                    // absent grade becomes int.MaxValue and an absent length 10.
                    var kv = w.Skip(2).Select(x => x.Split('=')).ToDictionary(x => x[0], x => int.Parse(x[1], CultureInfo.InvariantCulture));
                    difficulties?.Add(new DifficultyDesc(int.Parse(w[1], CultureInfo.InvariantCulture), kv.GetValueOrDefault("grade", int.MaxValue), kv.GetValueOrDefault("length", 10)));
                }
                else if (line.StartsWith("level ", StringComparison.Ordinal))
                {
                    current = ParseLevel(line, lineNo);
                    levels.Add(current);
                }
                else if (line.StartsWith("piece ", StringComparison.Ordinal))
                {
                    if (current is null) throw new TrackException(lineNo, "a piece before any level.");
                    var piece = new PieceDesc { Line = lineNo };
                    piece.Ops.AddRange(Expand(line[6..], lineNo, macros));
                    current.Pieces.Add(piece);
                }
                else throw new TrackException(lineNo, $"expected 'level' or 'piece', got '{line}'.");
            }
            catch (TrackException e)
            {
                throw new InvalidDataException($"{fileName}: {e.Message}", e);
            }
        }
        return levels;
    }

    private static List<Op> Expand(string ops, int lineNo, Dictionary<string, List<Op>> macros)
    {
        var list = new List<Op>();
        foreach (var part in SplitOps(ops))
        {
            var op = ParseOp(part.Trim(), lineNo);
            // Copied operations take the line of the use, not of the def, so Line points at the
            // piece that placed them. One pass is enough because stored bodies are already
            // expanded.
            if (macros.TryGetValue(op.Name, out var body)) list.AddRange(body.Select(o => o with { Line = lineNo }));
            else list.Add(op);
        }
        return list;
    }

    /// <summary>
    /// Cuts at the first '#' outside quotes, so a title such as "Lap #2" survives whole.
    /// </summary>
    private static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted) return line[..i];
        }
        return line;
    }

    /// <summary>
    /// Splits at commas outside quotes, so quoted text may contain them. A comma at the very end
    /// adds nothing, but "a 1,,b 2" yields an empty middle part, which ParseOp rejects.
    /// </summary>
    private static IEnumerable<string> SplitOps(string s)
    {
        bool quoted = false;
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '"') quoted = !quoted;
            else if (s[i] == ',' && !quoted)
            {
                yield return s[start..i];
                start = i + 1;
            }
        }
        if (start < s.Length) yield return s[start..];
    }

    private static LevelDesc ParseLevel(string line, int lineNo)
    {
        var words = Words(line, out string? title);
        // The title is already out of the words, so the four are the keyword, mode, unit and
        // level.
        if (words.Count < 4) throw new TrackException(lineNo, "level needs: level Mode unit level [start=N] [theme=N] \"title\".");
        var level = new LevelDesc
        {
            Mode = words[1] is "Level" or "Racing" ? words[1] : throw new TrackException(lineNo, $"unknown mode '{words[1]}'."),
            Unit = int.Parse(words[2], CultureInfo.InvariantCulture),
            Level = int.Parse(words[3], CultureInfo.InvariantCulture),
            Title = title ?? "",
            SourceLine = line,
        };
        foreach (var w in words.Skip(4))
        {
            var kv = w.Split('=');
            if (kv.Length != 2) throw new TrackException(lineNo, $"expected key=value, got '{w}'.");
            int v = int.Parse(kv[1], CultureInfo.InvariantCulture);
            // Keys may come in any order, and a repeated one takes its last value.
            switch (kv[0])
            {
                case "start": level.StartY = v; break;
                case "theme": level.Theme = v; break;
                default: throw new TrackException(lineNo, $"unknown level key '{kv[0]}'.");
            }
        }
        return level;
    }

    /// <summary>"endless D I in=A out=B "title"": one endless piece of difficulty D, entering at level A and leaving at level B.</summary>
    private static LevelDesc ParseEndless(string line, int lineNo)
    {
        var words = Words(line, out string? title);
        if (words.Count < 5) throw new TrackException(lineNo, "endless needs: endless D I in=A out=B [theme=N] \"title\".");
        // Keys start after the two numbers, D and I, which are stored as Unit and Level. A missing
        // in, out or theme reads as 0.
        var kv = words.Skip(3).Select(x => x.Split('=')).ToDictionary(x => x[0], x => int.Parse(x[1], CultureInfo.InvariantCulture));
        int entry = kv.GetValueOrDefault("in"), exit = kv.GetValueOrDefault("out");
        return new LevelDesc
        {
            Mode = "Endless",
            Unit = int.Parse(words[1], CultureInfo.InvariantCulture),
            Level = int.Parse(words[2], CultureInfo.InvariantCulture),
            In = entry,
            Out = exit,
            StartY = (int)LevelDesc.LevelHeight(entry),
            Theme = kv.GetValueOrDefault("theme"),
            Title = title ?? "",
            SourceLine = line,
        };
    }

    /// <summary>"unit Mode u theme=N accent=RRGGBB price=N score=N win=N gold=N rotate=N "idea"": a unit's colour and, for Level units, its table values.</summary>
    private static UnitDesc ParseUnit(string line, int lineNo)
    {
        var words = Words(line, out string? title);
        if (words.Count < 3) throw new TrackException(lineNo, "unit needs: unit Mode u [theme=N] [accent=RRGGBB] [price=N] ... \"idea\".");
        var unit = new UnitDesc
        {
            Mode = words[1] is "Level" or "Racing" ? words[1] : throw new TrackException(lineNo, $"unknown mode '{words[1]}'."),
            Unit = int.Parse(words[2], CultureInfo.InvariantCulture),
            Idea = title ?? "",
        };
        foreach (var w in words.Skip(3))
        {
            var kv = w.Split('=');
            if (kv.Length != 2) throw new TrackException(lineNo, $"expected key=value, got '{w}'.");
            // Handled before the integer parse below, which would fail on a value like ff8800.
            // That one is stored as "#FF8800".
            if (kv[0] == "accent")
            {
                // Six hex digits without the '#', which starts a comment.
                if (kv[1].Length != 6 || !int.TryParse(kv[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                    throw new TrackException(lineNo, $"accent '{kv[1]}' is not RRGGBB.");
                unit.Accent = "#" + kv[1].ToUpperInvariant();
                continue;
            }
            int v = int.Parse(kv[1], CultureInfo.InvariantCulture);
            switch (kv[0])
            {
                case "theme": unit.Theme = v; break;
                case "price": unit.Price = v; break;
                case "score": unit.Score = v; break;
                case "win": unit.Win = v; break;
                case "gold": unit.Gold = v; break;
                case "rotate": unit.Rotate = v; break;
                default: throw new TrackException(lineNo, $"unknown unit key '{kv[0]}'.");
            }
        }
        return unit;
    }

    /// <summary>
    /// The first word is the name and the rest must be numbers: "x 3 -1.5" gives the arguments 3
    /// and -1.5. Invariant culture keeps '.' as the decimal point on any machine.
    /// </summary>
    private static Op ParseOp(string s, int lineNo)
    {
        var words = Words(s, out string? text);
        if (words.Count == 0) throw new TrackException(lineNo, "an empty operation.");
        var args = new float[words.Count - 1];
        for (int i = 1; i < words.Count; i++)
        {
            if (!float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out args[i - 1]))
                throw new TrackException(lineNo, $"'{words[0]}': '{words[i]}' is not a number.");
        }
        return new Op(words[0], args, text, lineNo);
    }

    /// <summary>
    /// Lifts out the first quoted text, then splits the rest at spaces. For level Racing 2 3 "Big
    /// Jump" theme=1 it gives five words and Big Jump apart, so the quotes may stand anywhere in
    /// the line. The text is null when there are no quotes, and callers that need a string replace
    /// that with "".
    /// </summary>
    private static List<string> Words(string s, out string? quoted)
    {
        quoted = null;
        int q = s.IndexOf('"');
        if (q >= 0)
        {
            int e = s.IndexOf('"', q + 1);
            quoted = s[(q + 1)..e];
            s = s[..q] + s[(e + 1)..];
        }
        return s.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }
}
