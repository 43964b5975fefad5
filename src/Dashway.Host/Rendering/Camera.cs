using System.Numerics;

namespace Dashway.Host;

public enum CameraClear
{
    /// <summary>Fills the target with <see cref="Camera.ClearColor"/> first.</summary>
    SolidColor,

    /// <summary>Draws over what the target holds (a second camera on top of the first).</summary>
    Nothing,
}

/// <summary>
/// A perspective camera filming the scene from its object's pose (it looks along the object's forward
/// axis, +z when unrotated). Cameras draw in order of <see cref="Depth"/>, lowest first, into the screen
/// or into <see cref="TargetTexture"/>. Objects whose layer bit is not in <see cref="CullingMask"/> are
/// not drawn. The camera tagged "MainCamera" is <see cref="RenderWorld.MainCamera"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    public Color4 ClearColor { get; set; } = new(0.02f, 0.03f, 0.08f);

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth
    {
        get => _depth;
        set { _depth = value; if (Live) Host.Rendering.MarkCameraOrderDirty(); }
    }

    private float _depth;

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Bit mask of layers drawn (bit 1 &lt;&lt; layer); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Screen effects (bloom) for this camera; <c>false</c> is the camera's post-processing switched off.</summary>
    public bool PostProcessing { get; set; } = true;

    /// <summary>
    /// When set, the camera films the world mirrored in this plane (normal xyz, offset w, for points p
    /// with dot(normal, p) + w = 0) and clips away what lies behind it: a planar reflection.
    /// </summary>
    public Vector4? ReflectionPlane { get; set; }

    /// <summary>Tagged "MainCamera".</summary>
    public bool IsMain => Object.CompareTag(MainCameraTag);

    /// <summary>Width over height of the picture this camera draws, given the screen's aspect.</summary>
    public float AspectFor(float screenAspect) =>
        TargetTexture is { } t ? t.Width / (float)t.Height : screenAspect;

    /// <summary>The camera's pose in world space, mirrored when a reflection plane is set.</summary>
    public void GetView(out Vector3 position, out Vector3 forward, out Vector3 up)
    {
        var rot = Transform.Rotation;
        position = Transform.Position;
        forward = Vector3.Transform(Vector3.UnitZ, rot);
        up = Vector3.Transform(Vector3.UnitY, rot);
        if (ReflectionPlane is { } plane)
        {
            var n = Vector3.Normalize(new Vector3(plane.X, plane.Y, plane.Z));
            float w = plane.W / new Vector3(plane.X, plane.Y, plane.Z).Length();
            position -= 2f * (Vector3.Dot(n, position) + w) * n;
            forward = Vector3.Reflect(forward, n);
            up = Vector3.Reflect(up, n);
        }
    }

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
