using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dashway.Testing;

/// <summary>
/// The reset tests' probe of an assembly's static state: the fields that hold it, a comparable snapshot of
/// each, and a way to write every scalar and empty reference over, so a reset that misses one shows by name.
/// </summary>
internal static class StaticFields
{
    /// <summary>
    /// The static fields of <paramref name="asm"/> that hold state: writable ones, and read-only ones holding a
    /// collection; fields marked <paramref name="kept"/> are left out. Generic bases are taken as the
    /// assembly closes them (a singleton base per manager). With <paramref name="withoutTypeTable"/> the
    /// assembly's generated type table (namespace Dashway.Host.Generated) is left out too.
    /// </summary>
    public static IEnumerable<FieldInfo> Mutable(Assembly asm, Type kept, bool withoutTypeTable = false)
    {
        var types = asm.GetTypes().Where(t => !t.IsGenericTypeDefinition && !IsGenerated(t, withoutTypeTable)).ToList();
        types.AddRange(asm.GetTypes().Select(t => t.BaseType).OfType<Type>()
            .Where(b => b.IsConstructedGenericType && b.Assembly == asm).Distinct());
        foreach (var t in types)
        {
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(kept)) continue;
                if (f.IsInitOnly && !IsCollection(f.FieldType)) continue;
                yield return f;
            }
        }
    }

    /// <summary>What a field holds, comparably: a value as is, a collection by its count, another reference by whether there is one.</summary>
    public static object? Snapshot(FieldInfo f)
    {
        var v = f.GetValue(null);
        return v switch
        {
            null => null,
            string or ValueType => v,
            Array a => ("array", a.Length),
            ICollection c => ("count", c.Count),
            Delegate d => ("delegate", d.Method),
            _ => ("object", v.GetType()),
        };
    }

    /// <summary>Writes over a writable field: a scalar changed, an empty reference filled.</summary>
    public static void Dirty(FieldInfo f)
    {
        if (f.IsInitOnly) return;
        var t = f.FieldType;
        var v = f.GetValue(null);
        object? dirty = t switch
        {
            _ when t == typeof(bool) => !(bool)v!,
            _ when t == typeof(int) => (int)v! + 7,
            _ when t == typeof(long) => (long)v! + 7,
            _ when t == typeof(float) => (float)v! + 7f,
            _ when t == typeof(double) => (double)v! + 7.0,
            _ when t == typeof(string) => "dirty",
            _ when t.IsEnum => Enum.ToObject(t, Convert.ToInt64(v) + 1),
            _ when v is null && t.IsArray => Array.CreateInstance(t.GetElementType()!, 1),
            _ when v is null && t.IsClass && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t) => RuntimeHelpers.GetUninitializedObject(t),
            _ => v,
        };
        f.SetValue(null, dirty);
    }

    // Compiler-made caches of lambdas and method groups, and source-generated helpers, hold no state.
    private static bool IsGenerated(Type t, bool typeTable) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.FullName!.Contains("<>") || t.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true
        || (typeTable && t.Namespace == "Dashway.Host.Generated") || (t.DeclaringType is { } d && IsGenerated(d, typeTable));

    private static bool IsCollection(Type t) => typeof(ICollection).IsAssignableFrom(t) && !t.IsArray;
}
