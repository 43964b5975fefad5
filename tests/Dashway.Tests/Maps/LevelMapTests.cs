/*
 * Loads rows of map pieces and checks where they land, what their data binds to and how they are
 * removed, reloaded and reset. LoadMap fills the path in GameMain.MapPath with the piece index,
 * puts each piece at the static Position and moves that on by the piece's length. Pieces come
 * either from JSON fixtures in a temporary content folder or from templates registered in code.
 * LevelMapCtrl and RacingMapCtrl keep separate static rows, and a start or revive event fills the
 * row of the current mode.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.Physics;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;
using Dashway.World.Maps;
using Dashway.World.Obstacles;
using Dashway.World.Props;

namespace Dashway.Tests.Maps;

[Collection(GameStaticsCollection.Name)]
public class LevelMapTests
{
    /// <summary>
    /// The piece index is appended to this, so the first piece is registered as Map0.
    /// </summary>
    private const string Level1 = "AllMaps/Level/Units0/Level1/Map";

    /// <summary>
    /// The compiler fills in the path of this source file, so the fixtures are read from the source
    /// tree, which must still be there when the tests run.
    /// </summary>
    private static string FixturesRoot([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    /// <summary>A content folder with the shipped settings and the fixture pieces.</summary>
    private static DirectoryInfo FixtureContent()
    {
        // Each call makes a new folder, and the caller has to delete it.
        var dir = Directory.CreateTempSubdirectory("dashway-maps-");
        string shipped;
        // A game that is not booted is opened only to learn where the shipped content lies, and is
        // closed again before the copying.
        using (var bare = new TestGame(boot: false)) shipped = bare.Host.ContentRoot;
        CopyTree(Path.Combine(shipped, SettingsLoader.Folder), Path.Combine(dir.FullName, SettingsLoader.Folder));
        CopyTree(FixturesRoot(), dir.FullName);
        return dir;
    }

    private static void CopyTree(string from, string to)
    {
        // Only files are listed, so empty folders are not carried over. File.Copy does not
        // overwrite, so a fixture with the same path as a copied settings file throws.
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    private static void UseLevel(GameMain gm, int level, byte mapNum)
    {
        gm.LevelSetting.Units[0].Levels[level].MapNum = mapNum;
        gm.CurrUnits = 0;
        gm.CurrLevel = (byte)level;
        // The doubled braces leave a literal {0} in the path for the piece index: level 0 gives
        // AllMaps/Level/Units0/Level0/Map{0}.
        gm.MapPath = $"AllMaps/Level/Units0/Level{level}/Map{{0}}";
    }

    [Fact]
    public void DataPiecesAreLaidEndToEndUnderTheMapParent()
    {
        var dir = FixtureContent();
        // The scene is declared inside the try, so it is disposed before the folder under it is
        // deleted, even when an assertion fails.
        try
        {
            using var s = new MapScene(dir.FullName);
            UseLevel(s.Main, 0, 3);
            LevelMapCtrl.LoadMap();

            Assert.Empty(s.Game.Errors);
            var maps = LevelMapCtrl.LevelMaps;
            Assert.Equal(new[] { "0", "1", "2" }, maps.Select(m => m.Name));
            // Each piece starts where the one before it ends: lengths of 50, 80 and 30 give 0, 50
            // and 130, and leave Position at 160.
            Assert.Equal(new[] { 0f, 50f, 130f }, maps.Select(m => m.Transform.Position.X));
            Assert.All(maps, m => Assert.Same(s.Main.MapParent, m.Transform.Parent));
            Assert.All(maps, m => Assert.True(m.ActiveInHierarchy));
            Assert.Equal(160f, LevelMapCtrl.Position);

            // The fields of the data bound: the lift waits for a touch, its target is relative to its piece.
            var lift = maps[1].Transform.Find("Lift")!.Object.GetComponent<DynamicMapCtrl>()!;
            Assert.Equal((DynamicMapCtrl.State.EMove, 0.5f, new Vector2(50f, 4f)), (lift.type, lift.WaitTime, lift.Target));
            Assert.Same(lift.GetComponent<Body2D>(), lift.Rig);
            Assert.Equal(BodyType.Kinematic, lift.Rig!.BodyType);
            var star = maps[1].Transform.Find("Star")!.Object.GetComponent<PropCtrl>()!;
            Assert.Same(maps[1].Transform.Find("Star/Sparkle")!.Object.GetComponent<ParticleEffect>(), star.Star);
            Assert.Equal(PropCtrl.PropType.Pass, maps[2].Transform.Find("Finish")!.Object.GetComponent<PropCtrl>()!.Type);

            // The maps local still holds the pieces after the static list is emptied, which lets
            // the checks below look at the removed objects.
            LevelMapCtrl.DestoryMaps();
            Assert.Empty(LevelMapCtrl.LevelMaps);
            Assert.Equal(0f, LevelMapCtrl.Position);
            Assert.All(maps, m => Assert.False(m.ActiveInHierarchy)); // out of the simulation before the frame ends
            // Removal only switches the pieces off at first; the destruction is complete after the
            // next step.
            s.Step();
            Assert.All(maps, m => Assert.True(m.IsDestroyed));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void AMissingPieceStopsTheLoadingWithOneLine()
    {
        using var s = new MapScene();
        UseLevel(s.Main, 1, 3);
        // A path no shipped level uses, so piece 1 is really missing.
        const string path = "AllMaps/Level/Units0/Level1Missing/Map";
        // UseLevel writes MapPath too, so the replacement has to come after it.
        s.Main.MapPath = path + "{0}";
        s.RegisterPiece(path + "0", 40f);
        s.RegisterPiece(path + "2", 40f);

        LevelMapCtrl.LoadMap();

        // Piece 2 is registered, yet it is not loaded: the loop ends at the first gap, and
        // Position stays at the end of piece 0.
        var only = Assert.Single(LevelMapCtrl.LevelMaps);
        Assert.Equal("0", only.Name);
        Assert.Equal(40f, LevelMapCtrl.Position);
        Assert.Single(s.Game.Errors, e => e == "未找到地图：" + path + "1");
    }

    [Fact]
    public void LoadingTwiceWithoutRemovingPlacesTheSecondCopyAfterTheFirst()
    {
        using var s = new MapScene();
        UseLevel(s.Main, 1, 2);
        s.RegisterPiece(Level1 + "0", 10f);
        s.RegisterPiece(Level1 + "1", 15f);

        LevelMapCtrl.LoadMap();
        // Position is static and is not set back by LoadMap. The first copy ends at 10 + 15 = 25,
        // so the second lies at 25 and 35 and ends at 50.
        LevelMapCtrl.LoadMap();

        Assert.Equal(new[] { 0f, 10f, 25f, 35f }, LevelMapCtrl.LevelMaps.Select(m => m.Transform.Position.X));
        Assert.Equal(50f, LevelMapCtrl.Position);
    }

    /// <summary>
    /// Both tags must fit; the last two rows each change one of them and expect no event.
    /// </summary>
    [Theory]
    [InlineData("Map", "Die", 1)]
    [InlineData("Untagged", "Die", 0)]
    [InlineData("Map", "Untagged", 0)]
    public void ADieColliderTouchingAMapPieceEndsTheRun(string pieceTag, string fallingTag, int gameOvers)
    {
        using var s = new MapScene();
        s.Listen(EventKey.GAMEOVER, EventKey.INITROTATE);
        s.Piece(tag: pieceTag);
        s.Mover(new Vector2(5f, 1f), tag: fallingTag);

        s.Step(60);

        Assert.Equal(gameOvers, s.Count(EventKey.GAMEOVER));
        Assert.Equal(0, s.Count(EventKey.INITROTATE)); // the Level piece posts GAMEOVER alone
    }

    [Fact]
    public void RacingPiecesAreTheirOwnRowAndShowTheirRacingContent()
    {
        using var s = new MapScene();
        s.Listen(EventKey.GAMEOVER, EventKey.INITROTATE);
        s.Main.RacingSetting.Racing[0].Levels[0].MapNum = 2;
        for (int i = 0; i < 2; i++)
        {
            s.Host.Assets.Register($"AllMaps/Racing/Units0/Level0/Map{i}", new Template("R", root =>
            {
                root.Tag = "Map";
                root.AddComponent(new Body2D { BodyType = BodyType.Static });
                root.AddComponent(new RacingMapCtrl { Long = 30f });
                MapScene.Box(root, "Ground", new Vector2(15f, -0.5f), new Vector2(30f, 1f), layer: 8);
                var gate = root.Scene.CreateObject("Gate", root.Transform);
                // The gate starts hidden and is the second child after Ground, so GetChild(1)
                // below shows whether the Racing load switched it on.
                gate.SetActive(false);
            }));
        }

        TestGame.PostStart(GameMain.GameMode.Racing, 0, 0);
        s.Step();

        Assert.Equal(new[] { 0f, 30f }, RacingMapCtrl.LevelMaps.Select(m => m.Transform.Position.X));
        Assert.Empty(LevelMapCtrl.LevelMaps);
        Assert.All(RacingMapCtrl.LevelMaps, m => Assert.True(m.Transform.GetChild(1).Object.ActiveSelf));
        Assert.Equal(s.Main.RacingSetting.Racing[0].Levels[0].StarPosY, RacingMapCtrl.PlayerStartPosY);

        // At x = 40 the box falls on the second piece, which covers 30 to 60, so a piece other
        // than the first reports the contact as well.
        s.Mover(new Vector2(40f, 1f), tag: "Die");
        s.Step(60);
        Assert.Equal(new[] { EventKey.INITROTATE, EventKey.GAMEOVER }, s.Posted.Select(p => p.Key));

        // A revive removes and reloads the row rather than adding to it.
        EventManager.PostEvent(EventKey.REVIVE, null);
        // No step is run in between, so the reload has to be finished when PostEvent returns. Two
        // pieces ending at 60 rule out a second row added behind the first.
        Assert.Equal(2, RacingMapCtrl.LevelMaps.Count);
        Assert.Equal(60f, RacingMapCtrl.Position);
    }

    [Fact]
    public void ALevelStartLoadsItsPiecesAndStartHeightAndAReviveReloadsThem()
    {
        using var s = new MapScene();
        var level = s.Main.LevelSetting.Units[0].Levels[1];
        level.MapNum = 2;
        level.StarPosY = 3;
        s.RegisterPiece(Level1 + "0", 20f);
        s.RegisterPiece(Level1 + "1", 25f);

        TestGame.PostStart(GameMain.GameMode.Level, 0, 1);
        var first = LevelMapCtrl.LevelMaps.ToList();
        Assert.Equal(2, first.Count);
        Assert.Equal(3f, LevelMapCtrl.PlayerStartPosY);

        EventManager.PostEvent(EventKey.REVIVE, null);
        Assert.Equal(new[] { 0f, 20f }, LevelMapCtrl.LevelMaps.Select(m => m.Transform.Position.X));
        // Positions alone would look the same if the old pieces had been kept, so the objects
        // themselves are compared.
        Assert.DoesNotContain(LevelMapCtrl.LevelMaps, first.Contains);
        Assert.Equal(45f, LevelMapCtrl.Position);
    }

    [Fact]
    public void ResettingTheMapsReArmsSpentAndHiddenProps()
    {
        using var s = new MapScene();
        UseLevel(s.Main, 1, 1);
        s.RegisterPiece(Level1 + "0", 20f, build: root =>
        {
            MapScene.Box(root, "Finish", new Vector2(5f, 1f), new Vector2(1f, 4f), trigger: true).AddComponent(new PropCtrl { Type = PropCtrl.PropType.Pass });
            MapScene.Box(root, "Star", new Vector2(10f, 1f), new Vector2(1f, 1f), trigger: true).AddComponent(new PropCtrl { Type = PropCtrl.PropType.Star });
        });
        LevelMapCtrl.LoadMap();
        var piece = LevelMapCtrl.LevelMaps[0].Transform;
        var pass = piece.Find("Finish")!.Object.GetComponent<PropCtrl>()!;
        var star = piece.Find("Star")!.Object;

        s.Listen(EventKey.SUCCESS);
        // Without gravity the box stays where it is put, so it touches the finish first and
        // reaches the star only when it is moved there.
        var car = s.Mover(new Vector2(5f, 1f), layer: 12, gravityScale: 0f);
        s.Step(2);
        car.Transform.Position = new Vector3(10f, 1f, 0f);
        // The star is hidden some time after the touch at the latest, so it gets 30 steps before
        // its state is read.
        s.Step(30);
        Assert.True(pass.IsSpent);
        Assert.False(star.ActiveSelf);

        // No step follows the reset, so the props must be armed again when ResetMaps returns, the
        // hidden star included.
        LevelMapCtrl.ResetMaps();
        Assert.False(pass.IsSpent);
        Assert.True(star.ActiveSelf);
        Assert.False(star.GetComponent<PropCtrl>()!.IsSpent);
    }
}
