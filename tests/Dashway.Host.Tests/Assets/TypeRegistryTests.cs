/*
 * Checks how a type name in data becomes a type, and how that type becomes an object. Find knows
 * full names from the loaded assemblies and short names that were registered. Create builds on
 * such a lookup and turns each failure into null and a log line.
 */
using System.Text;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Assets;

public sealed class TypeRegistryTests
{
    /// <summary>
    /// A nested type's full name joins its parts with a plus sign, which gives the lookup a case of
    /// its own.
    /// </summary>
    public sealed class Nested;

    [Fact]
    public void TypesAreFoundByFullNameInLoadedAssembliesOrByARegisteredName()
    {
        using var f = new AssetFixture();
        var types = f.Assets.Types;

        Assert.Equal(typeof(StringBuilder), types.Find("System.Text.StringBuilder"));
        Assert.Equal(typeof(Nested), types.Find("Dashway.Host.Tests.Assets.TypeRegistryTests+Nested"));
        Assert.Equal(typeof(TestWheel), types.Find("TestWheel"));
        Assert.Null(types.Find("TestZuvConfig")); // short names exist only when registered
        // The short name already belongs to TestWheel, and a second type may not take it over.
        Assert.Throws<InvalidOperationException>(() => types.Register<TestPiece>("TestWheel"));
    }

    [Fact]
    public void CreatingByNameGivesAnInstanceOrNullWithALogLine()
    {
        using var f = new AssetFixture();
        var types = f.Assets.Types;

        // The type argument is the base that the caller works with; the object made is the named
        // subclass.
        Assert.IsType<TestZuvConfig>(types.Create<TestConfigBase>("Dashway.Host.Tests.Assets.TestZuvConfig"));
        Assert.Null(types.Create<TestConfigBase>("IC.Nowhere.NoMgr"));
        Assert.Null(types.Create<TestConfigBase>("Dashway.Host.Tests.Assets.TestConfigBase"));
        Assert.Null(types.Create<TestConfigBase>("Dashway.Host.Tests.Assets.TestLevel"));
        // The exception from the constructor must not reach the caller; only its message shows up,
        // in the log.
        Assert.Null(types.Create<Component>("ThrowingPart"));

        var lines = f.Errors;
        // One line per failed call, in the order of the calls, which the indexes below rely on.
        Assert.Equal(4, lines.Count);
        Assert.Contains("No class named 'IC.Nowhere.NoMgr'", lines[0]);
        Assert.Contains("must not be abstract", lines[1]);
        Assert.Contains("is not a Dashway.Host.Tests.Assets.TestConfigBase", lines[2]);
        Assert.Contains("no parts today", lines[3]);
    }
}
