using System.Numerics;
using Dashway.Core.Settings;
using Dashway.Host;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Camera;

/// <summary>
/// The boot scene's cameras: the game camera on "Main Camera" and the ghost camera of Racing runs,
/// which follows the ghost car but draws nothing: no screen shows a view of the ghost, so filming it
/// would be a picture nobody sees every frame. Once, at boot, on the main thread.
/// </summary>
public static class CameraRig
{
    public const string GhostCameraName = "Ghost Camera";

    /// <summary>The ghost camera's offset from the ghost car.</summary>
    public static readonly Vector3 GhostOffset = new(2f, 3f, -16f);

    /// <summary>Deep blue, almost black: the night sky behind everything.</summary>
    public static readonly Color4 NightSky = new(0.012f, 0.02f, 0.065f);

    public static CameraCtrl Setup(GameHost host, SceneObject mainCamera, CameraSetting setting)
    {
        var cam = mainCamera.AddComponent<Dashway.Host.Rendering.Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 400f;
        cam.ClearColor = NightSky;
        var ctrl = new CameraCtrl { Set = setting };
        mainCamera.AddComponent(ctrl);

        var ghost = host.Scene.CreateObject(GhostCameraName);
        ghost.Transform.Position = mainCamera.Transform.Position;
        var gc = ghost.AddComponent<Dashway.Host.Rendering.Camera>();
        gc.FieldOfView = 60f;
        gc.FarClip = 400f;
        gc.ClearColor = NightSky;
        gc.PostProcessing = false;
        gc.Depth = -2f;
        gc.Enabled = false;
        ghost.AddComponent(new CameraCtrl { Set = setting, distance = GhostOffset });
        return ctrl;
    }
}
