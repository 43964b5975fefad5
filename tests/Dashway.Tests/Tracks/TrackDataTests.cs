/*
 * Checks three things about the generated levels: the committed content equals the generator's
 * output, the generated data obeys the level rules, and the committed pieces load on a real host.
 * The tests share only Root; each runs the generator afresh, so they need no order. The loading
 * test reads pieces from the content folder but compares them with freshly generated ones, so
 * stale files can make it fail as well.
 */
using Dashway.Host;
using Dashway.Host.Physics;
using Dashway.Host.Rendering;
using Dashway.Testing;
using Dashway.TrackGen;

namespace Dashway.Tests.Tracks;

/// <summary>The committed map pieces are what the level descriptions make, and every piece loads as a template.</summary>
// The pieces are instantiated with their components on a host, so the class stays with the game's statics.
[Collection(GameStaticsCollection.Name)]
public class TrackDataTests
{
    /// <summary>
    /// Searched for from the test binaries' folder. TrackLevel builds its paths from it too.
    /// </summary>
    internal static readonly string Root = Generator.FindRoot(AppContext.BaseDirectory);

    [Fact]
    public void CommittedPiecesAndSettingsMatchTheDescriptions()
    {
        var gen = Generator.Run(Root);
        Assert.Empty(gen.Warnings);
        // The comparison is exact text, so even a changed line ending or space counts as a
        // difference.
        foreach (var (path, text) in gen.Files)
        {
            var full = Path.Combine(Root, path);
            Assert.True(File.Exists(full), $"{path} is missing: run tools/TrackGen.");
            Assert.True(File.ReadAllText(full) == text, $"{path} differs from what tools/TrackGen makes: run it and commit.");
        }
        // The loop above visits only files the generator makes, so it can't see leftovers. If a
        // level shrinks from five pieces to four, an old Map4.json would remain, and this count
        // catches it. The pattern leaves plan.json out.
        foreach (var level in gen.Levels)
        {
            var dir = Path.Combine(Root, "content", level.AssetFolder);
            int files = Directory.GetFiles(dir, "Map*.json").Length;
            Assert.True(files == level.Pieces.Count, $"{level.AssetFolder}: {files} piece files for {level.Pieces.Count} pieces.");
        }
    }

    [Fact]
    public void PiecesJoinAndLevelsFit()
    {
        var gen = Generator.Run(Root);
        Assert.Equal(60, gen.Levels.Count(l => l.Mode == "Level"));
        Assert.Equal(15, gen.Levels.Count(l => l.Mode == "Racing"));
        foreach (var (level, pieces) in gen.Pieces)
        {
            // Starts at 1 because each piece is compared with the one before it. The heights must
            // be equal with no tolerance, or the track would have a step at the join.
            for (int i = 1; i < pieces.Count; i++)
                Assert.Equal(pieces[i - 1].ExitY, pieces[i].EntryY);
            // Both ends are inclusive. Together with the 30 to 80 limit per piece, a level has at
            // least two pieces (100 / 80) and at most ten (320 / 30).
            Assert.InRange(pieces.Sum(p => p.Long), 100f, 320f);
            Assert.All(pieces, p => Assert.InRange(p.Long, 30f, 80f));
            Assert.Single(pieces.SelectMany(p => p.Props), p => p.Type == "Pass");
        }
    }

    [Fact]
    public void EveryPropAndMovingPartTypeIsUsed()
    {
        var gen = Generator.Run(Root);
        var pieces = gen.Pieces.Values.SelectMany(p => p).ToList();
        var props = pieces.SelectMany(p => p.Props).Select(p => p.Type).ToHashSet();
        var movers = pieces.SelectMany(p => p.Movers).Select(m => m.Type).ToHashSet();
        // Assert.Subset takes the superset first, so the listed types must all occur in the
        // levels; a type in use but not listed passes.
        Assert.Subset(props, new HashSet<string> { "SpeedUp", "Pass", "Tip", "Star", "AddTime", "Die", "Teaching", "SetVelocity" });
        Assert.Subset(movers, new HashSet<string> { "EMove", "ERotate", "PingPong", "Rotate", "EDrop", "EMoveAndRotate" });
        // Unit 0 teaches: one Teaching prop per level.
        foreach (var level in gen.Levels.Where(l => l.Mode == "Level" && l.Unit == 0))
            Assert.Single(gen.Pieces[level].SelectMany(p => p.Props), p => p.Type == "Teaching");
    }

    [Fact]
    public void EveryPieceLoadsAndBuildsItsColliders()
    {
        using var host = new GameHost(new HostOptions { ContentDirectory = Path.Combine(Root, "content") });
        host.Log.ToStandardError = false;
        var log = new LogLines(host.Log);
        // The shared map material is made in code by the game; a bare host needs a stand-in.
        if (host.Assets.Load<Material>(PieceWriter.MapMaterial) is null)
        {
            // Drops whatever the probing load logged, since the test ends by requiring an empty
            // error list.
            log.Clear();
            host.Assets.Register(PieceWriter.MapMaterial, new Material("Map"));
        }
        var gen = Generator.Run(Root);
        foreach (var (level, pieces) in gen.Pieces)
        {
            for (int i = 0; i < pieces.Count; i++)
            {
                // The piece's position in the generated list is also its file number.
                string path = $"{level.AssetFolder}/Map{i}";
                var piece = host.Assets.Instantiate(path);
                Assert.True(piece is not null, $"{path}: {string.Join(" | ", log.Errors)}");
                var chains = piece.GetComponentsInChildren<EdgeCollider2D>();
                Assert.Equal(pieces[i].Chains.Count, chains.Count);
                // Only the first chain's point count is compared; the other chains are covered by
                // the collider count alone.
                Assert.Equal(pieces[i].Chains[0].Count, chains[0].Points.Count);
                Assert.All(piece.GetComponentsInChildren<MeshShape>(), m => Assert.True(m.Mesh is not null, $"{path}: {m.Object.Name} has no mesh"));
                // Removed before the next one loads, so pieces don't pile up in the scene.
                host.Scene.Destroy(piece);
            }
        }
        Assert.Empty(log.Errors);
    }
}
