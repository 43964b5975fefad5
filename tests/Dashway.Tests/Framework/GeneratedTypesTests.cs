/*
 * Holds the generated type tables against live reflection, so a table that has drifted from its
 * class fails here and not while content loads. The static constructor runs the module
 * initializers first, because the tests only read GeneratedTypes and ScreenTemplates and register
 * nothing themselves. One test starts from the class names found in the content JSON, one walks
 * the whole table and compares each entry with its Type, and one uses a maker and two setters on a
 * real object. Hooks and ContainsRefs work out the expected values for the table walk.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Dashway.Host;

namespace Dashway.Tests.Framework;

/// <summary>
/// The type tables the build writes (src/Dashway.Generators) stand in for reflection when content is
/// loaded: they must cover every class the content names and say what reflection would have found.
/// </summary>
public partial class GeneratedTypesTests
{
    /// <summary>
    /// Naming a type with typeof does not run its module's initializer, so the three are run
    /// explicitly; the runtime runs each at most once, so a repeat does no harm.
    /// </summary>
    static GeneratedTypesTests()
    {
        RuntimeHelpers.RunModuleConstructor(typeof(GameMain).Module.ModuleHandle);
        RuntimeHelpers.RunModuleConstructor(typeof(TernBasic.Common.TernStatics).Module.ModuleHandle);
        RuntimeHelpers.RunModuleConstructor(typeof(Component).Module.ModuleHandle);
    }

    /// <summary>
    /// Group 1 is the bare class name: "type": "Dashway.PropCtrl" yields Dashway.PropCtrl. The plus
    /// sign admits nested classes, and a value holding any other character, such as a space, does
    /// not match at all.
    /// </summary>
    [GeneratedRegex("\"(?:type|record)\"\\s*:\\s*\"([A-Za-z0-9_.+]+)\"")]
    private static partial Regex NamedClass();

    [Fact]
    public void EveryClassTheContentNamesIsWrittenDownWhole()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Dashway.Tests.Tracks.TrackDataTests.Root, "content"), "*.json", SearchOption.AllDirectories))
            foreach (Match m in NamedClass().Matches(File.ReadAllText(file))) names.Add(m.Groups[1].Value);
        // Assert.All passes on an empty set, so one known name proves that the folder was found
        // and the pattern matched.
        Assert.Contains("Dashway.PropCtrl", names);
        Assert.All(names, name =>
        {
            var type = GeneratedTypes.Find(name);
            Assert.True(type is not null, name + " is not written down");
            var g = GeneratedTypes.For(type)!;
            Assert.True(g.Complete && g.Create is not null, name + " is written down without a maker or with members missing");
        });
        Assert.NotNull(ScreenTemplates.Generated);
        // This compares sequences, so the generated list must itself be in ordinal path order.
        // Methods without the attribute give null, which OfType drops.
        Assert.Equal(
            typeof(GameMain).Assembly.GetTypes().SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
                .Select(m => m.GetCustomAttribute<ScreenTemplateAttribute>()?.Path).OfType<string>().Order(StringComparer.Ordinal),
            ScreenTemplates.Generated!.Select(b => b.Path));
    }

    [Fact]
    public void EachWrittenDownClassHasTheMembersHooksAndMakerReflectionFinds()
    {
        var all = GeneratedTypes.All.ToList();
        Assert.Contains(all, g => g.Type == typeof(PropCtrl));
        Assert.Contains(all, g => g.Type == typeof(Body2D));
        Assert.Contains(all, g => g.Type == typeof(TernBasic.AD.DeskADMgr));
        Assert.All(all, g =>
        {
            var t = g.Type;
            Assert.Equal(t.FullName, g.FullName);
            // A struct can be made even without a declared constructor, for which GetConstructor
            // returns null, hence its separate case; a class must be concrete and have a public
            // parameterless one.
            Assert.Equal(t.IsValueType || (!t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null), g.Create is not null);
            if (g.Create is not null) Assert.IsType(t, g.Create());
            // Readonly fields, constants, indexers and properties without a public setter are left
            // out, since a loader could not assign them by name.
            var settable = t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => (f.Name, f.FieldType))
                .Concat(t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true })
                    .Select(p => (p.Name, p.PropertyType)))
                .ToHashSet();
            var written = g.Members.Select(m => (m.Name, m.Type)).ToHashSet();
            // A complete table must match exactly; an incomplete one may omit members but may not
            // list one that reflection does not find.
            if (g.Complete) Assert.True(settable.SetEquals(written), $"{t.FullName}: reflection finds {string.Join(", ", settable.Except(written))}; the table has {string.Join(", ", written.Except(settable))}");
            else Assert.Subset(settable, written);
            Assert.Equal(typeof(Component).IsAssignableFrom(t) ? Hooks(t) : 0, g.Hooks);
            foreach (var m in g.Members)
                Assert.True(ContainsRefs.MakeGenericMethod(m.Type).Invoke(null, null) is bool refs && refs == m.ContainsReferences, $"{t.FullName}.{m.Name}: references");
        });
    }

    [Fact]
    public void AWrittenDownSetterSetsItsMember()
    {
        var g = GeneratedTypes.For(typeof(PropCtrl))!;
        var prop = (PropCtrl)g.Create!();
        g.Members.Single(m => m.Name == nameof(PropCtrl.Num0)).Set(prop, 2.5f);
        g.Members.Single(m => m.Name == nameof(PropCtrl.TipContent)).Set(prop, "tip");
        Assert.Equal((2.5f, "tip"), (prop.Num0, prop.TipContent));
    }

    /// <summary>
    /// This is the open generic method, so it has to be closed over a member's type before it can
    /// be invoked.
    /// </summary>
    private static readonly MethodInfo ContainsRefs = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;

    /// <summary>The scene's hook flags as reflection sees them: frame 1, fixed step 2, late frame 4, contacts 8, trigger stay 16, pause 32.</summary>
    private static int Hooks(Type t)
    {
        // The base definition must lie in Component, so an unrelated method that merely shares the
        // name does not count, while an override inherited from a class in between does.
        bool Over(string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
        // Either contact method sets the same bit: a class overriding OnFrame and OnContactEnd
        // gives 1 | 8 = 9.
        return (Over("OnFrame") ? 1 : 0) | (Over("OnFixedStep") ? 2 : 0) | (Over("OnLateFrame") ? 4 : 0)
            | (Over("OnContactBegin") || Over("OnContactEnd") ? 8 : 0) | (Over("OnTriggerStay") ? 16 : 0) | (Over("OnAppPause") ? 32 : 0);
    }
}
