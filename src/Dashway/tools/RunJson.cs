/*
 * Turns bus events, a run's final state, plan verdicts and batch totals into unindented JSON text.
 * Each public method hands a body to Write, which opens the root object, runs the body and closes
 * it, so a body writes only properties and must close whatever it opens. Payload and car values
 * pass through WriteValue, which picks the JSON form from the runtime type. Nothing is kept
 * between calls, and the returned string has no line break at its end.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Dashway.Tools;

/// <summary>
/// One JSON object per line for a run: an event line
/// <c>{"type":"event","frame":12,"event":"SUCCESS","payload":{...}}</c> and the final line
/// <c>{"type":"final","state":"Stop",...}</c>. Payload values: numbers, booleans, strings, enums by
/// name, vectors as arrays, anything else as its invariant text.
/// </summary>
public static class RunJson
{
    public static string EventLine(RunEvent e) => Write(w =>
    {
        w.WriteString("type", "event");
        w.WriteNumber("frame", e.Frame);
        w.WriteString("event", e.Name);
        w.WriteStartObject("payload");
        foreach (var kv in e.Payload)
        {
            // The writer does not check for repeated names: a key posted twice appears twice,
            // while RunEvent.Get returns the first.
            w.WritePropertyName(kv.Key);
            WriteValue(w, kv.Value);
        }
        w.WriteEndObject();
    });

    public static string FinalLine(RunFinal f) => Write(w =>
    {
        w.WriteString("type", "final");
        w.WriteString("state", f.State.ToString());
        w.WriteString("mode", f.Mode.ToString());
        w.WriteNumber("unit", f.Unit);
        w.WriteNumber("level", f.Level);
        w.WriteNumber("frames", f.Frames);
        // Without a car the pose fields are zero, so null keeps that apart from a car standing at
        // 0, 0.
        if (f.HasCar)
        {
            w.WriteStartObject("car");
            WriteFloat(w, "x", f.CarX);
            WriteFloat(w, "y", f.CarY);
            WriteFloat(w, "rotation", f.CarRotation);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("car");
        }
        // Hex text: a 64-bit hash does not survive readers that take every number as a double.
        w.WriteString("poseHash", f.PoseHash.ToString("x16", CultureInfo.InvariantCulture));
        w.WriteString("stepHash", f.StepHash.ToString("x16", CultureInfo.InvariantCulture));
        w.WriteBoolean("passed", f.Passed);
        w.WriteBoolean("failed", f.Failed);
    });

    /// <summary>
    /// <c>{"type":"plan","file":...,"level":...,"ok":true,"passed":true,"frame":961,"expectedFrame":961,
    /// "poseHash":...,"expectedHash":...,"margin":3,"problems":[]}</c>; margin is null when not checked.
    /// </summary>
    public static string PlanLine(PlanVerdict v) => Write(w =>
    {
        w.WriteString("type", "plan");
        w.WriteString("file", v.File);
        w.WriteString("level", v.Plan.Folder);
        w.WriteBoolean("ok", v.Ok);
        w.WriteBoolean("passed", v.Passed);
        // This is -1 when SUCCESS was never posted; a frame of 0 or more can still go with passed
        // false, if GAMEOVER came first.
        w.WriteNumber("frame", v.Frame);
        w.WriteNumber("expectedFrame", v.Plan.Frames);
        w.WriteString("poseHash", v.PoseHash);
        if (v.Plan.PoseHash is null) w.WriteNull("expectedHash"); else w.WriteString("expectedHash", v.Plan.PoseHash);
        // Margin stays -1 also when the plan did not pass; 0 is a real result, meaning a shift by
        // one frame already failed.
        if (v.Margin < 0) w.WriteNull("margin"); else w.WriteNumber("margin", v.Margin);
        w.WriteStartArray("problems");
        foreach (var p in v.Problems) w.WriteStringValue(p);
        w.WriteEndArray();
    });

    /// <summary><c>{"type":"summary","plans":75,"ok":75,"failed":[],"seconds":41.2}</c>.</summary>
    public static string SummaryLine(int plans, IReadOnlyList<string> failed, double seconds) => Write(w =>
    {
        w.WriteString("type", "summary");
        w.WriteNumber("plans", plans);
        // Holds only if each failing plan is listed once: 75 plans with 2 names give 73.
        w.WriteNumber("ok", plans - failed.Count);
        w.WriteStartArray("failed");
        foreach (var f in failed) w.WriteStringValue(f);
        w.WriteEndArray();
        w.WriteNumber("seconds", Math.Round(seconds, 1));
    });

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffer, so this block must end before the stream is
        // read. The relaxed encoder leaves non-ASCII letters readable but still escapes quotes,
        // backslashes and control characters, so a line break in a value cannot split the line.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteFloat(Utf8JsonWriter w, string name, float v)
    {
        w.WritePropertyName(name);
        WriteValue(w, v);
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            // Only NaN and the infinities get here; JSON has no number for them and
            // WriteNumberValue would throw, so NaN becomes the string "NaN".
            case float or double: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
            case byte or sbyte or short or ushort or int: w.WriteNumberValue(Convert.ToInt32(v, CultureInfo.InvariantCulture)); break;
            case uint or long: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
            // Kept apart from long because values above long.MaxValue would overflow in
            // Convert.ToInt64.
            case ulong u: w.WriteNumberValue(u); break;
            case decimal m: w.WriteNumberValue(m); break;
            // Components go back through WriteValue, so (1, NaN) gives [1,"NaN"].
            case Vector2 p:
                w.WriteStartArray(); WriteValue(w, p.X); WriteValue(w, p.Y); w.WriteEndArray();
                break;
            case Vector3 p:
                w.WriteStartArray(); WriteValue(w, p.X); WriteValue(w, p.Y); WriteValue(w, p.Z); w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }
}
