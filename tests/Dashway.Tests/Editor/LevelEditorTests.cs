/*
 * Plays the level editor and the "My levels" list as a user would: a headless game opens in the
 * hall, buttons and level points are tapped, keys are pressed, and frames run in between. The
 * screens are then compared with the level in memory and with the files that MyLevelStore keeps
 * for it. Most tests go through OpenNewLevel or create a level in the store and pick it from the
 * list. LevelProof.Prover is static, so tests that depend on it set it themselves before saving.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Dashway.App.Scripting;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host.Input;
using Dashway.Host.SceneGraph;
using Dashway.Host.Storage;
using Dashway.Persistence;
using Dashway.Screens.Editor;
using Dashway.Screens.Language;
using Dashway.Testing;
using Dashway.World.Editor;

namespace Dashway.Tests.Editor;

/// <summary>The editor and "My levels" driven through the headless game: taps on the real buttons and the level, keys, a playtest.</summary>
[Collection(GameStaticsCollection.Name)]
public class LevelEditorTests
{
    /// <summary>
    /// The frames after the tap let the game act on it, so callers may look up a newly opened
    /// screen as soon as this returns.
    /// </summary>
    private static void TapButton(TestGame game, string name)
    {
        game.TapButton(name);
        game.Driver.RunFrames(2);
    }

    /// <summary>
    /// The modifier is down in the same frame as the key, so the two read as one chord. The second
    /// frame shows both released, so the same key can be pressed again as a new press.
    /// </summary>
    private static void Key(TestGame game, Key key, Key? with = null)
    {
        var kb = game.Host.Keyboard;
        if (with is { } w) kb.SetKey(w, true);
        kb.SetKey(key, true);
        game.Driver.RunFrame();
        kb.SetKey(key, false);
        if (with is { } w2) kb.SetKey(w2, false);
        game.Driver.RunFrame();
    }

    /// <summary>Taps the level at world point (x, y) through the editor's own view.</summary>
    private static void TapWorld(TestGame game, UI_LevelEditor editor, float x, float y)
    {
        // The tap needs screen coordinates, and a point the view cannot map fails the test here
        // instead of tapping somewhere else.
        Assert.True(editor.WorldToScreen(new Vector2(x, y), out var screen));
        game.Driver.Tap(screen);
        game.Driver.RunFrames(2);
    }

    /// <summary>
    /// Goes from the hall through the list to the editor, so it works only while the hall's buttons
    /// are showing. A screen that did not open fails an assert here and not later in the calling
    /// test.
    /// </summary>
    private static UI_LevelEditor OpenNewLevel(TestGame game)
    {
        TapButton(game, "btn_MyLevels");
        Assert.NotNull(game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path));
        TapButton(game, "btn_New");
        var editor = game.Main.UIMgr.GetUIByPath(UI_LevelEditor.Path) as UI_LevelEditor;
        Assert.NotNull(editor);
        game.Driver.RunFrames(3);
        return editor!;
    }

    [Fact]
    public void PlaceUndoRedoAndSaveThroughTheScreen()
    {
        using var game = new TestGame(hall: true);
        // Without a prover, saving starts no background work and the proof line has a fixed text,
        // which is checked at the end.
        LevelProof.Prover = null;
        game.Driver.RunFrames(3);
        var editor = OpenNewLevel(game);
        var level = editor.Editing.Level;
        Assert.Single(level.Ground);
        // Kept from before the ramp goes in, to measure how far the finish is pushed.
        float finishX = level.Items.Single(i => i.Kind == ItemKind.Finish).X;

        // A ramp cuts the flat at the tap; the finish behind it moves on with the ground.
        TapButton(game, "btn_Pal2");
        TapWorld(game, editor, 20f, 4f);
        level = editor.Editing.Level;
        Assert.Equal([GroundKind.Flat, GroundKind.Ramp, GroundKind.Flat], level.Ground.Select(g => g.Kind));
        // The cut falls exactly at the tapped x, so the first flat is left 20 long.
        Assert.Equal(20f, level.Ground[0].Length);
        var finish = level.Items.Single(i => i.Kind == ItemKind.Finish);
        // The ramp is 8 long, and whatever stands behind the cut moves on by that much.
        Assert.Equal(finishX + 8f, finish.X);
        Assert.Equal(4f + 1.4f, finish.Y, 3); // standing on the ground after the ramp

        // The start height lifts the whole level, the finish with it.
        TapButton(game, "btn_StartUp");
        // One press raises the start from 4 to 5. The finish follows: 5 plus the ramp's rise of
        // 1.4.
        Assert.Equal(5, editor.Editing.Level.StartHeight);
        Assert.Equal(5f + 1.4f, editor.Editing.Level.Items.Single(i => i.Kind == ItemKind.Finish).Y, 3);
        // Takes the start height back to 4, so that the taps below meet the ground where they
        // expect it.
        Key(game, Dashway.Host.Input.Key.Z, Dashway.Host.Input.Key.LeftControl);

        // A star in the air, then undo takes it away and redo brings it back.
        TapButton(game, "btn_Pal7");
        TapWorld(game, editor, 10f, 9f);
        // Compared without tolerance: the trip through screen coordinates and back must not leave
        // a rounding error in the placed star.
        Assert.Contains(editor.Editing.Level.Items, i => i.Kind == ItemKind.Star && i.X == 10f && i.Y == 9f);
        Key(game, Dashway.Host.Input.Key.Z, Dashway.Host.Input.Key.LeftControl);
        Assert.DoesNotContain(editor.Editing.Level.Items, i => i.Kind == ItemKind.Star);
        Key(game, Dashway.Host.Input.Key.Y, Dashway.Host.Input.Key.LeftControl);
        Assert.Contains(editor.Editing.Level.Items, i => i.Kind == ItemKind.Star);

        // A second finish is refused, and the screen says why.
        TapButton(game, "btn_Pal9");
        TapWorld(game, editor, 8f, 4f);
        Assert.Single(editor.Editing.Level.Items, i => i.Kind == ItemKind.Finish);
        Assert.Contains("finish already", editor.RefusalText);

        // Saved: the folder holds the description and the piece, and reading it back gives the same level.
        TapButton(game, "btn_Save");
        string dir = game.Main.MyLevels.FolderOf(editor.LevelId);
        Assert.True(File.Exists(Path.Combine(dir, MyLevelFile.FileName)));
        Assert.True(File.Exists(Path.Combine(dir, MyLevelStore.PieceFile)));
        var back = game.Main.MyLevels.Load(editor.LevelId);
        // Both levels are compared as written text, which covers everything the file stores
        // without needing equality on the level classes.
        Assert.Equal(MyLevelFile.Write(editor.Editing.Level), MyLevelFile.Write(back));
        Assert.Contains("not available", editor.ProofText);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void APlacementPastThe320LimitIsRefusedWithTheReason()
    {
        using var game = new TestGame(hall: true);
        game.Driver.RunFrames(3);
        var editor = OpenNewLevel(game);
        // Places through the editing object instead of by taps, so the end of the level need not
        // be in view. EndX is read again on each turn, so each flat goes in 9 before the end as it
        // stands by then.
        var e = editor.Editing;
        // Flats at the end until the level would run past 320.
        int placed = 0;
        while (placed < 40 && e.Place(PaletteEntry.Of(GroundKind.Flat), e.Shape.EndX - 9f, 4f)) placed++;
        // The loop stops at 40 on its own, so at most 39 proves that a refusal ended it; at least
        // 5 shows that the limit was not met too early.
        Assert.InRange(placed, 5, 39);
        Assert.True(e.Shape.EndX <= MyLevel.MaxX);
        Assert.Contains("past 320", e.Refusal?.En);
        int before = e.Level.Ground.Count;
        // This time the item itself lies past the limit, at 322, and no ground is being
        // lengthened. The refusal must give the same reason and change nothing.
        Assert.False(e.Place(PaletteEntry.Of(ItemKind.Star), 322f, 6f));
        Assert.Contains("past 320", e.Refusal?.En);
        Assert.Equal(before, e.Level.Ground.Count);
    }

    [Fact]
    public void APlaytestDrivesTheLevelAndComesBackToTheEditorWithThePath()
    {
        using var game = new TestGame(hall: true);
        game.Driver.RunFrames(3);
        var editor = OpenNewLevel(game);

        Key(game, Dashway.Host.Input.Key.P);
        Assert.Equal(UI_LevelEditor.EditorMode.Playtest, editor.Mode);
        Assert.Equal(GameMain.GameState.Play, game.Main.CurrState);
        // The press is held during the whole drive, since it is what makes the car go, and let go
        // only once the test is over.
        game.Driver.Press();
        // At most 1800 frames, which is 30 seconds at 60 frames a second, so a car that gets stuck
        // fails the test instead of hanging it.
        bool back = game.Driver.RunUntil(() => editor.Mode == UI_LevelEditor.EditorMode.Editing, 60 * 30);
        game.Driver.Release();

        Assert.True(back, "the playtest did not come back to the editor");
        Assert.Contains("Finished", editor.RefusalText);
        Assert.True(editor.LastPath.Length > 20);
        // The last recorded point has to be near the finish, which the starter level has at x 36;
        // a path that broke off early would end before 30.
        Assert.True(editor.LastPath[^1].X > 30f);
        // The editor's panels are back and the car waits at the start again.
        Assert.NotNull(ScriptRunner.FindButton(game.Host, "btn_Save"));
        Assert.Equal(GameMain.GameState.Stop, game.Main.CurrState);
    }

    [Fact]
    public void ANewLevelLeftBeforeItsFirstSaveIsNotKeptAndASavedOneIs()
    {
        using var game = new TestGame(hall: true);
        game.Driver.RunFrames(3);
        var editor = OpenNewLevel(game);
        // The id is needed after the editor has closed, to look for the folder that must be gone.
        string dropped = editor.LevelId;
        Assert.EndsWith(UiText.NotSaved.En, editor.Title.Content);
        TapButton(game, "btn_Back");
        var list = (UI_MyLevels)game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path)!;
        Assert.Empty(list.Ids);
        // A new level can already be loaded from the store while the editor is open, before any
        // save, so leaving has to remove its folder and not merely forget it.
        Assert.False(Directory.Exists(game.Main.MyLevels.FolderOf(dropped)));

        TapButton(game, "btn_New");
        // Looked up again, because this is a new visit to the editor with a level and id of its
        // own.
        editor = (UI_LevelEditor)game.Main.UIMgr.GetUIByPath(UI_LevelEditor.Path)!;
        string kept = editor.LevelId;
        TapButton(game, "btn_Save");
        Assert.DoesNotContain(UiText.NotSaved.En, editor.Title.Content);
        TapButton(game, "btn_Back");
        list = (UI_MyLevels)game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path)!;
        Assert.Equal([kept], list.Ids);
    }

    /// <summary>
    /// Shown texts under <paramref name="root"/> that still read as English words, leaving out file and JSON paths and
    /// the labels in <paramref name="mayKeep"/> (the player's own level names, the key names of the help line).
    /// </summary>
    private static List<string> EnglishLeft(SceneObject root, params string[] mayKeep) =>
        root.GetComponentsInChildren<Dashway.Host.UI.Text>()
            .Where(t => t.IsActiveAndEnabled && !mayKeep.Contains(t.Object.Name))
            .Select(t => $"{t.Object.Name}: {Regex.Replace(t.Content, @"<[^>]*>|\S*[/$]\S*", "")}")
            .Where(line => Regex.IsMatch(line[(line.IndexOf(':') + 1)..], "[A-Za-z]{3,}")).ToList();

    [Fact]
    public void MyLevelsAndTheEditorSpeakChinese()
    {
        var store = new MemoryKeyValueStore();
        // Set before the game is built, so the screens come up in Chinese from the start; the
        // switch while a screen is open has its own test.
        store.SetInt(PlayerChoices.LanguageKey, (int)Language.Chinese);
        using var game = new TestGame(store, hall: true);
        game.Driver.RunFrames(3);
        TapButton(game, "btn_MyLevels");
        var list = (UI_MyLevels)game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path)!;
        Assert.Empty(EnglishLeft(list.Object));
        TapButton(game, "btn_New");
        // The default name is translated too, and it is read from the stored level rather than
        // from the screen.
        Assert.Equal("关卡 1", game.Main.MyLevels.Load(game.Main.MyLevels.List()[0].Id).Name);
        var editor = (UI_LevelEditor)game.Main.UIMgr.GetUIByPath(UI_LevelEditor.Path)!;
        TapButton(game, "btn_Pal8"); // a tip: its text box and placeholder show
        TapWorld(game, editor, 20f, 4f);
        // A placed item is added at the end of the list, so the last one is the new tip.
        Assert.Equal(UiText.DefaultTip.Zh, editor.Editing.Level.Items[^1].Text);
        // The help line may keep its Latin letters because it shows key names.
        Assert.Empty(EnglishLeft(editor.Object, "Help"));
    }

    [Fact]
    public void TheEditorsAndTheListsLinesFollowALanguageSwitchWhileOpen()
    {
        using var game = new TestGame(hall: true);
        LevelProof.Prover = null;
        game.Driver.RunFrames(3);
        var levels = game.Main.MyLevels;
        string bad = levels.Create(MyLevel.Starter("Bad"));
        string file = Path.Combine(levels.FolderOf(bad), MyLevelFile.FileName);
        // Turns the finish's x from a number into a string. The file is still valid JSON, so
        // reading fails on that one field and the message can name its path.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"x\": 36", "\"x\": \"far\""));

        // The list: a level that cannot be read says why, and says it again in Chinese at the switch.
        TapButton(game, "btn_MyLevels");
        var list = (UI_MyLevels)game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path)!;
        TapButton(game, "Row0");
        Assert.Equal($"MyLevels/{bad}/level.json: $.items[0].x: expected a number, got the string \"far\"", list.Message);
        game.Main.SwitchLanguage(Language.Chinese);
        // No button was tapped since the English message, so the list must keep the reason itself
        // and word it anew for each language.
        Assert.Equal($"MyLevels/{bad}/level.json：$.items[0].x：应为数字，实为字符串“far”", list.Message);
        game.Driver.RunFrame(); // the rows built in English go at the end of the frame
        Assert.Empty(EnglishLeft(list.Object, "Name"));
        game.Main.SwitchLanguage(Language.English);

        // The editor: a refusal, the proof line, the selection and the info line switch while it is open, numbers unchanged.
        TapButton(game, "btn_New");
        var editor = (UI_LevelEditor)game.Main.UIMgr.GetUIByPath(UI_LevelEditor.Path)!;
        TapButton(game, "btn_Save");
        // The finish is selected before the refused placement, and a refusal must leave the
        // selection alone: the info line further down still describes the finish.
        TapWorld(game, editor, 36f, 4.5f); // selects the finish
        TapButton(game, "btn_Pal9");
        TapWorld(game, editor, 8f, 4f);
        Assert.Equal("Refused: the level has its finish already: drag it instead", editor.RefusalText);
        Assert.Equal("Saved. The proof is not available here.", editor.ProofText);
        Assert.Contains("finish at x 36, y 4", editor.info.Content);

        game.Main.SwitchLanguage(Language.Chinese);
        // Nothing but the language has changed, so the refusal, the proof line and the info line
        // must all be rebuilt from what the editor remembers.
        Assert.Equal("未执行：关卡已经有终点了：请拖动它", editor.RefusalText);
        Assert.Equal(UiText.SavedNoProver.Zh, editor.ProofText);
        Assert.Contains("终点：x 36，y 4", editor.info.Content);
        // The title may stay because it holds the level's name, which was given in English when
        // the level was created.
        Assert.Empty(EnglishLeft(editor.Object, "Help", "Title"));

        // Switching back must give the first texts again, which shows that the Chinese round lost
        // nothing.
        game.Main.SwitchLanguage(Language.English);
        Assert.Equal("Refused: the level has its finish already: drag it instead", editor.RefusalText);
        Assert.Contains("finish at x 36, y 4", editor.info.Content);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void PlayingFromMyLevelsShowsTheResultAndGoesBackToTheList()
    {
        using var game = new TestGame(hall: true);
        game.Driver.RunFrames(3);
        // Created straight in the store, so this test reaches the level by way of the list and
        // never opens it for editing.
        string id = game.Main.MyLevels.Create(MyLevel.Starter("Mine"));
        TapButton(game, "btn_MyLevels");
        TapButton(game, "Row0");
        TapButton(game, "btn_Play");
        var player = game.Main.UIMgr.GetUIByPath(UI_LevelEditor.Path) as UI_LevelEditor;
        Assert.NotNull(player);
        Assert.Equal(UI_LevelEditor.EditorMode.Playtest, player!.Mode);
        Assert.Null(ScriptRunner.FindButton(game.Host, "btn_Save")); // only playing: no editing

        game.Driver.Press();
        // The result's Done button marks the end of the run here, since playing from the list does
        // not return to editing mode. The limit is again 1800 frames.
        Assert.True(game.Driver.RunUntil(() => ScriptRunner.FindButton(game.Host, "btn_Done") is not null, 60 * 30));
        game.Driver.Release();
        game.Driver.RunFrames(2);
        TapButton(game, "btn_Done");

        var list = game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path) as UI_MyLevels;
        Assert.NotNull(list);
        // The list comes back with the played level still chosen, so the player need not look for
        // it again.
        Assert.Equal(id, list!.Chosen);
        // The controller must let go of the custom level, or it would still hold it after the
        // return to the list.
        Assert.Null(game.Main.Custom);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void AHandEditedPieceIsRefusedWithItsFileAndFieldWhenPlayed()
    {
        using var game = new TestGame(hall: true);
        game.Driver.RunFrames(3);
        string id = game.Main.MyLevels.Create(MyLevel.Starter("Mine"));
        var piece = Path.Combine(game.Main.MyLevels.FolderOf(id), MyLevelStore.PieceFile);
        // Only a component type name is changed, so the piece stays readable JSON and the level
        // still shows in the list. The refusal comes when Play has to build the piece.
        File.WriteAllText(piece, File.ReadAllText(piece).Replace("\"Dashway.LevelMapCtrl\"", "\"Dashway.NoSuchThing\""));
        TapButton(game, "btn_MyLevels");
        TapButton(game, "Row0");
        TapButton(game, "btn_Play");

        var list = game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path) as UI_MyLevels;
        Assert.NotNull(list); // still on the list
        Assert.Null(game.Main.UIMgr.GetUIByPath(UI_LevelEditor.Path));
        // The message leads to the exact spot: the second component, index 1, of this level's
        // Map0.json.
        Assert.Contains($"MyLevels/{id}/Map0.json: $.components[1].type", list!.Message);
    }

    [Fact]
    public void SavingProvesTheLevelInTheBackgroundAndACancelStopsIt()
    {
        using var game = new TestGame(hall: true);
        game.Driver.RunFrames(3);
        // The prover is static and shared with other tests, so the old one is kept and put back in
        // the finally block.
        var saved = LevelProof.Prover;
        LevelProof.Prover = new Dashway.App.Proof.ProcessLevelProver();
        try
        {
            var editor = OpenNewLevel(game);
            TapButton(game, "btn_Save");
            // The save returns while the proof is still going, which is what makes the cancel
            // button appear.
            Assert.True(editor.ProofRunning);
            Assert.NotNull(ScriptRunner.FindButton(game.Host, "btn_CancelProof"));
            TapButton(game, "btn_CancelProof");
            // The cancel must take effect within the frames of that one tap, without waiting for
            // the proof to end.
            Assert.False(editor.ProofRunning);
            Assert.Contains("cancelled", editor.ProofText);

            // Saved again, the proof runs to its end while the game goes on frame by frame.
            TapButton(game, "btn_Save");
            // The proof runs outside the frame loop, so racing through frames could use them up
            // before it is done; the paced run gives it time.
            bool done = game.Driver.RunPacedUntil(() => !editor.ProofRunning, 60);
            Assert.True(done, "the proof did not end");
            Assert.StartsWith("PROVEN", editor.ProofText);
            // The result is also kept in the level's folder, together with the plan, so it can be
            // read back without proving again.
            Assert.True(game.Main.MyLevels.ReadProof(editor.LevelId).Proven);
            Assert.True(File.Exists(Path.Combine(game.Main.MyLevels.FolderOf(editor.LevelId), "plan.json")));
        }
        finally
        {
            LevelProof.Prover = saved;
        }
    }

    [Fact]
    public void ALevelsFolderTheDiskRefusesIsSaidOnTheListNotThrown()
    {
        using var game = new TestGame(hall: true);
        game.Driver.RunFrames(3);
        // A plain file under the folder's name makes creating the folder fail. It has to be
        // written before any level exists, while the path is still free.
        File.WriteAllText(game.Main.MyLevels.Root, "a file where the folder goes");
        TapButton(game, "btn_MyLevels");
        var list = (UI_MyLevels)game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path)!;
        TapButton(game, "btn_New");
        // The same list object must still be open: the failed creation neither closes it nor leads
        // to an editor without a level.
        Assert.Same(list, game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path));
        Assert.Null(game.Main.UIMgr.GetUIByPath(UI_LevelEditor.Path));
        // Only the beginning is compared, because what follows the colon is the reason the write
        // failed and not a fixed text.
        Assert.StartsWith("The levels folder cannot be written: ", list.Message);
        game.Main.SwitchLanguage(Language.Chinese);
        Assert.StartsWith("无法写入关卡文件夹：", list.Message);
    }

    [Fact]
    public void TheListCopiesRenamesAndDeletesLevels()
    {
        using var game = new TestGame(hall: true);
        game.Driver.RunFrames(3);
        var store = game.Main.MyLevels;
        string first = store.Create(MyLevel.Starter("Hop"));
        TapButton(game, "btn_MyLevels");
        var list = (UI_MyLevels)game.Main.UIMgr.GetUIByPath(UI_MyLevels.Path)!;

        TapButton(game, "Row0");
        TapButton(game, "btn_Copy");
        Assert.Equal(2, list.Ids.Count);
        // After a copy the list chooses the new level, so the rename and the delete below act on
        // the copy and leave the first level alone.
        string copy = list.Chosen!;
        Assert.NotEqual(first, copy);
        Assert.Equal("Hop copy", store.Load(copy).Name);

        TapButton(game, "btn_Rename");
        // A name of spaces only is refused with a message, and the old name stays.
        Assert.False(list.Rename("   "));
        Assert.StartsWith("Refused:", list.Message);
        // Dots and slashes are allowed, because the folder is found by the level's id and the name
        // is only stored inside the file.
        Assert.True(list.Rename("../../Other name"));
        Assert.Equal("../../Other name", store.Load(copy).Name); // a name, never a path
        Assert.True(Directory.Exists(store.FolderOf(copy)));

        // The first tap only asks; the folder goes at the second.
        TapButton(game, "btn_Delete");
        Assert.True(Directory.Exists(store.FolderOf(copy))); // asks once more first
        TapButton(game, "btn_Delete");
        Assert.False(Directory.Exists(store.FolderOf(copy)));
        Assert.Equal([first], list.Ids);
    }

    [Fact]
    public void DraggingMovesAnItemAndStretchesAShapeAsOneChange()
    {
        using var game = new TestGame(hall: true);
        game.Driver.RunFrames(3);
        var editor = OpenNewLevel(game);
        var d = game.Driver;
        // Both ends are turned into screen points before the press, so a view that moves during
        // the drag cannot shift the target. Five steps with a frame after each make the editor see
        // a movement and not a tap.
        void Drag(Vector2 from, Vector2 to)
        {
            Assert.True(editor.WorldToScreen(from, out var a));
            Assert.True(editor.WorldToScreen(to, out var b));
            d.Press(0, a);
            d.RunFrames(2);
            for (int i = 1; i <= 5; i++)
            {
                d.Press(0, Vector2.Lerp(a, b, i / 5f));
                d.RunFrame();
            }
            d.Release(0, b);
            d.RunFrames(2);
        }

        // The finish (x 36) dragged 6 m on, still standing on the ground.
        Drag(new Vector2(36f, 6f), new Vector2(42f, 6f));
        var finish = editor.Editing.Level.Items.Single(i => i.Kind == ItemKind.Finish);
        Assert.Equal(42f, finish.X, 1);
        // The pointer is at height 6 throughout, yet the finish stays at 4, so dragging changes x
        // only and the ground sets the height.
        Assert.Equal(4f, finish.Y, 3);

        // The flat stretched 10 m: longer by the drag (the finish on it stays), one undo puts it back.
        Drag(new Vector2(10f, 4f), new Vector2(20f, 4f));
        // The flat starts 60 long, and a drag from x 10 to x 20 adds 10.
        Assert.Equal(70f, editor.Editing.Level.Ground[0].Length, 1);
        Assert.Equal(42f, editor.Editing.Level.Items.Single(i => i.Kind == ItemKind.Finish).X, 1);
        // The level ends after the ground plus the stopper, so EndX has to grow with the flat.
        Assert.Equal(70f + MyLevelShape.StopperLength, editor.Editing.Shape.EndX, 1);
        // The stretch came in five steps but must count as one change: a single undo goes from 70
        // back to 60. The finish stays at 42, since its own drag was an earlier change.
        Key(game, Dashway.Host.Input.Key.Z, Dashway.Host.Input.Key.LeftControl);
        Assert.Equal(60f, editor.Editing.Level.Ground[0].Length, 1);
        Assert.Equal(42f, editor.Editing.Level.Items.Single(i => i.Kind == ItemKind.Finish).X, 1);
    }
}
