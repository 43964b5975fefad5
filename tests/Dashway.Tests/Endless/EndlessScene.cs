using System.Numerics;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Host.Physics;
using Dashway.Host.SceneGraph;
using Dashway.World.Car;
using Dashway.World.Endless;

namespace Dashway.Tests.Endless;

/// <summary>A booted game with a clean endless chain, pinned optional-object draws and, on request, fixture pieces built in code.</summary>
internal sealed class EndlessScene : IDisposable
{
    public EndlessScene()
    {
        MapCtrl.ResetForTests();
        StartHeights.ResetForTests();
        Game = new TestGame();
    }

    public TestGame Game { get; }
    public GameHost Host => Game.Host;
    public GameMain Main => Game.Main;

    /// <summary>
    /// Replaces the difficulties with fixture ones: difficulty d gets the pieces (In, Out) given, each
    /// 40 units long with flat ground at its entry height, registered over the shipped paths.
    /// </summary>
    public void UseFixture(int mapLength, params (int In, int Out)[][] difficulties) => UseFixture(mapLength, 40f, difficulties);

    public void UseFixture(int mapLength, float length, params (int In, int Out)[][] difficulties)
    {
        Main.EndlessSetting = new EndlessSetting();
        for (int d = 0; d < difficulties.Length; d++)
        {
            var pieces = difficulties[d];
            Main.EndlessSetting.Endless.Add(new Dashway.Core.Settings.Endless { MapNum = (ushort)pieces.Length, MapLength = (ushort)mapLength, Grade = d == difficulties.Length - 1 ? int.MaxValue : 100 * (d + 1) });
            for (int i = 0; i < pieces.Length; i++)
            {
                var (pin, pout) = pieces[i];
                Host.Assets.Register($"AllMaps/Endless/Map{d}/Map{i}", new Template($"Map{i}", root => BuildPiece(root, pin, pout, length, null)));
            }
        }
        Main.CurrMode = GameMain.GameMode.Endless;
        MapCtrl.CurrDiff = 0;
        Main.MapPath = "AllMaps/Endless/Map0/Map{0}";
    }

    /// <summary>A piece root like the shipped ones: static body, <see cref="MapCtrl"/>, flat ground on layer 8 at the entry height.</summary>
    public static void BuildPiece(SceneObject root, int pin, int pout, float length, Action<SceneObject>? extra)
    {
        root.Tag = "Map";
        root.AddComponent(new Body2D { BodyType = BodyType.Static });
        var ground = root.Scene.CreateObject("Ground", root.Transform);
        ground.Layer = 8;
        var edge = ground.AddComponent<EdgeCollider2D>();
        float y = pin * 10 + 5;
        edge.Points = [new Vector2(-20f, y), new Vector2(length, y)];
        root.AddComponent(new MapCtrl { In = pin, Out = pout, Long = length });
        extra?.Invoke(root);
    }

    public static MapCtrl Ctrl(SceneObject piece) => piece.GetComponent<MapCtrl>()!;

    public List<SceneObject> Placed => MapCtrl.CurrMaps.ToList();

    public void Dispose()
    {
        Game.Dispose();
        MapCtrl.ResetForTests();
        StartHeights.ResetForTests();
    }
}
