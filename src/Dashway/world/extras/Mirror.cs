using System.Numerics;
using Dashway.Host.Rendering;
using Dashway.Host.SceneGraph;

namespace Dashway.World.Extras;

/// <summary>
/// A planar reflection on the object's mesh (a glassy floor under the track). A reflection camera
/// mirrors the main camera in the object's plane (<see cref="Dashway.Host.Rendering.Camera.ReflectionPlane"/>, which also
/// clips what lies behind the plane) and films into a square render texture; the object's material
/// shows that texture, each vertex mapped to where the reflection camera sees it. The reflection
/// camera is kept in step late in every frame (the host has no per-camera pre-draw hook; the game
/// camera has moved by then). Main thread only.
/// </summary>
public sealed class Mirror : Component
{
    /// <summary>The reflected layer that is never drawn into a reflection (the mirror's own).</summary>
    public const int MirrorLayer = 4;

    public const string ReflectionProperty = "_Ref";

    /// <summary>Kept for the scene's authored values; the flat-lit look has no per-pixel lights.</summary>
    public bool m_DisablePixelLights = true;

    public int m_TextureSize = 512;

    public float m_ClipPlaneOffset = 0.07f;

    /// <summary>The plane's normal is the object's up axis; otherwise it faces the camera.</summary>
    public bool m_IsFlatMirror = true;

    public int m_ReflectLayers = -1;

    private readonly Dictionary<Dashway.Host.Rendering.Camera, Dashway.Host.Rendering.Camera> _reflectionCameras = new();
    private RenderTexture? _reflectionTexture;
    private int _oldReflectionTextureSize;
    private MeshRenderer? _renderer;

    /// <summary>The reflection texture, once made.</summary>
    public RenderTexture? ReflectionTexture => _reflectionTexture;

    /// <summary>The reflection camera of <paramref name="cam"/>, if one was made.</summary>
    public Dashway.Host.Rendering.Camera? ReflectionCameraOf(Dashway.Host.Rendering.Camera cam) => _reflectionCameras.GetValueOrDefault(cam);

    protected override void OnLateFrame()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        var r = _renderer;
        if (Host.Options.Headless || r is null || !r.IsActiveAndEnabled || r.Material is null || r.Mesh is null) return;
        var cam = Host.Rendering.MainCamera;
        if (cam is null) return;
        Reflect(cam, r);
    }

    private void Reflect(Dashway.Host.Rendering.Camera cam, MeshRenderer r)
    {
        var refl = CreateMirrorObjects(cam);

        var pos = Transform.Position;
        var normal = m_IsFlatMirror ? Transform.Up : Vector3.Normalize(pos - cam.Transform.Position);
        // Clip slightly below the surface so the floor's own edge never flickers.
        float d = -Vector3.Dot(normal, pos) - m_ClipPlaneOffset;
        refl.ReflectionPlane = new Vector4(normal, d);

        refl.Clear = cam.Clear;
        refl.ClearColor = cam.ClearColor;
        refl.NearClip = cam.NearClip;
        refl.FarClip = cam.FarClip;
        refl.FieldOfView = cam.FieldOfView;
        refl.CullingMask = m_ReflectLayers & ~(1 << MirrorLayer) & cam.CullingMask;
        refl.TargetTexture = _reflectionTexture;
        refl.Transform.Position = cam.Transform.Position;
        refl.Transform.Rotation = cam.Transform.Rotation;

        var mat = r.Material!;
        if (mat.GetTexture(Material.MainTextureProperty) != _reflectionTexture) mat.SetTexture(Material.MainTextureProperty, _reflectionTexture);
        if (mat.HasProperty(ReflectionProperty) && mat.GetTexture(ReflectionProperty) != _reflectionTexture)
            mat.SetTexture(ReflectionProperty, _reflectionTexture);
        // Each surface point samples the reflection where the reflection camera sees it.
        mat.TextureProjection = refl.ViewportMatrix(refl.AspectFor(1f));
    }

    private Dashway.Host.Rendering.Camera CreateMirrorObjects(Dashway.Host.Rendering.Camera cam)
    {
        if (_reflectionTexture is null || _oldReflectionTextureSize != m_TextureSize)
        {
            _reflectionTexture?.Release();
            int size = Math.Max(16, m_TextureSize);
            _reflectionTexture = new RenderTexture(size, size, "__MirrorReflection " + Object.Name);
            _oldReflectionTextureSize = m_TextureSize;
        }
        if (_reflectionCameras.TryGetValue(cam, out var refl) && !refl.IsDestroyed) return refl;
        var go = Host.Scene.CreateObject("Mirror Refl Camera " + Object.Name + " for " + cam.Object.Name);
        refl = go.AddComponent<Dashway.Host.Rendering.Camera>();
        refl.Depth = cam.Depth - 1f;
        refl.PostProcessing = false;
        _reflectionCameras[cam] = refl;
        return refl;
    }

    protected override void OnDisable()
    {
        if (_renderer?.Material is { } mat) mat.TextureProjection = null;
        _reflectionTexture?.Release();
        _reflectionTexture = null;
        _oldReflectionTextureSize = 0;
        foreach (var c in _reflectionCameras.Values) Host.Scene.Destroy(c.Object);
        _reflectionCameras.Clear();
    }
}
