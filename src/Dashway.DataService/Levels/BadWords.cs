using System.Text;

namespace Dashway.DataService.Levels;

/// <summary>
/// Words a published level's name must not hold: a text file of one word a line ('#' starts a comment),
/// loaded at start. Names and words are compared in one normal form: compatibility forms folded (full-width
/// letters), accents dropped from Latin letters, lower case, the usual digit and sign stand-ins read as the letters they stand
/// for ("sh1t"), and the name cut into words at everything that is not a letter or digit; letters spaced
/// out one by one ("s h i t") are read as one word too.
/// </summary>
public sealed class BadWords
{
    public static readonly BadWords None = new([]);

    private readonly HashSet<string> words;

    public BadWords(IEnumerable<string> list) => words = [.. list.Select(Normal).Where(w => w.Length > 0)];

    public int Count => words.Count;

    /// <summary>The list in <paramref name="path"/>; throws <see cref="IOException"/> naming the file when it cannot be read.</summary>
    public static BadWords Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the level name word list {path} cannot be read: {e.Message}", e);
        }
        return new BadWords(lines.Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0));
    }

    /// <summary>The first word of the list <paramref name="name"/> holds, as written in the name's normal form, or null.</summary>
    public string? Find(string name)
    {
        if (words.Count == 0) return null;
        var tokens = Words(name);
        foreach (var t in tokens)
        {
            if (words.Contains(t)) return t;
        }
        // Runs of single letters ("s h i t", "s.h.i.t") read as one word.
        var run = new StringBuilder();
        foreach (var t in tokens.Append(""))
        {
            if (t.Length == 1)
            {
                run.Append(t);
                continue;
            }
            if (run.Length > 1 && words.Contains(run.ToString())) return run.ToString();
            run.Clear();
        }
        return null;
    }

    /// <summary>The name's words in the normal form.</summary>
    public static List<string> Words(string name)
    {
        var list = new List<string>();
        var word = new StringBuilder();
        foreach (char c in Fold(name))
        {
            if (char.IsLetterOrDigit(c))
            {
                word.Append(c);
            }
            else if (word.Length > 0)
            {
                list.Add(word.ToString());
                word.Clear();
            }
        }
        if (word.Length > 0) list.Add(word.ToString());
        return list;
    }

    /// <summary>One word in the normal form (whatever is not a letter or digit dropped).</summary>
    public static string Normal(string word) => string.Concat(Words(word));

    private static string Fold(string text)
    {
        // The compatibility forms the nickname rules fold (full-width letters and the like): with invariant
        // globalization String.Normalize leaves non-ASCII text as it is.
        string n = Tumbleweave.Nickname.Normalize(text);
        var sb = new StringBuilder(n.Length);
        foreach (char c in n)
        {
            char lower = char.ToLowerInvariant(c);
            int accented = Accented.IndexOf(lower, StringComparison.Ordinal);
            sb.Append(accented >= 0 ? Plain[accented] : lower switch
            {
                '0' => 'o',
                '1' => 'i',
                '3' => 'e',
                '4' or '@' => 'a',
                '5' or '$' => 's',
                '7' => 't',
                _ => lower,
            });
        }
        return sb.ToString();
    }

    // Latin letters with accents and the letters they carry them on.
    private const string Accented = "àáâãäåāăąçćčďèéêëēĕėęěìíîïīĭįıñńňòóôõöøōŏőùúûüūŭůűųýÿšśžźżł";
    private const string Plain = "aaaaaaaaaccc" + "deeeeeeeee" + "iiiiiiii" + "nnn" + "ooooooooo" + "uuuuuuuuu" + "yy" + "sszzzl";
}
