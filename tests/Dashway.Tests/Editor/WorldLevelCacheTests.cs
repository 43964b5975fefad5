/*
 * Checks the cache of downloaded world levels from two sides: which levels it keeps, and what it
 * refuses to store. Put adds a level as the newest and drops the oldest beyond Keep, while Open
 * makes a level the newest again and writes its piece file. Levels that break the reader or the
 * rules must make Put throw before a folder for them exists.
 */
using Dashway.Host;
using Dashway.World.Editor;
using Dashway.World.WorldLevels;
using Tumbleweave;

namespace Dashway.Tests.Editor;

/// <summary>The downloaded world levels: bounded to the ones played last, and a level.json that breaks the editor's reader or rules is never written.</summary>
[Collection(GameStaticsCollection.Name)]
public class WorldLevelCacheTests
{
    private static string Json(MyLevel level) => MyLevelFile.Write(level);

    /// <summary>
    /// Within this class the name File means this method, which is why the file check further down
    /// spells out System.IO.File.
    /// </summary>
    private static WorldLevelFile File(long id, string level) => new() { Id = id, Version = 1, Name = "L" + id, Author = "Ann", Level = level };

    [Fact]
    public void OnlyTheLevelsPlayedLastAreKept()
    {
        using var game = new TestGame();
        var cache = game.Main.WorldLevels.WorldCache;
        cache.Keep = 2;
        string jump = Json(MyLevelProofTests.Jump(4f));
        cache.Put(File(1, jump));
        cache.Put(File(2, jump));
        cache.Put(File(3, jump));
        // The list runs from newest to oldest. With room for two, storing the third drops level 1
        // and its folder.
        Assert.Equal([3L, 2L], cache.List().Select(e => e.Id));
        Assert.False(Directory.Exists(cache.FolderOf(1)));

        // Playing one makes it the newest: the next download pushes the other out.
        var custom = cache.Open(cache.Get(2)!);
        Assert.True(System.IO.File.Exists(Path.Combine(cache.FolderOf(2), MyLevelStore.PieceFile)));
        Assert.Equal("w-2", custom.Id);
        cache.Put(File(4, jump));
        Assert.Equal([4L, 2L], cache.List().Select(e => e.Id));
    }

    /// <summary>
    /// The first string only names the case in a failure message. MyLevelFile.Write does not apply
    /// the rules, so it can produce the track of 400 that Put has to refuse; the finish at 300 is
    /// within the limit, leaving the length at fault.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "not JSON", "{" },
        { "past x 320", Json(new MyLevel { Name = "Far", Ground = { new GroundSegment { Kind = GroundKind.Flat, Length = 400f } }, Items = { new LevelItem { Kind = ItemKind.Finish, X = 300f, Y = 0f } } }) },
        { "a control character in the name", Json(MyLevelProofTests.Jump(4f)).Replace("\"Jump\"", "\"Ju\\u0007mp\"", StringComparison.Ordinal) },
        { "an unknown member", "{\"name\":\"x\",\"startHeight\":4,\"theme\":0,\"ground\":[],\"items\":[],\"path\":\"../../etc\"}" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileLevelIsRefusedAndNothingIsWritten(string what, string level)
    {
        string data = Directory.CreateTempSubdirectory("dashway-world-").FullName;
        try
        {
            using var host = new GameHost(new HostOptions { DataDirectory = data, LocalNetworkOnly = true });
            var cache = new WorldLevelCache(host, 4);
            Assert.ThrowsAny<Exception>(() => cache.Put(File(7, level)));
            // The missing folder shows that the level is checked before anything is created for
            // it.
            Assert.False(Directory.Exists(cache.FolderOf(7)), what);
            Assert.Empty(cache.List());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
