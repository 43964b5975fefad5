/*
 * Turns the text of the setting files into objects and back, with hand-written shapes for colours,
 * vectors and curves. SettingsLoader.Parse asks TypeInfo for the generated reader of one file
 * type; while that reader runs, it calls the three converters listed on SettingsJsonContext. The
 * converters share ReadFloats, which reads one list of numbers and checks its length. Wrong shapes
 * are thrown as JsonException, which Parse turns into a SettingsError naming the field.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Dashway.Host.Numerics;

namespace Dashway.Core.Settings;

/// <summary>
/// JSON shapes of the setting files: public fields by name (a misspelt name is an error, not a
/// silent default), colours as "#RRGGBB[AA]" or [r, g, b, a], vectors as [x, y, z], curves as a list
/// of [time, value] or [time, value, inTangent, outTangent]. The readers and writers are generated at
/// build time (<see cref="SettingsJsonContext"/>): reading the settings at boot builds no metadata by reflection.
/// </summary>
public static class SettingsJson
{
    public static JsonSerializerOptions Options => SettingsJsonContext.Default.Options;

    /// <summary>The generated reader and writer of a setting file's type.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>() =>
        SettingsJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException($"{typeof(T).Name} is not a setting file type (add it to SettingsJsonContext).");

    internal sealed class ColorConverter : JsonConverter<Color4>
    {
        /// <summary>
        /// Takes either form by the token under the reader. A null also arrives here, because
        /// Color4 is a value type, and ReadFloats refuses it as not being a list.
        /// </summary>
        public override Color4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var s = reader.GetString();
                // The leading # is demanded before the parser is tried, so a string without it is
                // always an error.
                if (s is not null && s.StartsWith('#') && Color4.TryParseHtml(s, out var c)) return c;
                throw new JsonException($"\"{s}\" is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a].");
            }
            var f = ReadFloats(ref reader, 3, 4, "a colour");
            // Three numbers mean opaque: [1, 0.5, 0] gets alpha 1. The numbers are passed on
            // without a range check.
            return new Color4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        public override void Write(Utf8JsonWriter writer, Color4 value, JsonSerializerOptions options)
        {
            // Clamps before scaling, so each channel fits two hex digits: 0.5 gives 127.5, rounded
            // to 128 and written as 80, while 2 is written as FF.
            static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
            // Alpha is written even when opaque: (1, 0.5, 0, 1) becomes #FF8000FF.
            writer.WriteStringValue(string.Create(CultureInfo.InvariantCulture,
                $"#{B(value.R):X2}{B(value.G):X2}{B(value.B):X2}{B(value.A):X2}"));
        }
    }

    internal sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, 3, 3, "a vector");
            return new Vector3(f[0], f[1], f[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    internal sealed class CurveConverter : JsonConverter<Curve>
    {
        /// <summary>
        /// A null curve doesn't reach this method: the serializer stores the null itself, and
        /// SettingsValidator replaces it later.
        /// </summary>
        public override Curve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A curve is a list of keys [time, value, inTangent, outTangent].");
            var curve = new Curve();
            // Each Read steps onto the opening bracket of a key, and ReadFloats stops on that
            // key's closing bracket. The EndArray that ends this loop is therefore the curve's
            // own. An empty list gives a curve without keys.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var k = ReadFloats(ref reader, 2, 4, "a curve key");
                // Tangents left out become 0; [0, 1, 2] has an in tangent of 2 and an out tangent
                // of 0.
                curve.AddKey(new CurveKey(k[0], k[1], k.Length > 2 ? k[2] : 0f, k.Length > 3 ? k[3] : 0f));
            }
            return curve;
        }

        public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var k in value.Keys)
            {
                writer.WriteStartArray();
                writer.WriteNumberValue(k.Time);
                writer.WriteNumberValue(k.Value);
                writer.WriteNumberValue(k.InTangent);
                writer.WriteNumberValue(k.OutTangent);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where a
    /// converter must finish. The result's length is the count actually read, which lets callers
    /// detect optional numbers.
    /// </summary>
    private static float[] ReadFloats(ref Utf8JsonReader reader, int min, int max, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"Expected {what} as a list of {min} to {max} numbers.");
        // Holds the largest max passed by the callers; a larger max needs a larger buffer.
        Span<float> buf = stackalloc float[4];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The n == max test comes before the store, so a number too many raises the format
            // error instead of overrunning the buffer. For a vector, [1, 2, 3, 4] fails at the 4.
            if (reader.TokenType != JsonTokenType.Number || n == max) throw new JsonException($"Expected {what} as a list of {min} to {max} numbers.");
            buf[n++] = reader.GetSingle();
        }
        if (n < min) throw new JsonException($"Expected {what} as a list of {min} to {max} numbers.");
        return buf[..n].ToArray();
    }
}

/// <summary>The setting files' JSON readers and writers, generated at build time.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    WriteIndented = true,
    Converters = [typeof(SettingsJson.ColorConverter), typeof(SettingsJson.Vector3Converter), typeof(SettingsJson.CurveConverter)])]
[JsonSerializable(typeof(GameSetting))]
[JsonSerializable(typeof(LevelSetting))]
[JsonSerializable(typeof(EndlessSetting))]
[JsonSerializable(typeof(RacingSetting))]
[JsonSerializable(typeof(PlayerSetting))]
[JsonSerializable(typeof(CameraSetting))]
[JsonSerializable(typeof(LanguageSetting))]
public sealed partial class SettingsJsonContext : JsonSerializerContext
{
}
