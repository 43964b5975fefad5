using System.Numerics;
using Dashway.Host;

namespace Dashway;

/// <summary>
/// The boot scene's cameras: the game camera on "Main Camera" and the ghost camera of Racing runs,
/// which films the ghost car into <see cref="GhostTexturePath"/> (a picture a screen may show) and
/// draws only while it has a ghost to follow. Once, at boot, on the main thread.
/// </summary>
public static class CameraRig
{
    public const string GhostCameraName = "Ghost Camera";
    public const string GhostTexturePath = "Textures/GhostCamera";

    /// <summary>The ghost camera's offset from the ghost car.</summary>
    public static readonly Vector3 GhostOffset = new(2f, 3f, -16f);

    /// <summary>Deep blue, almost black: the night sky behind everything.</summary>
    public static readonly Color4 NightSky = new(0.012f, 0.02f, 0.065f);

    public static CameraCtrl Setup(GameHost host, SceneObject mainCamera, CameraSetting setting)
    {
        var cam = mainCamera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 400f;
        cam.ClearColor = NightSky;
        var ctrl = new CameraCtrl { Set = setting };
        mainCamera.AddComponent(ctrl);

        var ghost = host.Scene.CreateObject(GhostCameraName);
        ghost.Transform.Position = mainCamera.Transform.Position;
        var texture = new RenderTexture(270, 480, GhostTexturePath);
        var gc = ghost.AddComponent<Camera>();
        gc.FieldOfView = 60f;
        gc.FarClip = 400f;
        gc.ClearColor = NightSky;
        gc.TargetTexture = texture;
        gc.PostProcessing = false;
        gc.Depth = -2f;
        gc.Enabled = false;
        ghost.AddComponent(new CameraCtrl { Set = setting, distance = GhostOffset });
        host.Assets.Register(GhostTexturePath, texture);
        return ctrl;
    }
}
