using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Host.UI;
using Dashway.World.Camera;
using Dashway.World.Extras;

namespace Dashway.Core;

/// <summary>
/// Builds the game's boot scene on a host and creates the game controller. The app calls
/// <see cref="Boot"/> once, on the main thread, right after making the host and before the first frame.
/// </summary>
public static class GameBoot
{
    /// <summary>Layer of the UI objects.</summary>
    public const int UiLayer = 5;

    /// <summary>Name and tag of the camera that films the track.</summary>
    public const string MainCameraName = "Main Camera";
    public const string MainCameraTag = "MainCamera";

    // Values set with the scene.
    private const uint DistancePerEndlessPoint = 5;
    private const string MapMaterialPath = "Materials/Map";
    private const string ObstacleTexturePath = "Textures/Obstacle";

    /// <summary>
    /// Starts reading and checking the setting files on a worker thread, for <see cref="Boot"/> to take:
    /// the app calls it as soon as the host exists, so the reading (its first JSON use is the longest
    /// step of the boot) runs while the store and the window open. Nothing else may use the host's
    /// asset loader until <see cref="Boot"/> took the result.
    /// </summary>
    public static Task<GameSettings> ReadSettingsAhead(GameHost host)
    {
        // The log glosses from the first line the reading may write.
        host.Log.Gloss ??= LogGlossary.English;
        return Task.Run(() => SettingsLoader.LoadAll(host));
    }

    /// <summary>
    /// Reads and checks the setting files (or takes them from <paramref name="settingsAhead"/>), builds the fixed scene objects ("MapParent", the main camera,
    /// "Canvas" with "Main", the backdrop) and last the "GameMain" object, whose controller is created
    /// at once; it starts before the first frame.
    /// </summary>
    public static BootScene Boot(GameHost host, Task<GameSettings>? settingsAhead = null)
    {
        // The game's Chinese log lines get their English beside them on the console.
        host.Log.Gloss ??= LogGlossary.English;
        // Boot, before the first frame: the settings are needed now, and the worker reading them never waits for this thread.
#pragma warning disable RS0030 // the boot's start-up wait
        var settings = settingsAhead?.GetAwaiter().GetResult() ?? SettingsLoader.LoadAll(host);
#pragma warning restore RS0030
        var scene = host.Scene;

        var mapParent = scene.CreateObject("MapParent");

        // The game camera films the 2D track from in front; this pose is the hall pose.
        var camera = scene.CreateObject(MainCameraName);
        camera.Tag = MainCameraTag;
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0f, 4f, -20f);
        // Tipped down a little, so the hall's preview car sits mid-screen between the title and the buttons.
        camera.Transform.LocalEulerAngles = new System.Numerics.Vector3(9f, 0f, 0f);
        var cameraCtrl = CameraRig.Setup(host, camera, settings.CameraSetting);
        SceneLook.RegisterMapMaterial(host, MapMaterialPath);

        var canvas = scene.CreateObject("Canvas");
        canvas.Layer = UiLayer;
        canvas.KeepAcrossScenes = true;
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>(); // reference 1080×1920, matching width
        canvas.AddComponent<Canvas>();
        var main = scene.CreateObject("Main", canvas.Transform);
        main.Layer = UiLayer;
        main.AddComponent<RectTransform>().Stretch();

        var backdrop = scene.CreateObject("Backdrop");
        backdrop.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, 60f);
        SceneExtras.Build(host, backdrop, canvas);

        var gameObject = scene.CreateObject("GameMain");
        gameObject.KeepAcrossScenes = true;
        var gm = new GameMain
        {
            SelectLanguage = Language.English,
            GameSetting = settings.GameSetting,
            LanguageSetting = settings.LanguageSetting,
            EndlessSetting = settings.EndlessSetting,
            LevelSetting = settings.LevelSetting,
            RacingSetting = settings.RacingSetting,
            PlayerSetting = settings.PlayerSetting,
            MapMat = MapMaterialPath,
            MainCamera = cameraCtrl,
            MapParent = mapParent.Transform,
            Texture = ObstacleTexturePath,
            Test = false,
            IsRangeCar = false,
            disGrade = DistancePerEndlessPoint,
        };
        gameObject.AddComponent(gm);

        return new BootScene(gm, settings, mapParent, camera, canvas, backdrop);
    }
}
