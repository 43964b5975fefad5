using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using TernBasic.AD;
using TernBasic.Common;
using TernBasic.UI;

namespace TernBasic.Tests.Common;

/// <summary>
/// Every mutable static of the framework is put back by <see cref="TernStatics.ResetAll"/>: after the
/// framework's singletons and tickers have run and every static scalar and empty reference is written
/// over, a reset leaves each field as the first reset left it. A new static the reset misses fails here by name.
/// </summary>
[Collection(FrameworkCollection.Name)]
public sealed class TernStaticsTests
{
    [Fact]
    public void ResetAllPutsBackEveryMutableStatic()
    {
        TernStatics.ResetAll();
        var fields = MutableStatics().ToList();
        Assert.Contains(fields, f => f.Name == "m_instance" && f.DeclaringType == typeof(CDMgr));
        Assert.DoesNotContain(fields, f => f.DeclaringType == typeof(DeskADUnit));
        var fresh = fields.ToDictionary(f => f, Snapshot);

        using (var t = new TestHost())
        {
            CDMgr.SetCD("a", 1f);
            _ = MonoSingletion<HUDMgr>.Instance;
            _ = TernSDK.Ins;
            _ = MSynchronizationContext.Instance;
            _ = new TernBasic.Common.Timer("t", t.Host.Time);
            LogicBlockMgr.Parameter = 3;
            _ = CommonTool.GetMachineID(t.Host);
            t.Driver.RunFrames(5);
            foreach (var f in fields) Dirty(f);
        }

        TernStatics.ResetAll();
        var left = fields.Where(f => !Equals(fresh[f], Snapshot(f))).Select(f => $"{f.DeclaringType}.{f.Name}").ToList();
        Assert.True(left.Count == 0, "TernStatics.ResetAll leaves these as the last game had them (reset them, or mark a deliberate setting [KeptAcrossResets]): " + string.Join(", ", left));
    }

    /// <summary>The framework's static fields that hold state: writable ones, and read-only ones holding a collection.</summary>
    private static IEnumerable<FieldInfo> MutableStatics()
    {
        var asm = typeof(TernStatics).Assembly;
        var types = asm.GetTypes().Where(t => !t.IsGenericTypeDefinition && !IsGenerated(t)).ToList();
        // Generic bases are checked as the framework closes them (a singleton base per manager).
        types.AddRange(asm.GetTypes().Select(t => t.BaseType).OfType<Type>()
            .Where(b => b.IsConstructedGenericType && b.Assembly == asm).Distinct());
        foreach (var t in types)
        {
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(KeptAcrossResetsAttribute))) continue;
                if (f.IsInitOnly && !IsCollection(f.FieldType)) continue;
                yield return f;
            }
        }
    }

    // Compiler-made caches of lambdas and method groups, and source-generated helpers, hold no state.
    private static bool IsGenerated(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.FullName!.Contains("<>") || t.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true
        || t.Namespace == "Dashway.Host.Generated" || (t.DeclaringType is { } d && IsGenerated(d));

    private static bool IsCollection(Type t) => typeof(ICollection).IsAssignableFrom(t) && !t.IsArray;

    /// <summary>What a field holds, comparably: a value as is, a collection by its count, another reference by whether there is one.</summary>
    private static object? Snapshot(FieldInfo f)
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

    private static void Dirty(FieldInfo f)
    {
        if (f.IsInitOnly) return;
        var t = f.FieldType;
        var v = f.GetValue(null);
        object? dirty = t switch
        {
            _ when t == typeof(bool) => !(bool)v!,
            _ when t == typeof(int) => (int)v! + 7,
            _ when t == typeof(float) => (float)v! + 7f,
            _ when t == typeof(string) => "dirty",
            _ when t.IsEnum => Enum.ToObject(t, Convert.ToInt64(v) + 1),
            _ when v is null && t.IsArray => Array.CreateInstance(t.GetElementType()!, 1),
            _ when v is null && t.IsClass && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t) => RuntimeHelpers.GetUninitializedObject(t),
            _ => v,
        };
        f.SetValue(null, dirty);
    }
}
