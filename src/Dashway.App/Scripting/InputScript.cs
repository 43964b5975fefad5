/*
 * Turns the text of an input script into a list of steps, without running them. Parse cuts each
 * line into words and ParseLine picks the step by the first one, checking the rest with Count,
 * Whole and Point. Those throw a FormatException holding only the complaint, to which Parse adds
 * the script's name and line number. The first bad line ends the parse, so a caller gets the full
 * list or none.
 */
using System.Globalization;
using System.Numerics;

namespace Dashway.App.Scripting;

/// <summary>
/// Reads the input script format: one step per line, words separated by spaces, "#" starts a comment,
/// blank lines are skipped. See docs/tools.md.
/// </summary>
public static class InputScript
{
    /// <summary>Reference screen the tap coordinates are given in.</summary>
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    /// <summary>How long "tapbtn" and "waitevent" wait at most unless told (10 s at 60 frames a second).</summary>
    public const int DefaultWaitLimit = 600;

    /// <summary>Parses a script; throws <see cref="FormatException"/> "name:line: what is wrong".</summary>
    public static IReadOnlyList<ScriptStep> Parse(string text, string name = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            // The cut is made at the first # even inside a word, so no argument can contain one:
            // "type a#b" types "a".
            if (hash >= 0) line = line[..hash];
            // A null separator splits at any white space, which also drops the carriage return
            // left by Windows line ends.
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            int at = n + 1;
            try
            {
                steps.Add(ParseLine(at, w));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{name}:{at}: {e.Message}");
            }
        }
        return steps;
    }

    private static ScriptStep ParseLine(int line, string[] w)
    {
        // Only the step's name ignores case; its arguments are passed on as written.
        string op = w[0].ToLowerInvariant();
        switch (op)
        {
            case "wait":
                Count(w, 2, 2, "wait N");
                return new ScriptStep(line, ScriptOp.Wait, Frames: Whole(w[1]));
            case "tap":
                Count(w, 3, 3, "tap X Y");
                return new ScriptStep(line, ScriptOp.Tap, At: Point(w[1], w[2]));
            case "tapbtn":
                Count(w, 2, 3, "tapbtn NAME [N]");
                return new ScriptStep(line, ScriptOp.TapButton, Frames: w.Length == 3 ? Whole(w[2]) : DefaultWaitLimit, Text: w[1]);
            case "press":
                // Count checks a range and would let two words through, an X without its Y.
                if (w.Length != 1 && w.Length != 3) throw new FormatException("press takes no point or X Y.");
                return new ScriptStep(line, ScriptOp.Press, At: w.Length == 3 ? Point(w[1], w[2]) : null);
            case "release":
                Count(w, 1, 1, "release");
                return new ScriptStep(line, ScriptOp.Release);
            case "hold":
                if (w.Length != 2 && w.Length != 4) throw new FormatException("use hold N or hold N X Y.");
                int frames = Whole(w[1]);
                // Whole accepts 0, which suits a wait but not a hold.
                if (frames == 0) throw new FormatException("hold needs at least 1 frame.");
                return new ScriptStep(line, ScriptOp.Hold, Frames: frames, At: w.Length == 4 ? Point(w[2], w[3]) : null);
            case "waitevent":
                Count(w, 2, 3, "waitevent NAME[|NAME...] [N]");
                // The names stay one string, bars included. They must be written without spaces:
                // in "waitevent A | B" the bar would be read as the frame count and refused.
                return new ScriptStep(line, ScriptOp.WaitEvent, Frames: w.Length == 3 ? Whole(w[2]) : DefaultWaitLimit, Text: w[1]);
            case "screenshot":
                Count(w, 2, 2, "screenshot PATH");
                return new ScriptStep(line, ScriptOp.Screenshot, Text: w[1]);
            case "type":
                if (w.Length < 2) throw new FormatException("use type TEXT.");
                // The words are joined again with single spaces, so runs of spaces in the text
                // shrink to one.
                return new ScriptStep(line, ScriptOp.Type, Text: string.Join(' ', w[1..]));
            case "quit":
                Count(w, 1, 1, "quit");
                return new ScriptStep(line, ScriptOp.Quit);
            default:
                throw new FormatException($"unknown step '{w[0]}' (wait, tap, tapbtn, press, release, hold, waitevent, screenshot, type, quit).");
        }
    }

    /// <summary>
    /// The bounds include the step's own word: "tapbtn NAME [N]" is 2 to 3.
    /// </summary>
    private static void Count(string[] w, int min, int max, string form)
    {
        if (w.Length < min || w.Length > max) throw new FormatException($"use {form}.");
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1", "+5" and "1.5" fail, as does a number above
    /// 2147483647.
    /// </summary>
    private static int Whole(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"'{s}' is not a whole number from 0 up.");

    private static Vector2 Point(string x, string y)
    {
        // The invariant culture keeps the dot as the decimal sign on every machine, so a script
        // reads the same everywhere.
        if (!float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out float px)
            || !float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out float py))
            throw new FormatException($"'{x} {y}' is not a point.");
        // This must be tested apart from the range: comparisons with NaN are false, so NaN would
        // pass the check below.
        if (!float.IsFinite(px) || !float.IsFinite(py))
            throw new FormatException($"'{x} {y}' is not a point (NaN and infinity are not places on the screen).");
        // The edges count as inside: "1080 1920" is accepted, "1080.5 0" is not.
        if (px < 0 || px > ReferenceWidth || py < 0 || py > ReferenceHeight)
            throw new FormatException($"({x}, {y}) is outside the 1080×1920 reference screen.");
        return new Vector2(px, py);
    }
}
