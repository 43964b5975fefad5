/*
 * Read picks a conversion by the target type and calls itself for the parts of arrays, lists,
 * dictionaries and plain objects, extending the JSON path so that an error names the exact
 * element. Plain objects go through ReadMembers, which RecordParser also calls for the top level
 * of a record. What a reference or asset path stands for is left to the ValueContext, so the same
 * code checks a template at load and fills live components at build. Failures are exceptions made
 * by the context, and IsShareable tells TemplateParser which results can be kept.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.Types;

namespace Dashway.Host.Assets.Data;

/// <summary>
/// Turns one JSON value into a value of a given type: numbers, bools, strings, enums by name,
/// vectors, colours, curves, arrays and lists, string-keyed dictionaries, plain nested objects,
/// references into the template ("@path[:Type]") and asset paths. Any thread.
/// </summary>
internal static class ValueReader
{
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TypeRegistry.KeptWhole)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only for a read-only list whose type no build wrote down: an array of its element type, which the program's own code makes.")]
    public static object? Read(JsonElement e, Type t, string jp, ValueContext ctx)
    {
        var inner = Nullable.GetUnderlyingType(t);
        // An int? takes null or whatever an int takes; a boxed int serves for both types.
        if (inner is not null) return e.ValueKind == JsonValueKind.Null ? null : Read(e, inner, jp, ctx);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType) return null;
            throw ctx.Fail(jp, $"expected {Describe(t)}, got null");
        }
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Wrong(e, t, jp, ctx);
        if (t == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(e, t, jp, ctx),
            };
        }
        if (t.IsEnum) return ReadEnum(e, t, jp, ctx);
        // Type.IsPrimitive is false for decimal, so it is named separately.
        if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(e, t, jp, ctx);
        if (t == typeof(Vector2)) { var f = Floats(e, 2, 2, t, jp, ctx); return new Vector2(f[0], f[1]); }
        // Two numbers are enough, with z as 0: [3, 4] gives (3, 4, 0).
        if (t == typeof(Vector3)) { var f = Floats(e, 2, 3, t, jp, ctx); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); }
        if (t == typeof(Vector4)) { var f = Floats(e, 4, 4, t, jp, ctx); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            var f = Floats(e, 3, 3, t, jp, ctx);
            return EulerMath.FromEuler(new Vector3(f[0], f[1], f[2]));
        }
        if (t == typeof(Color4)) return ReadColor(e, jp, ctx);
        if (t == typeof(CurveKey)) return ReadKey(e, jp, ctx);
        if (t == typeof(Curve))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Wrong(e, t, jp, ctx);
            var curve = new Curve();
            int i = 0;
            foreach (var k in e.EnumerateArray()) curve.AddKey(ReadKey(k, $"{jp}[{i++}]", ctx));
            return curve;
        }
        if (e.ValueKind == JsonValueKind.String && !t.IsValueType)
        {
            var s = e.GetString()!;
            if (s.StartsWith('@'))
            {
                if (!ObjectReference.IsReferenceType(t))
                    throw ctx.Fail(jp, $"'{s}' is an object reference, but the field holds {Describe(t)}");
                return ctx.ResolveReference(s[1..], t, jp);
            }
            // A forgotten '@' is reported here; otherwise "Body/Wheel" would go on to be tried as
            // an asset path.
            if (ObjectReference.IsReferenceType(t))
                throw ctx.Fail(jp, $"expected an object reference starting with '@' for {Describe(t)}, got \"{s}\"");
            // A collection has to be written out in place, so text given for one is a wrong value
            // and not an asset path.
            if (t.IsArray || IsGeneric(t, typeof(List<>)) || IsReadOnlyList(t) || IsGeneric(t, typeof(Dictionary<,>)))
                throw Wrong(e, t, jp, ctx);
            return ctx.ResolveAsset(s, t, jp);
        }
        if ((t.IsArray && t.GetArrayRank() == 1) || IsReadOnlyList(t))
        {
            // A read-only list member (an edge chain's points) takes an array of its elements.
            if (e.ValueKind != JsonValueKind.Array) throw Wrong(e, t, jp, ctx);
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            // An array cannot grow, so it is made at its full length and filled by index; an empty
            // JSON list gives an array of length 0. For an IReadOnlyList of T the fallback makes a
            // T[], which implements that interface.
            var arr = (IList)NewCollection(t, e.GetArrayLength(), () => t.IsArray ? Array.CreateInstanceFromArrayType(t, e.GetArrayLength()) : Array.CreateInstance(et, e.GetArrayLength()));
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                arr[i] = Read(item, et, $"{jp}[{i}]", ctx);
                i++;
            }
            return arr;
        }
        if (IsGeneric(t, typeof(List<>)))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Wrong(e, t, jp, ctx);
            var et = t.GetGenericArguments()[0];
            var list = (IList)NewCollection(t, e.GetArrayLength(), () => Activator.CreateInstance(t)!);
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(Read(item, et, $"{jp}[{i++}]", ctx));
            return list;
        }
        if (IsGeneric(t, typeof(Dictionary<,>)) && t.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(e, t, jp, ctx);
            var vt = t.GetGenericArguments()[1];
            var dict = (IDictionary)NewCollection(t, 0, () => Activator.CreateInstance(t)!);
            // Assigning by key lets a repeated name replace the earlier value, where Add would
            // throw.
            foreach (var p in e.EnumerateObject()) dict[p.Name] = Read(p.Value, vt, $"{jp}.{p.Name}", ctx);
            return dict;
        }
        if (e.ValueKind == JsonValueKind.Object && !typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface
            && MemberMap.CanCreate(t))
        {
            // A struct is boxed here, and ReadMembers sets its members inside that same box, so
            // the returned object holds them.
            var obj = MemberMap.Create(t);
            ReadMembers(e, obj, jp, ctx, reserved: null);
            return obj;
        }
        throw Wrong(e, t, jp, ctx);
    }

    /// <summary>Sets every member named in the JSON object on <paramref name="target"/>; keys in <paramref name="reserved"/> are skipped.</summary>
    public static void ReadMembers(JsonElement e, object target, string jp, ValueContext ctx, string? reserved)
    {
        // Members are set one by one in JSON order, so a key given twice ends with its last value.
        // A failure midway leaves the target partly set; Read and RecordParser.Parse let the
        // exception pass and so do not return it.
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == reserved || p.Name.StartsWith("//", StringComparison.Ordinal)) continue;
            var path = $"{jp}.{p.Name}";
            var m = MemberMap.Find(target.GetType(), p.Name) ?? throw ctx.Fail(path, $"{target.GetType().FullName} has no field or property '{p.Name}'");
            m.Set(target, Read(p.Value, m.Type, path, ctx));
        }
    }

    /// <summary>
    /// True when a value read for this type can be shared by every instance of a template: plain
    /// values without references inside, strings, and loaded assets (which are shared on purpose).
    /// </summary>
    public static bool IsShareable(ContentMember m, JsonElement e)
    {
        var t = m.Type;
        if (t == typeof(string)) return true;
        // Setting a struct copies it, so instances stay independent as long as it holds no
        // reference to a common object.
        if (t.IsValueType) return !m.ContainsReferences;
        // A class value is shared only when it is text naming an asset. Written-out lists and
        // objects are read anew, so a change in one instance does not show in another.
        return e.ValueKind == JsonValueKind.String && !ObjectReference.IsReferenceType(t) && !e.GetString()!.StartsWith('@');
    }

    /// <summary>A new array, list or dictionary of <paramref name="t"/>: the generated maker, or <paramref name="reflect"/> (counted) for a type no build wrote down.</summary>
    private static object NewCollection(Type t, int count, Func<object> reflect)
    {
        // Null means there is no generated maker for the type. The fallback is a delegate so that
        // its reflection runs only in that case.
        if (GeneratedTypes.NewCollection(t, count) is { } made) return made;
        ReflectionUse.Note("collection by type", t);
        return reflect();
    }

    /// <summary>
    /// Float, double and bool are primitive too, so they are tested before IsPrimitive, which would
    /// describe them as whole numbers.
    /// </summary>
    public static string Describe(Type t)
    {
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return $"a number ({t.Name})";
        if (t.IsPrimitive) return $"a whole number ({t.Name})";
        if (t.IsEnum) return $"a name of {t.Name} ({string.Join(", ", Enum.GetNames(t))})";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Quaternion)) return "Euler degrees [x, y, z]";
        if (t == typeof(Color4)) return "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])";
        if (t == typeof(Curve)) return "a list of curve keys";
        if (t == typeof(CurveKey)) return "a curve key [time, value, in, out]";
        if (t.IsArray || IsGeneric(t, typeof(List<>)) || IsReadOnlyList(t)) return "a list";
        return $"a {t.Name}";
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Wrong(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    private static AssetFormatException Wrong(JsonElement e, Type t, string jp, ValueContext ctx) =>
        ctx.Fail(jp, $"expected {Describe(t)}, got {Kind(e)}");

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// Matches the generic type itself only: List&lt;int&gt; is a List&lt;&gt;, but a class derived
    /// from it is not.
    /// </summary>
    private static bool IsGeneric(Type t, Type open) => t.IsGenericType && t.GetGenericTypeDefinition() == open;

    private static bool IsReadOnlyList(Type t) => IsGeneric(t, typeof(IReadOnlyList<>));

    private static object ReadEnum(JsonElement e, Type t, string jp, ValueContext ctx)
    {
        if (e.ValueKind != JsonValueKind.String) throw Wrong(e, t, jp, ctx);
        var s = e.GetString()!;
        // Enum.TryParse also accepts several names joined by commas, such as "Red, Blue". Their
        // combined value often has no name of its own, so Enum.IsDefined would refuse it; that
        // test is therefore skipped for flags enums and kept for the others.
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        // Names only: a number in a string would bypass the check that the value exists.
        if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, ignoreCase: false, out var v)
            && (flags || Enum.IsDefined(t, v!)))
            return v!;
        throw Wrong(e, t, jp, ctx);
    }

    private static object ReadNumber(JsonElement e, Type t, string jp, ValueContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Wrong(e, t, jp, ctx);
        // Each TryGet call fails when the number does not fit its type, so 300 for a byte or 1.5
        // for an int ends as null and is reported below. A float too large for its type can parse
        // as infinity, hence the extra test. The result is boxed as exactly the asked type, which
        // the callers' (float) casts rely on, since unboxing does not convert.
        object? v = Type.GetTypeCode(t) switch
        {
            TypeCode.Single => e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            TypeCode.Double => e.TryGetDouble(out var d) ? d : null,
            TypeCode.Decimal => e.TryGetDecimal(out var m) ? m : null,
            TypeCode.Int32 => e.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => e.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => e.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => e.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => e.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt32 => e.TryGetUInt32(out var u) ? u : null,
            TypeCode.UInt64 => e.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.UInt16 => e.TryGetUInt16(out var us) ? us : null,
            _ => null,
        };
        return v ?? throw ctx.Fail(jp, $"expected {Describe(t)}, got {e.GetRawText()} (out of range or not whole)");
    }

    /// <summary>
    /// Reads a list or an object of axes. A list must have min to max numbers and gives an array of
    /// its own length. An object always gives max entries, with 0 for an axis not named: {"y": 2}
    /// for a Vector3 gives 0, 2, 0. Callers use the length to tell whether an optional last number
    /// is there.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max, Type t, string jp, ValueContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int n = e.GetArrayLength();
            if (n < min || n > max) throw ctx.Fail(jp, $"expected {Describe(t)}, got a list of {n}");
            var f = new float[n];
            int i = 0;
            // The index on the left is evaluated before i++ on the right, so the slot and the JSON
            // path name the same item.
            foreach (var item in e.EnumerateArray()) f[i] = (float)ReadNumber(item, typeof(float), $"{jp}[{i++}]", ctx);
            return f;
        }
        // A Quaternion is given here as Euler degrees in a list, so its object form is refused.
        if (e.ValueKind == JsonValueKind.Object && t != typeof(Quaternion))
        {
            var f = new float[max];
            foreach (var p in e.EnumerateObject())
            {
                int axis = p.Name switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
                // The second test ties the axes to the type: "z" is axis 2, which a Vector2 with
                // max 2 does not have.
                if (axis < 0 || axis >= max) throw ctx.Fail($"{jp}.{p.Name}", $"{Describe(t)} has no axis '{p.Name}'");
                f[axis] = (float)ReadNumber(p.Value, typeof(float), $"{jp}.{p.Name}", ctx);
            }
            return f;
        }
        throw Wrong(e, t, jp, ctx);
    }

    private static Color4 ReadColor(JsonElement e, string jp, ValueContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Color4.TryParseHtml(e.GetString(), out var c) ? c : throw Wrong(e, typeof(Color4), jp, ctx);
        }
        var f = Floats(e, 3, 4, typeof(Color4), jp, ctx);
        // A list of three numbers gets alpha 1, fully opaque.
        return new Color4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    private static CurveKey ReadKey(JsonElement e, string jp, ValueContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int n = e.GetArrayLength();
            // Floats alone would let a list of three through, since it checks only the range 2 to
            // 4.
            if (n != 2 && n != 4) throw ctx.Fail(jp, $"expected {Describe(typeof(CurveKey))} or [time, value], got a list of {n}");
            var f = Floats(e, 2, 4, typeof(CurveKey), jp, ctx);
            return n == 2 ? new CurveKey(f[0], f[1]) : new CurveKey(f[0], f[1], f[2], f[3]);
        }
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(e, typeof(CurveKey), jp, ctx);
        // Parts not named stay 0, so {"time": 1, "value": 2} gives a key of 1, 2, 0, 0.
        float time = 0, value = 0, tin = 0, tout = 0;
        foreach (var p in e.EnumerateObject())
        {
            float v = (float)ReadNumber(p.Value, typeof(float), $"{jp}.{p.Name}", ctx);
            switch (p.Name)
            {
                case "time": time = v; break;
                case "value": value = v; break;
                case "in": tin = v; break;
                case "out": tout = v; break;
                default: throw ctx.Fail($"{jp}.{p.Name}", "a curve key has time, value, in and out");
            }
        }
        return new CurveKey(time, value, tin, tout);
    }
}
