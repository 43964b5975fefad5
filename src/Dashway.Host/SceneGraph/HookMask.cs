/*
 * Works out which hooks a component's class overrides, as bits that SceneObject.AddComponent
 * stores on the component and Scene tests to pick the hook lists it joins and leaves. Build-time
 * data is used when present, reflection otherwise, and the answer is cached per type.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Dashway.Host.Assets;
using Dashway.Host.Types;

namespace Dashway.Host.SceneGraph;

/// <summary>Which hooks a component type overrides: written down at build time (<see cref="GeneratedTypes"/>), else found once per type by reflection.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    FixedStep = 2,
    LateFrame = 4,
    Contact = 8,
    TriggerStay = 16,
    AppPause = 32,
}

internal static class HookScan
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Scan);

    private static HookMask Scan(Type type)
    {
        // The cast keeps the raw number, so generated Hooks bits must match the HookMask values;
        // renumbering a member alone would put components in the wrong lists.
        if (GeneratedTypes.For(type) is { } g) return (HookMask)g.Hooks;
        ReflectionUse.Note("hook scan", type);
        var mask = HookMask.None;
        if (Overrides(type, nameof(Component.OnFrame))) mask |= HookMask.Frame;
        if (Overrides(type, nameof(Component.OnFixedStep))) mask |= HookMask.FixedStep;
        if (Overrides(type, nameof(Component.OnLateFrame))) mask |= HookMask.LateFrame;
        // Overriding either method is enough to set the bit.
        if (Overrides(type, nameof(Component.OnContactBegin)) || Overrides(type, nameof(Component.OnContactEnd))) mask |= HookMask.Contact;
        if (Overrides(type, nameof(Component.OnTriggerStay))) mask |= HookMask.TriggerStay;
        if (Overrides(type, nameof(Component.OnAppPause))) mask |= HookMask.AppPause;
        return mask;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TypeRegistry.KeptWhole)]
    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // An override inherited from an intermediate class counts; a method that hides the hook
        // with "new" does not, since its base definition is not on Component.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
