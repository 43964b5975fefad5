/*
 * Runs TypeTableGenerator in memory over small source texts and checks both the table it writes
 * and when it writes it again. Run compiles the texts and gives back the driver with the
 * compilation; Table reads the generated text and Outputs the reason recorded for each output
 * step. The test then edits one syntax tree at a time and runs the same driver on, since the
 * caching it checks lives in the driver from run to run.
 */
using Dashway.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Dashway.Host.Tests.Types;

public class TypeTableGeneratorTests
{
    // The few library types the table is written against; the table itself is read as text here.
    private const string Library = """
        namespace Dashway.Host.SceneGraph
        {
            public abstract class Component { protected internal virtual void OnFrame() { } protected internal virtual void OnFixedStep() { } }
            public sealed class SceneObject { }
            public sealed class Transform { }
        }
        namespace Dashway.Host.Types
        {
            public static class GeneratedTypes { }
            [System.AttributeUsage(System.AttributeTargets.Class)] public sealed class ContentClassAttribute : System.Attribute { }
        }
        """;

    /// <summary>
    /// Car is a root because it is a component, and Part gets into the table only through the Parts
    /// list. The test edits this text and Looks with Replace, so the phrases it searches for must
    /// stay here word for word.
    /// </summary>
    private const string Cars = """
        using System.Collections.Generic;
        namespace Game.Cars;
        public sealed class Car : Dashway.Host.SceneGraph.Component
        {
            public float Speed;
            public List<Part> Parts = new();
            protected internal override void OnFrame() { }
            public void Drive() { int x = 1; x++; }
        }
        public sealed class Part { public int Size; }
        """;

    /// <summary>
    /// Look is a root through its attribute. Helpers is neither a component nor marked, so it must
    /// stay out of the table, and an edit in it must not change the table.
    /// </summary>
    private const string Looks = """
        namespace Game;
        [Dashway.Host.Types.ContentClass] public class Look { public string Name = ""; }
        public static class Helpers { public static int Twice(int v) => v * 2; }
        """;

    [Fact]
    public void TheTableListsRootsThenWhatTheyReachAndAnEditElsewhereWritesNothingAgain()
    {
        var (driver, compilation) = Run(Library, Cars, Looks);
        string table = Table(driver);
        // The namespace "Game" is named first (by "Game.Cars"): its own types come before those of its inner namespace,
        // and the plain class a member reaches after every root.
        int look = table.IndexOf("typeof(global::Game.Look)", StringComparison.Ordinal);
        int car = table.IndexOf("typeof(global::Game.Cars.Car)", StringComparison.Ordinal);
        int part = table.IndexOf("typeof(global::Game.Cars.Part)", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text; with look at 0 or more and the order rising, all
        // three are known to be present. The table goes along as the failure message.
        Assert.True(look >= 0 && look < car && car < part, table);
        Assert.Contains("new(typeof(global::Game.Cars.Car), \"Game.Cars.Car\", static () => new global::Game.Cars.Car(), 1, true,", table);
        Assert.Contains("new(\"Speed\", typeof(float), static (o, v) => ((global::Game.Cars.Car)o).Speed = (float)v, false),", table);
        // The list type comes from the member Parts and gets a factory of its own, written with
        // its closed type argument.
        Assert.Contains("(typeof(global::System.Collections.Generic.List<global::Game.Cars.Part>), static n => new global::System.Collections.Generic.List<global::Game.Cars.Part>(n)),", table);
        Assert.DoesNotContain("Helpers", table);

        // A method body edited: every type's model is as it was, so the table is not written again.
        var edited = compilation.ReplaceSyntaxTree(compilation.SyntaxTrees.ElementAt(2), Parse(Looks.Replace("v * 2", "v * 3", StringComparison.Ordinal)));
        // A driver is immutable: RunGenerators returns a new one that holds the cached steps, so
        // the result has to be kept for the next comparison. The trees stand in the order given to
        // Run, with Looks at index 2 and Cars at 1.
        driver = driver.RunGenerators(edited);
        var reasons = Outputs(driver).ToList();
        // Assert.All passes on an empty list, so this makes sure that steps were recorded at all.
        Assert.NotEmpty(reasons);
        Assert.All(reasons, r => Assert.True(r is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, r.ToString()));

        // A member added to a component: the table is written again, with it.
        var grown = edited.ReplaceSyntaxTree(edited.SyntaxTrees.ElementAt(1), Parse(Cars.Replace("public float Speed;", "public float Speed;\n    public int Gear;", StringComparison.Ordinal)));
        // The new compilation builds on the edited one, so the added member is the only difference
        // from the run before.
        driver = driver.RunGenerators(grown);
        Assert.Contains(IncrementalStepRunReason.Modified, Outputs(driver));
        Assert.Contains("new(\"Gear\", typeof(int)", Table(driver));
    }

    private static (GeneratorDriver, Compilation) Run(params string[] sources)
    {
        // The runtime lists the assemblies it loads from as one string of paths. Those named
        // System.* and netstandard are enough for the sources to compile against.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) == "netstandard.dll")
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Fixture", sources.Select(Parse), refs, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // Step tracking must be on, or the run result holds no output steps and no reasons to
        // check.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new TypeTableGenerator().AsSourceGenerator()],
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        return (driver.RunGenerators(compilation), compilation);
    }

    /// <summary>
    /// Gives all trees the same language version; a compilation refuses trees with differing ones.
    /// </summary>
    private static SyntaxTree Parse(string source) => CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest));

    /// <summary>
    /// The two Single calls also check that one generator ran and that it wrote exactly one source.
    /// </summary>
    private static string Table(GeneratorDriver driver) =>
        Assert.Single(Assert.Single(driver.GetRunResult().Results).GeneratedSources).SourceText.ToString();

    private static IEnumerable<IncrementalStepRunReason> Outputs(GeneratorDriver driver) =>
        driver.GetRunResult().Results[0].TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(step => step.Outputs).Select(o => o.Reason);
}
