using System.Collections.Concurrent;

namespace Dashway.Host;

/// <summary>
/// The content classes of the loaded libraries as their build wrote them down (src/Dashway.Generators):
/// makers, member setters and hook flags, so the asset loader and the scene never reflect on these
/// types at run time. Each library registers its table when it loads. Any thread.
/// </summary>
public static class GeneratedTypes
{
    private static readonly ConcurrentDictionary<Type, GeneratedType> ByType = new();
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    // Content names a class by its full name or by an enclosing namespace and its own name
    // ("Dashway.LevelMapCtrl" for Dashway.World.Maps.LevelMapCtrl), so files need not follow the code's
    // folders; a short form that two classes share names neither (null here).
    private static readonly ConcurrentDictionary<string, Type?> ByShortName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, Func<int, object>> Collections = new();

    /// <summary>Called by a library's generated table.</summary>
    public static void Add(GeneratedType[] types)
    {
        foreach (var t in types)
        {
            ByType[t.Type] = t;
            ByName[t.FullName] = t.Type;
            AddShortNames(t);
        }
    }

    private static void AddShortNames(GeneratedType t)
    {
        var type = t.Type;
        while (type.DeclaringType is not null) type = type.DeclaringType;
        var ns = type.Namespace;
        if (string.IsNullOrEmpty(ns)) return;
        var own = t.FullName[(ns.Length + 1)..];
        for (var dot = ns.LastIndexOf('.'); dot > 0; dot = ns.LastIndexOf('.', dot - 1))
        {
            var key = ns[..dot] + "." + own;
            ByShortName.AddOrUpdate(key, t.Type, (_, had) => had == t.Type ? had : null);
        }
    }

    /// <summary>Called by a library's generated table: makers of the arrays, lists and dictionaries its members hold.</summary>
    public static void AddCollections((Type Type, Func<int, object> Make)[] makers)
    {
        foreach (var (type, make) in makers) Collections[type] = make;
    }

    /// <summary>Every class written down so far.</summary>
    public static IReadOnlyCollection<GeneratedType> All => (IReadOnlyCollection<GeneratedType>)ByType.Values;

    /// <summary>The written-down class, or null when its library wrote none (a test's private class).</summary>
    public static GeneratedType? For(Type type) => ByType.TryGetValue(type, out var t) ? t : null;

    /// <summary>
    /// A written-down class by its full name (nested with '+') or by an enclosing namespace and its own
    /// name ("Dashway.PropCtrl"), when no other class has that short form.
    /// </summary>
    public static Type? Find(string name) =>
        ByName.TryGetValue(name, out var t) ? t : ByShortName.TryGetValue(name, out var s) ? s : null;

    /// <summary>A new array (of <paramref name="count"/>), list or dictionary of <paramref name="type"/>, or null when none was written down.</summary>
    public static object? NewCollection(Type type, int count) => Collections.TryGetValue(type, out var make) ? make(count) : null;
}

/// <summary>One content class: its maker (null when it has no public parameterless constructor), hooks and settable members.</summary>
public sealed class GeneratedType
{
    public GeneratedType(Type type, string fullName, Func<object>? create, int hooks, bool complete, GeneratedMember[] members)
    {
        Type = type;
        FullName = fullName;
        Create = create;
        Hooks = hooks;
        Complete = complete;
        Members = members;
    }

    public Type Type { get; }
    public string FullName { get; }
    public Func<object>? Create { get; }

    /// <summary>The component hooks the class overrides (the scene's hook flags).</summary>
    public int Hooks { get; }

    /// <summary>False when some settable member could not be written down (an init-only property): those are found by reflection.</summary>
    public bool Complete { get; }

    public GeneratedMember[] Members { get; }
}

/// <summary>A member a content file may set: its name, type and setter.</summary>
public sealed class GeneratedMember
{
    public GeneratedMember(string name, Type type, Action<object, object?> set, bool containsReferences)
    {
        Name = name;
        Type = type;
        Set = set;
        ContainsReferences = containsReferences;
    }

    public string Name { get; }
    public Type Type { get; }
    public Action<object, object?> Set { get; }

    /// <summary>Whether a value of the member's type holds references (a value without any can be shared by every instance).</summary>
    public bool ContainsReferences { get; }
}

/// <summary>
/// Counts the places where the host or the game still decides to use reflection at run time (a class
/// no build wrote down). The benchmark reads it to show none happens after start; nothing else does.
/// </summary>
public static class ReflectionUse
{
    private static long _count;

    /// <summary>Told the site of each use, when set (the benchmark's detail).</summary>
    public static Action<string>? Seen;

    public static long Count => Interlocked.Read(ref _count);

    public static void Note(string site, Type? type = null)
    {
        Interlocked.Increment(ref _count);
        Seen?.Invoke(type is null ? site : site + " " + type.FullName);
    }
}

/// <summary>
/// Marks a class that content or configuration names and the loader makes by name (a record, an
/// analytics or ad manager): the build writes down the maker and setters of it and of every class
/// deriving from it. Components need no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class ContentClassAttribute : Attribute
{
}
