using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Rendering;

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

    /// <summary>
    /// The camera's perspective as one matrix (row vectors): a world point w maps to c = (w, 1) × M with
    /// (c.x / c.w, c.y / c.w) its place in the picture from −1 to 1 (y up) and c.w its depth along the
    /// view axis; c.z is 0. Mirrored when a reflection plane is set, like <see cref="GetView"/>.
    /// </summary>
    public Matrix4x4 ViewportMatrix(float aspect)
    {
        GetView(out var p, out var f, out var u);
        var right = Vector3.Cross(u, f);
        float t = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var x = right / (t * aspect);
        var y = u / t;
        return new Matrix4x4(
            x.X, y.X, 0f, f.X,
            x.Y, y.Y, 0f, f.Y,
            x.Z, y.Z, 0f, f.Z,
            -Vector3.Dot(p, x), -Vector3.Dot(p, y), 0f, -Vector3.Dot(p, f));
    }

    /// <summary>
    /// Where a world point appears in this camera's picture: x, y in pixels of the target texture or
    /// the screen (origin bottom-left, y up), z its distance in front of the camera along the view axis.
    /// Main thread.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        GetView(out var pos, out var forward, out var up);
        var right = Vector3.Cross(up, forward);
        var d = world - pos;
        float z = Vector3.Dot(d, forward);
        GetPixelSize(out float w, out float h);
        float t = MathF.Tan(FieldOfView * 0.5f * EulerMath.Deg2Rad);
        float depth = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = Vector3.Dot(d, right) / (depth * t * (w / h));
        float ny = Vector3.Dot(d, up) / (depth * t);
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera: the inverse of <see cref="WorldToScreenPoint"/>. Main thread.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        GetView(out var pos, out var forward, out var up);
        var right = Vector3.Cross(up, forward);
        GetPixelSize(out float w, out float h);
        float t = MathF.Tan(FieldOfView * 0.5f * EulerMath.Deg2Rad);
        float nx = screen.X / w * 2f - 1f, ny = screen.Y / h * 2f - 1f;
        return pos + right * (nx * screen.Z * t * (w / h)) + up * (ny * screen.Z * t) + forward * screen.Z;
    }

    private void GetPixelSize(out float width, out float height)
    {
        if (TargetTexture is { } tex) { width = tex.Width; height = tex.Height; }
        else { width = Host.Screen.Width; height = Host.Screen.Height; }
        if (width <= 0f) width = 1f;
        if (height <= 0f) height = 1f;
    }

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
