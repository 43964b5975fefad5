using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Dashway.Core;
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;
using Dashway.Host.Types;

namespace Dashway.Screens.Common;

/// <summary>
/// Registers every screen template built in code with the asset loader, so screens open by their
/// asset path like any other template. Each screen module marks its builder with
/// <see cref="ScreenTemplateAttribute"/>; nothing here names a screen. Main thread, once at start.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>The marked builders as the build wrote them down (the game library's generated type table), by path.</summary>
    [KeptAcrossGames]
    internal static (string Path, Func<Template> Build)[]? Generated;

    /// <summary>Every marked builder in the game library: static, parameterless, returning a <see cref="Template"/>.</summary>
    public static IReadOnlyList<(string Path, Func<Template> Build)> Builders => Generated ??= Find();

    /// <summary>Builds and registers each screen template under its path.</summary>
    public static void RegisterAll(AssetLoader assets)
    {
        foreach (var (path, build) in Builders) assets.Register(path, build());
    }

    /// <summary>The builders found by reflection, when the build wrote none down.</summary>
    private static (string, Func<Template>)[] Find()
    {
        ReflectionUse.Note("screen builders");
        var found = new List<(string, Func<Template>)>();
        foreach (var (path, m) in Scan()) found.Add((path, () => (Template)m.Invoke(null, null)!));
        return found.ToArray();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TypeRegistry.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = TypeRegistry.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TypeRegistry.KeptWhole)]
    private static (string, MethodInfo)[] Scan()
    {
        var found = new List<(string, MethodInfo)>();
        foreach (var type in typeof(ScreenTemplates).Assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                var attr = m.GetCustomAttribute<ScreenTemplateAttribute>();
                if (attr is null) continue;
                if (m.ReturnType != typeof(Template) || m.GetParameters().Length != 0)
                    throw new InvalidOperationException($"{type.Name}.{m.Name}: a screen builder is a static method with no parameters returning a Template.");
                found.Add((attr.Path, m));
            }
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return found.ToArray();
    }
}
