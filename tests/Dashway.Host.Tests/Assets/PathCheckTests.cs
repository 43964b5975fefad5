/*
 * Checks that every way into the asset store refuses a path that is not a plain relative one. The
 * same list of paths goes through loading, instantiating, resources, asynchronous loading and
 * registering. The loading calls answer with null and a log line, while Register throws.
 */
using Dashway.Host.Assets;

namespace Dashway.Host.Tests.Assets;

public sealed class PathCheckTests
{
    /// <summary>
    /// Besides paths that climb or start at a root, the list holds ones that stay inside, such as
    /// Parts/./Wheel and Parts//Wheel. They are refused as well, not tidied up.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../secret",
        "AllMaps/../../secret",
        "..\\..\\secret",
        "/etc/passwd",
        "C:/Windows/win.ini",
        "Parts/./Wheel",
        "Parts//Wheel",
        "",
        "Parts/Wheel\0.json",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void APathThatCouldLeaveTheContentFolderIsRefusedEverywhere(string path)
    {
        using var f = new AssetFixture();
        // This lies one level above the fixtures folder.
        var outside = Path.Combine(Path.GetDirectoryName(AssetFixture.FixturesRoot())!, "secret.txt");

        Assert.Null(f.Assets.Load<TextAsset>(path));
        Assert.Null(f.Assets.Instantiate(path));
        Assert.Null(f.Assets.LoadResource<TextAsset>(path));
        // The starting value differs from null, so a null at the end proves that the callback ran.
        object? got = "unset";
        f.Assets.LoadAsync<TextAsset>(path, a => got = a);
        f.Driver.RunFrame();
        Assert.Null(got);
        Assert.Throws<ArgumentException>(() => f.Assets.Register(path, new TextAsset("x", [])));

        // The four loading calls log one line each; Register reports by its exception and adds
        // none.
        Assert.Equal(4, f.Errors.Count);
        Assert.False(File.Exists(outside)); // nothing was read or written outside
    }

    [Fact]
    public void ARegisteredResourceCannotBeReachedByAPathThatEscapes()
    {
        using var f = new AssetFixture();
        f.Assets.RegisterResource("Rules", new TextAsset("Rules", "x"u8.ToArray()));
        Assert.NotNull(f.Assets.LoadResource<TextAsset>("Rules"));
        // Refused although a resource named Rules is registered, so the check must come before any
        // shortening to that name.
        Assert.Null(f.Assets.LoadResource<TextAsset>("../Resources/Rules"));
    }
}
