/*
 * Checks what the asset loader returns for different kinds of content: texts, pictures, sounds,
 * templates, packed resources and configuration records. Each test builds its own fixture, so
 * registrations and logged errors do not carry over between tests. The type asked for matters as
 * much as the path, since it decides which file is looked for and whether a registered asset or a
 * record fits. A load that fails returns null and logs one error naming the file, which the tests
 * read from Errors.
 */
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Assets;

public sealed class ContentKindsTests
{
    [Fact]
    public void TextsPicturesAndSoundsLoadByPathWithOrWithoutExtension()
    {
        using var f = new AssetFixture();

        var bad = f.Assets.Load<TextAsset>("Assets/Dashway/Resources/Bad.txt")!;
        Assert.Equal("Bad", bad.Name);
        // The separator is the full-width comma, not the ASCII one, so the three words come out
        // only if the bytes are decoded as UTF-8.
        Assert.Equal(["fuck", "shit", "傻瓜"], bad.Text.Split('，'));
        Assert.Equal(bad.Text, f.Assets.Load<TextAsset>("Assets/Dashway/Resources/Bad")!.Text);

        var icon = f.Assets.Load<Picture>("UI/Icon")!;
        Assert.Equal((3, 2), (icon.Width, icon.Height));
        Assert.True(File.Exists(icon.FilePath));

        var jump = f.Assets.Load<SoundClip>("Assets/Dashway/Resources/Sound/Jump")!;
        Assert.Equal("Jump", jump.Name);
        // Compared to three decimal places, as the length is a float.
        Assert.Equal(0.25f, jump.Length, 3);

        // Asked for as a plain object, the path alone decides the class that comes back.
        Assert.IsType<Picture>(f.Assets.Load<object>("UI/Icon"));
        Assert.IsType<Template>(f.Assets.Load<object>("Parts/Wheel"));
        // Bad exists as a text, but asking for a Picture makes the loader look for Bad.png, so the
        // result is null.
        Assert.Null(f.Assets.Load<Picture>("Assets/Dashway/Resources/Bad"));
        Assert.Contains("Resources/Bad.png", Assert.Single(f.Errors));
    }

    [Fact]
    public void RegisteredAssetsAreFoundBeforeTheContentFolder()
    {
        using var f = new AssetFixture();
        var own = new TextAsset("Bad", "x"u8.ToArray());
        f.Assets.Register("Assets/Dashway/Resources/Bad", own);

        Assert.Same(own, f.Assets.Load<TextAsset>("Assets/Dashway/Resources/Bad"));
        // A registration of another type does not hide the file.
        Assert.NotNull(f.Assets.Load<Template>("Parts/Wheel"));
        f.Assets.Register("Parts/Wheel", own);
        Assert.NotNull(f.Assets.Load<Template>("Parts/Wheel"));
    }

    [Fact]
    public void PackedResourcesLoadByNameAndRegisteredOnesWin()
    {
        using var f = new AssetFixture();
        Assert.Contains("\"RuleInfo\"", f.Assets.LoadResource<TextAsset>("ADRuleCfg_Android")!.Text);
        Assert.Null(f.Assets.LoadResource<TextAsset>("ADRuleCfg_iOS"));
        Assert.Contains("Resources/ADRuleCfg_iOS.txt", Assert.Single(f.Errors));

        var packed = new TextAsset("ADRuleCfg_Android", "{}"u8.ToArray());
        f.Assets.RegisterResource("ADRuleCfg_Android", packed);
        // The name was already loaded from the packed file above, yet the later registration must
        // win over that earlier result.
        Assert.Same(packed, f.Assets.LoadResource<TextAsset>("ADRuleCfg_Android"));
    }

    [Fact]
    public void ConfigurationRecordsOfAFolderLoadInNameOrderAsTheirOwnClasses()
    {
        using var f = new AssetFixture();
        var extra = new TestZuvConfig { TypeId = 9 };
        // A registered record joins those read from the folder, and its name C_Extra sorts it
        // last, at index 2.
        f.Assets.RegisterResource("InformationCollection/C_Extra", extra);

        var records = f.Assets.LoadAllResources<TestConfigBase>("InformationCollection");

        Assert.Equal(3, records.Count);
        var zuv = Assert.IsType<TestZuvConfig>(records[0]);
        Assert.True(zuv.isEnabled);
        Assert.Equal((7, "http://127.0.0.1/collect"), (zuv.TypeId, zuv.Url));
        Assert.Equal("fb-1", Assert.IsType<TestFacebookConfig>(records[1]).AppId);
        Assert.Same(extra, records[2]);
        Assert.Empty(f.Errors);
        // An unknown folder gives an empty list, not null.
        Assert.Empty(f.Assets.LoadAllResources<TestConfigBase>("NoSuchFolder"));
    }

    [Fact]
    public void ASettingRecordReadsNestedListsAndAssetPaths()
    {
        using var f = new AssetFixture();
        var setting = f.Assets.Load<TestLevelSetting>("Settings/Level")!;

        Assert.Equal(2, setting.Units.Length);
        Assert.Equal([3, 4], setting.Units[0].Levels.Select(l => l.MapNum));
        Assert.Equal(1.5f, setting.Units[0].Levels[0].StarPosY);
        Assert.Equal(500, setting.Units[1].Price);
        Assert.Equal(0.25f, setting.Music!.Length, 3);
        // Loading the setting also loads the sound its Music field names, which leaves one live
        // handle on that sound.
        Assert.Equal(1, f.Assets.LiveHandleCount("Assets/Dashway/Resources/Sound/Jump"));

        // Asked as the wrong class, the record is refused with the field named.
        Assert.Null(f.Assets.Load<TestUnit>("Settings/Level"));
        Assert.Contains("Settings/Level.json: $.record: 'Dashway.Host.Tests.Assets.TestLevelSetting' is not a Dashway.Host.Tests.Assets.TestUnit",
            Assert.Single(f.Errors));
    }
}
