/*
 * Checks that a bad asset gives null and a log line naming the file and field, and leaves nothing
 * behind. A table of broken templates drives the main test, which loads and instantiates each one
 * and then looks at the log, the scene and the handle counts. Two further tests cover a picture
 * with the wrong format and a component that throws while a code template is being built.
 */
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Assets;

public sealed class LoaderErrorTests
{
    /// <summary>
    /// Each row runs as its own case, and the last two strings are matched as parts of the log
    /// line, not as the whole. For the cycle, CycleA includes CycleB, which includes CycleA again,
    /// so the line must show the chain of three names, from the first back to itself.
    /// </summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        // path, file and field that the line must name, what it must say
        { "Nope/Missing", "Nope/Missing.json", "no Template asset found" },
        { "Bad/BadJson", "Bad/BadJson.json", "bad JSON at line 4" },
        { "Bad/UnknownComponent", "Bad/UnknownComponent.json: $.components[0].type", "unknown component type 'Dashway.Nowhere.NoSuchCtrl'" },
        { "Bad/UnknownField", "Bad/UnknownField.json: $.children[0].components[0].Radiuss", "has no field or property 'Radiuss'" },
        { "Bad/WrongType", "Bad/WrongType.json: $.components[0].Long", "expected a number (Single), got the string \"long\"" },
        { "Bad/WrongEnum", "Bad/WrongEnum.json: $.components[0].Kind", "a name of PieceKind (Flat, Ramp, Gap)" },
        { "Bad/WrongInt", "Bad/WrongInt.json: $.components[0].Count", "out of range or not whole" },
        { "Bad/MissingObject", "Bad/MissingObject.json: $.components[0].Ground", "no object 'Nowhere'" },
        { "Bad/MissingComponent", "Bad/MissingComponent.json: $.components[0].Wheel", "has no TestWheel component" },
        { "Bad/ReferenceTypeMismatch", "Bad/ReferenceTypeMismatch.json: $.components[0].Wheel", "names a TestPiece, but the field holds a TestWheel" },
        { "Bad/MissingInclude", "Bad/MissingInclude.json: $.children[0].template", "Parts/NoSuchPart.json" },
        { "Bad/MissingAsset", "Bad/MissingAsset.json: $.components[0].Icon", "UI/NoSuchIcon.png" },
        { "Bad/CycleA", "Bad/CycleA.json: $.children[0].template", "includes itself (Bad/CycleA → Bad/CycleB → Bad/CycleA)" },
        { "Bad/IncludeThenFail", "Bad/IncludeThenFail.json: $.components[0].Count", "expected a whole number (Int32)" },
        { "Bad/UnknownKey", "Bad/UnknownKey.json: $.children[0].postion", "unknown key 'postion'" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void ABadTemplateLoadsAsNullWithOneLineNamingFileAndField(string path, string where, string what)
    {
        using var f = new AssetFixture();

        // Both entry points must report by returning null. An exception from either would fail the
        // case.
        Assert.Null(f.Assets.Load<Template>(path));
        Assert.Null(f.Assets.Instantiate(path));

        var lines = f.Errors;
        Assert.Equal(2, lines.Count); // one per call: nothing is cached for a bad file
        Assert.Contains(where, lines[0]);
        Assert.Contains(what, lines[0]);
        // A template is checked before anything is built, or cleaned up at once, since no frame
        // has run that could remove a half-built object.
        Assert.Empty(f.Host.Scene.Roots);
        // A failed load keeps no hold on what it had already included.
        Assert.Empty(f.Assets.LiveHandleCounts());
        // This would stay true if a failed template had loaded the part and kept its handle.
        Assert.False(f.Assets.IsCached("Parts/Wheel"));
    }

    [Fact]
    public void AFileThatIsNotAPngIsReported()
    {
        using var f = new AssetFixture();
        Assert.Null(f.Assets.Load<Picture>("Bad/NotPng"));
        // The ending .png is added to the path in the message, and the content is what decides
        // that the file is refused.
        Assert.Contains("Bad/NotPng.png: not a PNG file", Assert.Single(f.Errors));
    }

    [Fact]
    public void AComponentThatThrowsWhileBuildingGivesNullAndLeavesNoObject()
    {
        using var f = new AssetFixture();
        // The root object already exists when the constructor of ThrowingPart throws, so the
        // failed build has an object to remove.
        f.Assets.Register("Code/Throws", new Template("Throws", root => root.AddComponent(new ThrowingPart())));

        Assert.Null(f.Assets.Instantiate("Code/Throws"));
        Assert.Contains("no parts today", Assert.Single(f.Errors));
        // Removal lands at the end of a frame, so the scene is looked at only after one has run.
        f.Driver.RunFrame();
        Assert.Empty(f.Host.Scene.Roots);
        // The handle taken for the instance must be given back even though no instance was
        // returned.
        Assert.Equal(0, f.Assets.LiveHandleCount("Code/Throws"));
    }
}
