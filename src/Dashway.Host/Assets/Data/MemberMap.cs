using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dashway.Host.Types;

namespace Dashway.Host.Assets.Data;

/// <summary>
/// The members a content file may set on a class: public instance fields that are not read-only and
/// public properties with a public setter. Names match exactly first, then ignoring case when that is
/// unambiguous. A class the build wrote down (<see cref="GeneratedTypes"/>) is set through its generated
/// setters; any other class (a test's private one) is scanned and set by reflection, counted by
/// <see cref="ReflectionUse"/>. Cached per type; any thread.
/// </summary>
internal static class MemberMap
{
    private static readonly ConcurrentDictionary<Type, ContentMember[]> Cache = new();

    public static ContentMember? Find(Type type, string name)
    {
        var members = Cache.GetOrAdd(type, Of);
        ContentMember? loose = null;
        int looseCount = 0;
        foreach (var m in members)
        {
            if (m.Name == name) return m;
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) { loose = m; looseCount++; }
        }
        return looseCount == 1 ? loose : null;
    }

    /// <summary>A new instance of <paramref name="type"/> by its generated maker, or by reflection for a class no build wrote down.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TypeRegistry.KeptWhole)]
    public static object Create(Type type)
    {
        if (GeneratedTypes.For(type)?.Create is { } create) return create();
        ReflectionUse.Note("instance by type", type);
        return Activator.CreateInstance(type)!;
    }

    /// <summary>Whether <paramref name="type"/> can be made with no arguments: a struct, or a class with a public parameterless constructor.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TypeRegistry.KeptWhole)]
    public static bool CanCreate(Type type)
    {
        if (GeneratedTypes.For(type) is { } g) return g.Create is not null;
        ReflectionUse.Note("constructor lookup", type);
        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TypeRegistry.KeptWhole)]
    private static ContentMember[] Of(Type type)
    {
        if (GeneratedTypes.For(type) is { Complete: true } g)
        {
            var generated = new ContentMember[g.Members.Length];
            for (int i = 0; i < generated.Length; i++) generated[i] = new ContentMember(g.Members[i]);
            return generated;
        }
        ReflectionUse.Note("member scan", type);
        var list = new List<ContentMember>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!f.IsInitOnly && !f.IsLiteral) list.Add(new ContentMember(f));
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true }) list.Add(new ContentMember(p));
        }
        return list.ToArray();
    }
}

/// <summary>One settable member: generated setter, or a field or property set by reflection.</summary>
internal sealed class ContentMember
{
    private static readonly MethodInfo ContainsRefs =
        typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;

    private readonly GeneratedMember? _generated;
    private readonly MemberInfo? _reflected;

    public ContentMember(GeneratedMember generated)
    {
        _generated = generated;
        Name = generated.Name;
        Type = generated.Type;
    }

    public ContentMember(MemberInfo member)
    {
        _reflected = member;
        Name = member.Name;
        Type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>Whether a value of the member's type holds references.</summary>
    public bool ContainsReferences
    {
        [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "IsReferenceOrContainsReferences<T> asks nothing of T's members.")]
        get
        {
            if (_generated is not null) return _generated.ContainsReferences;
            if (!Type.IsValueType) return true;
            ReflectionUse.Note("reference check", Type);
            // The native program cannot make the check's code for a struct it was not built with: such a
            // value counts as holding references, so it is read anew for each instance instead of shared.
            if (!RuntimeFeature.IsDynamicCodeSupported) return true;
            return (bool)ContainsRefs.MakeGenericMethod(Type).Invoke(null, null)!;
        }
    }

    public void Set(object target, object? value)
    {
        if (_generated is not null)
        {
            _generated.Set(target, value);
            return;
        }
        ReflectionUse.Note("member set", target.GetType());
        try
        {
            if (_reflected is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)_reflected!).SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}
