using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Reflection;

namespace Dashway.Host;

/// <summary>
/// The members a content file may set on a class: public instance fields that are not read-only and
/// public properties with a public setter. Names match exactly first, then ignoring case when that is
/// unambiguous. Cached per type; any thread.
/// </summary>
internal static class MemberMap
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Cache = new();

    public static MemberInfo? Find(Type type, string name)
    {
        var members = Cache.GetOrAdd(type, Scan);
        MemberInfo? loose = null;
        int looseCount = 0;
        foreach (var m in members)
        {
            if (m.Name == name) return m;
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) { loose = m; looseCount++; }
        }
        return looseCount == 1 ? loose : null;
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(object target, MemberInfo m, object? value)
    {
        try
        {
            if (m is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)m).SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }

[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TypeRegistry.KeptWhole)]
    private static MemberInfo[] Scan(Type type)
    {
        var list = new List<MemberInfo>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!f.IsInitOnly && !f.IsLiteral) list.Add(f);
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true }) list.Add(p);
        }
        return list.ToArray();
    }
}
