using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dashway.Core;
using Dashway.Persistence;
using Dashway.Tools;

namespace Dashway.Tests.Core;

/// <summary>
/// Every mutable static of the game is put back by <see cref="GameStatics.ResetAll"/>: after a played
/// level and every static scalar and empty reference written over, a reset leaves each field as the
/// first reset left it. A new static that the reset misses fails here by name.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameStaticsTests
{
    [Fact]
    public void ResetAllPutsBackEveryMutableStatic()
    {
        GameStatics.ResetAll();
        var fields = MutableStatics().ToList();
        Assert.Contains(fields, f => f.Name == "loaded" && f.DeclaringType == typeof(SeveCtrl));
        var fresh = fields.ToDictionary(f => f, Snapshot);

        // A played level dirties what a game dirties; then every scalar and every empty reference is written over.
        var run = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, TouchRange.ParseList("0-200"), new LevelRunOptions { Frames = 300 });
        Assert.True(run.Final.Frames > 0);
        using (var game = new TestGame(hall: true))
        {
            game.Driver.RunFrames(30);
            foreach (var f in fields) Dirty(f);
        }

        GameStatics.ResetAll();
        var left = fields.Where(f => !Equals(fresh[f], Snapshot(f))).Select(f => $"{f.DeclaringType}.{f.Name}").ToList();
        Assert.True(left.Count == 0, "GameStatics.ResetAll leaves these as the last game had them (reset them, or mark a deliberate cache [KeptAcrossGames]): " + string.Join(", ", left));
    }

    /// <summary>The game's static fields that hold state: writable ones, and read-only ones holding a collection.</summary>
    private static IEnumerable<FieldInfo> MutableStatics()
    {
        var asm = typeof(GameStatics).Assembly;
        var types = asm.GetTypes().Where(t => !t.IsGenericTypeDefinition && !IsGenerated(t)).ToList();
        // Generic bases are checked as the game closes them (a singleton base per manager).
        types.AddRange(asm.GetTypes().Select(t => t.BaseType).OfType<Type>()
            .Where(b => b.IsConstructedGenericType && b.Assembly == asm).Distinct());
        foreach (var t in types)
        {
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(KeptAcrossGamesAttribute))) continue;
                if (f.IsInitOnly && !IsCollection(f.FieldType)) continue;
                yield return f;
            }
        }
    }

    // Compiler-made caches of lambdas and method groups, and source-generated helpers, hold no game state.
    private static bool IsGenerated(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.FullName!.Contains("<>") || t.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true
        || (t.DeclaringType is { } d && IsGenerated(d));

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
}
