/*
 * Pins how a player's level.json is read, written, stored and refused. The malformed variants come
 * from one valid level by replacing a piece of its text, and each must fail with a message built
 * as file, field, reason. The other tests put the level through a writer and reader round trip, a
 * store on a temporary data folder and the simulate command, so the same file and field wording is
 * checked in memory, in the store's list and on the command's output.
 */
using Dashway.App.Simulate;
using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Tools;
using Dashway.World.Editor;

namespace Dashway.Tests.Editor;

/// <summary>Reading players' level folders: a level survives writing and reading, and a hand-edited or hostile file gives one clear error naming the file and the field.</summary>
[Collection(GameStaticsCollection.Name)]
public class MyLevelFileTests
{
    /// <summary>
    /// Only a label for the messages: Read is handed bytes here, so no file has to exist at this
    /// path.
    /// </summary>
    private const string File_ = "MyLevels/level-001/level.json";

    /// <summary>
    /// The rows below find their target by exact text, spacing included. If this literal changes so
    /// that a search no longer matches, Replace returns the valid level unchanged and the row fails
    /// because nothing is thrown.
    /// </summary>
    private const string Good = """
        { "name": "A", "startHeight": 4, "theme": 0,
          "ground": [ { "shape": "flat", "length": 60 } ],
          "items": [ { "kind": "finish", "x": 30, "y": 4 } ] }
        """;

