using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Dashway.Host.Raylib;

/// <summary>
/// GPU copies of the host's meshes, pictures and render textures, made on first use and remade when
/// their version changes. A mesh no camera has drawn for <see cref="MeshIdleFrames"/> frames (its
/// piece was destroyed: a level restarted builds new pieces) gives its GPU copy back, so memory stays
/// flat over replays. Main thread only, inside the window's GL context.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    public const int MeshIdleFrames = 300;

    private readonly Dictionary<Host.Mesh, (RlMesh Mesh, int Version, long LastUsed)> _meshes = new();
    private readonly List<Host.Mesh> _idle = new();
    private long _frame;
    private readonly Dictionary<Picture, Texture2D> _pictures = new();
    private readonly Dictionary<RenderTexture, (RenderTexture2D Target, int Version)> _targets = new();
    private readonly PlatformLog _log;

    public GpuCache(PlatformLog log) => _log = log;

    /// <summary>GPU meshes held now.</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Called once per drawn frame: frees the GPU copies of meshes left undrawn too long.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (mesh, e) in _meshes)
            if (_frame - e.LastUsed > MeshIdleFrames) _idle.Add(mesh);
        foreach (var mesh in _idle)
        {
            Raylib_cs.Raylib.UnloadMesh(_meshes[mesh].Mesh);
            _meshes.Remove(mesh);
        }
        _idle.Clear();
    }

    public unsafe RlMesh Get(Host.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            if (e.LastUsed != _frame) _meshes[mesh] = e with { LastUsed = _frame };
            return e.Mesh;
        }
        if (e.Mesh.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(e.Mesh);
        var m = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var t = m.TexCoordsAs<Vector2>();
        var c = m.ColorsAs<Color>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            v[i] = mesh.Positions[i];
            n[i] = mesh.Normals[i];
            t[i] = mesh.Uvs[i];
            byte g = (byte)(Math.Clamp(mesh.Glow[i], 0f, 1f) * 255f);
            c[i] = new Color(g, g, g, (byte)255);
        }
        mesh.Indices.AsSpan().CopyTo(idx);
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        _meshes[mesh] = (m, mesh.Version, _frame);
        return m;
    }

    /// <summary>The texture of a picture or render texture; false when it has none (released, or failed to load).</summary>
    public bool TryGetTexture(object? texture, out Texture2D tex, out bool flippedY)
    {
        flippedY = false;
        tex = default;
        switch (texture)
        {
            case Picture p:
                tex = Get(p);
                return tex.Id != 0;
            case RenderTexture r when !r.IsReleased:
                tex = GetTarget(r).Texture;
                flippedY = true;
                return tex.Id != 0;
            default:
                return false;
        }
    }

    public unsafe Texture2D Get(Picture picture)
    {
        if (_pictures.TryGetValue(picture, out var tex)) return tex;
        if (picture.Rgba is { } rgba && rgba.Length >= picture.Width * picture.Height * 4)
        {
            fixed (byte* data = rgba)
            {
                var img = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
        }
        else if (picture.FilePath is { } path && File.Exists(path))
        {
            tex = Raylib_cs.Raylib.LoadTexture(path);
        }
        if (tex.Id == 0) _log.Warning($"Picture '{picture.Name}' could not be uploaded; it is drawn as nothing.");
        else
        {
            // Mipmaps and anisotropic filtering: a grid texture seen far off and at a slant stays an
            // even glow instead of shimmering lines.
            Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
            Raylib_cs.Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            if (tex.Mipmaps > 1) Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X); // adds to the trilinear filter
        }
        _pictures[picture] = tex;
        return tex;
    }

    public RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var e) && e.Version == rt.Version) return e.Target;
        if (e.Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
        if (rt.IsReleased)
        {
            _targets.Remove(rt);
            return default;
        }
        var target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[rt] = (target, rt.Version);
        return target;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(e.Mesh);
        foreach (var t in _pictures.Values) if (t.Id != 0) Raylib_cs.Raylib.UnloadTexture(t);
        foreach (var e in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
        _meshes.Clear();
        _pictures.Clear();
        _targets.Clear();
    }
}
