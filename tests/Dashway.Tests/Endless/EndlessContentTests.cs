using Dashway.Host.Physics;
using Dashway.Host.Rendering;
using Dashway.World.Endless;
using Dashway.World.Props;

namespace Dashway.Tests.Endless;

[Collection(GameStaticsCollection.Name)]
public class EndlessContentTests
{
    [Fact]
    public void ShippedPiecesMatchTheSettingAndJoinAtTheirLevels()
    {
        using var s = new EndlessScene();
        var difficulties = s.Main.EndlessSetting.Endless;
        Assert.True(difficulties.Count >= 5, $"{difficulties.Count} difficulties");
        Assert.True(difficulties.Sum(d => d.MapNum) >= 36, $"{difficulties.Sum(d => d.MapNum)} pieces");
        var dir = Path.Combine(s.Host.ContentRoot, "AllMaps", "Endless");
        for (int d = 0; d < difficulties.Count; d++)
        {
            var setting = difficulties[d];
            Assert.Equal(setting.MapNum, Directory.GetFiles(Path.Combine(dir, $"Map{d}"), "*.json").Length);
            Assert.True(setting.MapLength >= 1);
            Assert.True(d == difficulties.Count - 1 || setting.Grade < difficulties[d + 1].Grade);
            var exits = new List<int>();
            var entries = new List<int>();
            for (int i = 0; i < setting.MapNum; i++)
            {
                string path = $"AllMaps/Endless/Map{d}/Map{i}";
                var piece = s.Host.Assets.Instantiate(path, s.Main.MapParent)!;
                Assert.NotNull(piece);
                var map = piece.GetComponent<MapCtrl>()!;
                Assert.Equal("Map", piece.Tag);
                Assert.InRange(map.Long, 30f, 80f);

                // Ground on layer 8 with the map material; the entry and exit sit at their levels.
                var grounds = piece.GetComponentsInChildren<EdgeCollider2D>().Where(e => e.Object.Layer == 8).ToList();
                Assert.NotEmpty(grounds);
                Assert.All(grounds, g => Assert.Same(s.Main.MapMaterial, g.GetComponent<MeshRenderer>()!.Material));
                var first = grounds.OrderBy(g => g.Points[0].X).First().Points;
                var last = grounds.OrderBy(g => g.Points[^1].X).Last().Points;
                Assert.True(first[0].X <= 0f, path);
                Assert.Equal(map.In * 10 + 5, first.First(p => p.X >= 0f).Y, 2);
                Assert.Equal(map.Long, last[^1].X, 2);
                Assert.Equal(map.Out * 10 + 5, last[^1].Y, 2);
                // Every gap has a deadly zone under it.
                int gaps = grounds.Count - 1;
                Assert.True(piece.GetComponentsInChildren<PropCtrl>().Count(p => p.Type == PropCtrl.PropType.Die) >= gaps, path);
                entries.Add(map.In);
                exits.Add(map.Out);
                if (i == 0)
                {
                    // The start piece: car ground under x = −2 at level 0, and it exits at level 0, so
                    // every batch (planned from the start piece's exit) begins with a piece that fits any exit.
                    Assert.Equal((0, 0), (map.In, map.Out));
                    Assert.True(first[0].X <= -10f);
                }
                s.Host.Scene.Destroy(piece);
            }
            Assert.Contains(0, entries); // the lowest exit always has a fitting entry
            Assert.Contains(entries, e => e > 0);
        }
        Assert.Empty(s.Game.Errors);
    }
}