    /// <summary>
    /// Each row is the JSON, the expected field path and a fragment of the message. The numbers sit
    /// just past a limit or add up past it: three flats of 119 make 357, over 320; a finish at 55
    /// on a track of 60 leaves 5; a gap falling 8 from height 4 ends at -4. The second finish is
    /// the one blamed, so with the extra one put first the path is $.items[1].
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "{ not json", "$", "bad JSON" },
        { "[1, 2]", "$", "a level is a JSON object" },
        { Good.Replace("\"name\": \"A\"", "\"name\": 5"), "$.name", "expected a string, got the number 5" },
        { Good.Replace("\"name\": \"A\"", "\"name\": \"" + new string('x', 41) + "\""), "$.name", "at most 40" },
        { Good.Replace("\"theme\": 0", "\"theme\": 9"), "$.theme", "colour themes" },
        { Good.Replace("\"startHeight\": 4", "\"startHeight\": 1.5"), "$.startHeight", "whole number" },
        { Good.Replace("\"flat\"", "\"lava\""), "$.ground[0].shape", "expected one of flat" },
        { Good.Replace("\"length\": 60", "\"length\": \"big\""), "$.ground[0].length", "expected a number, got the string \"big\"" },
        { Good.Replace("\"length\": 60", "\"length\": 1e300"), "$.ground[0].length", "expected a number" },
        { Good.Replace("\"length\": 60", "\"length\": 119, \"rise\": 0 }, { \"shape\": \"flat\", \"length\": 119, \"rise\": 0 }, { \"shape\": \"flat\", \"length\": 119"), "$.ground", "past 320" },
        { Good.Replace("\"length\": 60", "\"length\": 60, \"colour\": 1"), "$.ground[0].colour", "unknown key" },
        { Good.Replace("\"x\": 30", "\"x\": 900"), "$.items[0].x", "past 320" },
        { Good.Replace("\"x\": 30, \"y\": 4", "\"y\": 4"), "$.items[0].x", "missing" },
        { Good.Replace("\"x\": 30", "\"x\": 55"), "$.items[0].x", "15 m of track after it" },
        { Good.Replace("\"items\": [", "\"items\": [ { \"kind\": \"finish\", \"x\": 20, \"y\": 4 },"), "$.items[1]", "one finish" },
        { Good.Replace("\"finish\", \"x\": 30, \"y\": 4", "\"tip\", \"x\": 30, \"y\": 4, \"text\": \"a\\u0007b\""), "$.items[0].text", "control characters" },
        { Good.Replace("\"ground\": [", "\"ground\": [ { \"shape\": \"gap\", \"length\": 9, \"rise\": -8 },"), "$.ground", "below 0" },
        { Good.Replace("\"items\": [", "\"items\": [" + string.Concat(Enumerable.Repeat("{ \"kind\": \"star\", \"x\": 5, \"y\": 6 },", 201))), "$.items", "at most 200" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileLevelFileNamesTheFileAndTheField(string json, string field, string message)
    {
        // Throws accepts this exact exception type only, so a JSON parser's own exception escaping
        // from Read would fail the row.
        var e = Assert.Throws<MyLevelFormatException>(() => MyLevelFile.Read(System.Text.Encoding.UTF8.GetBytes(json), File_, 4));
        Assert.Equal(File_, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(message, e.Message);
        // Checks the whole prefix, since Contains above would also pass if the reason stood
        // without its file and field.
        Assert.StartsWith($"{File_}: {field}: ", e.Message);
    }

    [Fact]
    public void ALevelReadsBackAsItWasWritten()
    {
        var level = MyLevelProofTests.Jump(6f);
        // The quotes inside the text have to be escaped on writing and restored on reading.
        level.Items.Add(new LevelItem { Kind = ItemKind.Tip, X = 10f, Y = 4f, Text = "Hold \"to\" go" });
        level.Items.Add(new LevelItem { Kind = ItemKind.Spinner, X = 70f, Y = 8f, Size = 6f, Amount = -90f });
        string text = MyLevelFile.Write(level);
        // Comparing the two texts needs no equality on MyLevel, and it also holds the writer to
        // the same output for the same level.
        Assert.Equal(text, MyLevelFile.Write(MyLevelFile.Read(System.Text.Encoding.UTF8.GetBytes(text), File_, 4)));
    }

    [Fact]
    public void TheStoreListsABadLevelWithItsErrorAndKeepsOthersPlayable()
    {
        var data = Directory.CreateTempSubdirectory("dashway-mylevels-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder under it.
            using var host = new GameHost(new HostOptions { DataDirectory = data, LocalNetworkOnly = true });
            var store = new MyLevelStore(host, 4);
            string good = store.Create(MyLevel.Starter("Good"));
            string bad = store.Create(MyLevel.Starter("Bad"));
            // Overwrites the file behind the store's back, as a hand edit would, so List has to
            // report what is on disk now.
            File.WriteAllText(Path.Combine(store.FolderOf(bad), MyLevelFile.FileName), Good.Replace("\"x\": 30", "\"x\": \"far\""));
            // A folder the store did not make is not a level, whatever it holds.
            Directory.CreateDirectory(Path.Combine(store.Root, "..", "MyLevels", "evil"));

            var list = store.List();
            // Both levels are listed in the order they were created, the broken one included,
            // while the evil folder is absent.
            Assert.Equal([good, bad], list.Select(l => l.Id));
            Assert.Null(list[0].Error);
            Assert.Equal($"MyLevels/{bad}/level.json: $.items[0].x: expected a number, got the string \"far\"", list[1].Error?.En);
            Assert.Throws<ArgumentException>(() => store.FolderOf("../../etc"));
            // This id begins like a real one and then climbs two folders, so a check of its start
            // alone would let Delete leave the level's folder.
            Assert.Throws<ArgumentException>(() => store.Delete("level-001/../.."));

            // A broken piece file is named with its field when the level is played.
            File.WriteAllText(Path.Combine(store.FolderOf(good), "Map0.json"), "{ \"components\": [ { \"type\": \"Dashway.LevelMapCtrl\", \"Long\": \"far\" } ] }");
            // ThrowsAny also accepts types derived from AssetLoadException. The level.json of this
            // level is still valid, so the error can only come from the piece.
            var e = Assert.ThrowsAny<AssetLoadException>(() => store.Register(good, store.Load(good)));
            Assert.Contains($"MyLevels/{good}/Map0.json", e.Message);
            Assert.Contains("Long", e.Message);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void SimulateRefusesABadLevelFolderWithTheFileAndField()
    {
        using var stored = new StoredLevel(MyLevel.Starter("S"));
        var dir = stored.Dir;
        // The plan is complete and readable, which leaves the level file broken on the next line
        // as the reason for the refusal.
        File.WriteAllText(Path.Combine(dir, TouchPlan.FileName), new TouchPlan { LevelFolder = dir, Touches = TouchRange.ParseList("0-900"), Frames = 400 }.ToJson());
        File.WriteAllText(Path.Combine(dir, MyLevelFile.FileName), Good.Replace("\"flat\"", "\"lava\""));
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimulateCommand.Run(["--plan", Path.Combine(dir, TouchPlan.FileName)], output, error);
        Assert.NotEqual(0, code);
        // The two streams are joined, so the test does not fix which of them carries the message.
        Assert.Contains("level.json: $.ground[0].shape: expected one of flat", error.ToString() + output);
    }
}
