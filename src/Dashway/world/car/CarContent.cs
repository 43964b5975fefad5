using System.Globalization;
using System.Runtime.CompilerServices;
using Dashway.Core;
using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.Rendering;

namespace Dashway.World.Car;

/// <summary>
/// Registers the cars' assets with a host's asset loader: the templates "Player/Player{id}" and
/// "PlayerGhost/Player{id}" for every car of the player setting, the colour materials each car's
/// <see cref="APlyerCar.CarColor"/> names (swatch i of <see cref="PlayerSetting.PlayerColors"/> for
/// colour i) and the ghost material. Main thread.
/// </summary>
public static class CarContent
{
    /// <summary>The see-through material every ghost car wears.</summary>
    public const string GhostMaterialPath = "Materials/Cars/Ghost";

    private static readonly ConditionalWeakTable<AssetLoader, object> Registered = new();
    [KeptAcrossGames] // built from the designs in code
    private static readonly Dictionary<CarDesign, CarMeshes> Meshes = new();

    /// <summary>Registers the car assets once per asset loader; later calls do nothing.</summary>
    public static void EnsureRegistered(GameHost host, PlayerSetting setting)
    {
        if (Registered.TryGetValue(host.Assets, out _)) return;
        Register(host.Assets, setting);
    }

    /// <summary>Registers (or registers again) every car asset of <paramref name="setting"/>.</summary>
    public static void Register(AssetLoader assets, PlayerSetting setting)
    {
        var ghost = GhostMaterial();
        assets.Register(GhostMaterialPath, ghost);
        var done = new HashSet<string>(StringComparer.Ordinal);
        for (int id = 0; id < setting.Players.Count; id++)
        {
            var car = setting.Players[id];
            for (int c = 0; c < car.CarColor.Length; c++)
            {
                var path = car.CarColor[c];
                if (!done.Add(path)) continue;
                var swatch = c < setting.PlayerColors.Length ? setting.PlayerColors[c] : Color4.White;
                assets.Register(path, ColorMaterial(Name(path), swatch));
            }
            var design = CarDesigns.For(id);
            var meshes = MeshesOf(design);
            assets.Register(Format(GameMain.PlayerPath, id), CarTemplates.Player(id, design, meshes));
            assets.Register(Format(GameMain.GhostPlayerPath, id), CarTemplates.Ghost(id, design, meshes, ghost));
        }
        Registered.AddOrUpdate(assets, done);
    }

    /// <summary>A car colour: bold lit base, the same colour glowing over the body and brightest along the top edges.</summary>
    public static Material ColorMaterial(string name, Color4 swatch) => new(name)
    {
        Color = swatch,
        GlowColor = swatch,
        Emission = 0.35f,
        GlowIntensity = 1.6f,
    };

    /// <summary>Pale, see-through and softly glowing: clearly not a car that can be hit.</summary>
    public static Material GhostMaterial() => new("Ghost")
    {
        Color = new Color4(0.78f, 0.92f, 1f, 0.32f),
        GlowColor = new Color4(0.55f, 0.85f, 1f),
        Emission = 0.5f,
        GlowIntensity = 0.8f,
        Transparent = true,
        Unlit = true,
    };

    private static CarMeshes MeshesOf(CarDesign d)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(d, out var m)) Meshes[d] = m = new CarMeshes(d);
            return m;
        }
    }

    private static string Name(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private static string Format(string pattern, int id) => string.Format(CultureInfo.InvariantCulture, pattern, id);
}
