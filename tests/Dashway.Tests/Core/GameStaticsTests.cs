using Dashway.Core;
using Dashway.Persistence;
using Dashway.Testing;
using Dashway.Tools;

namespace Dashway.Tests.Core;

/// <summary>
/// Every mutable static of the game is put back by <see cref="GameStatics.ResetAll"/>: after a played
/// level and every static scalar and empty reference written over, a reset leaves each field as the
/// first reset left it. A new static that the reset misses fails here by name.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameStaticsTests
{
    [Fact]
    public void ResetAllPutsBackEveryMutableStatic()
    {
        GameStatics.ResetAll();
        var fields = StaticFields.Mutable(typeof(GameStatics).Assembly, typeof(KeptAcrossGamesAttribute)).ToList();
        Assert.Contains(fields, f => f.Name == "loaded" && f.DeclaringType == typeof(SeveCtrl));
        var fresh = fields.ToDictionary(f => f, StaticFields.Snapshot);

        // A played level dirties what a game dirties; then every scalar and every empty reference is written over.
        var run = LevelRunner.RunLevel(GameMain.GameMode.Level, 0, 0, TouchRange.ParseList("0-200"), new LevelRunOptions { Frames = 300 });
        Assert.True(run.Final.Frames > 0);
        using (var game = new TestGame(hall: true))
        {
            game.Driver.RunFrames(30);
            foreach (var f in fields) StaticFields.Dirty(f);
        }

        GameStatics.ResetAll();
        var left = fields.Where(f => !Equals(fresh[f], StaticFields.Snapshot(f))).Select(f => $"{f.DeclaringType}.{f.Name}").ToList();
        Assert.True(left.Count == 0, "GameStatics.ResetAll leaves these as the last game had them (reset them, or mark a deliberate cache [KeptAcrossGames]): " + string.Join(", ", left));
    }
}
