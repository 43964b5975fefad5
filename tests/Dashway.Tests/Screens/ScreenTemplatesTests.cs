using System.Reflection;
using Dashway.Screens.Common;

namespace Dashway.Tests.Screens;

public class ScreenTemplatesTests
{
    /// <summary>The start registers the listed builders without scanning types: a marked builder missing from the list, or a listed one under another path, would be a screen that cannot open.</summary>
    [Fact]
    public void TheListHoldsExactlyTheMarkedBuildersUnderTheirPaths()
    {
        var marked = typeof(ScreenTemplates).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Select(m => (m, attr: m.GetCustomAttribute<ScreenTemplateAttribute>()))
            .Where(x => x.attr is not null)
            .Select(x => $"{x.attr!.Path} <- {x.m.DeclaringType!.FullName}.{x.m.Name}")
            .Order(StringComparer.Ordinal).ToArray();
        var listed = ScreenTemplates.Builders
            .Select(b => $"{b.Path} <- {b.Build.Method.DeclaringType!.FullName}.{b.Build.Method.Name}")
            .Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(marked);
        Assert.Equal(marked, listed);
    }
}
