using System.Numerics;
using Dashway.Host.Assets;
using Dashway.Host.Platform;
using Dashway.Host.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Dashway.Host.Raylib;

/// <summary>
/// GPU copies of the host's meshes, pictures and render textures, made on first use and remade when
/// their version changes. A mesh no camera has drawn for <see cref="MeshIdleFrames"/> frames (its
/// piece was destroyed: a level restarted builds new pieces) gives its GPU copy back, so memory stays
/// flat over replays. Merged meshes (several pieces drawn as one) are kept the same way. Main thread
/// only, inside the window's GL context.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    public const int MeshIdleFrames = 300;

    /// <summary>Most pieces one merged mesh holds.</summary>
    public const int MaxMerged = 16;

    private readonly Dictionary<Dashway.Host.Rendering.Mesh, (RlMesh Mesh, int Version, long LastUsed)> _meshes = new();
    private readonly List<Merged> _merged = new();
    private readonly List<Dashway.Host.Rendering.Mesh> _idle = new();
    private long _frame;
    private readonly Dictionary<Picture, Texture2D> _pictures = new();
    private readonly Dictionary<RenderTexture, (RenderTexture2D Target, int Version)> _targets = new();
    private readonly PlatformLog _log;

    public GpuCache(PlatformLog log) => _log = log;

    /// <summary>Pictures are filtered anisotropically (8×) on top of their mipmaps; off, trilinear alone.</summary>
    public bool Anisotropic { get; set; } = true;

    /// <summary>GPU meshes held now.</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Merged meshes held now (on the GPU).</summary>
    public int MergedCount
    {
        get
        {
            int n = 0;
            foreach (var m in _merged) if (m.Mesh.VaoId != 0) n++;
            return n;
        }
    }

    /// <summary>Meshes and merged meshes uploaded since the cache was made.</summary>
    public int Uploads { get; private set; }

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
        foreach (var m in _merged)
            if (_frame - m.LastUsed > MeshIdleFrames) m.Forget();
    }

    /// <summary>
    /// One GPU mesh holding <paramref name="meshes"/> one after another (pieces drawn with the same
    /// transform). It is made when the same pieces are asked for on a later frame than the first time
    /// (a set that changes every frame never merges) and made again when one of them changes. False
    /// while it is not made (draw the pieces one by one) or when they are too big for one mesh.
    /// </summary>
    public bool GetMerged(ReadOnlySpan<Dashway.Host.Rendering.Mesh> meshes, out RlMesh mesh)
    {
        mesh = default;
        Merged? free = null;
        foreach (var m in _merged)
        {
            if (m.Matches(meshes))
            {
                if (m.Mesh.VaoId == 0)
                {
                    // Seen on an earlier frame and still the same: worth making.
                    if (m.LastUsed == _frame || !Build(m)) { m.LastUsed = _frame; return false; }
                }
                m.LastUsed = _frame;
                mesh = m.Mesh;
                return true;
            }
            if (free is null && m.LastUsed < _frame - 1 && m.Mesh.VaoId == 0) free = m;
        }
        // First sight of these pieces: remembered (in a slot no longer asked for, so nothing piles up).
        if (free is null)
        {
            free = new Merged();
            _merged.Add(free);
        }
        free.Set(meshes);
        free.LastUsed = _frame;
        return false;
    }

    private unsafe bool Build(Merged merged)
    {
        int vertices = 0, triangles = 0;
        for (int p = 0; p < merged.Count; p++)
        {
            vertices += merged.Meshes[p]!.VertexCount;
            triangles += merged.Meshes[p]!.TriangleCount;
        }
        if (vertices > ushort.MaxValue + 1) return false;
        var m = new RlMesh(vertices, triangles);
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
        int at = 0, ii = 0;
        for (int p = 0; p < merged.Count; p++)
        {
            var mesh = merged.Meshes[p]!;
            Fill(mesh, v.Slice(at), n.Slice(at), t.Slice(at), c.Slice(at));
            var source = mesh.Indices;
            for (int i = 0; i < source.Length; i++) idx[ii + i] = (ushort)(source[i] + at);
            ii += source.Length;
            at += mesh.VertexCount;
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        Uploads++;
        merged.Mesh = m;
        return true;
    }

    private static void Fill(Dashway.Host.Rendering.Mesh mesh, Span<Vector3> v, Span<Vector3> n, Span<Vector2> t, Span<Color> c)
    {
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            v[i] = mesh.Positions[i];
            n[i] = mesh.Normals[i];
            t[i] = mesh.Uvs[i];
            byte g = (byte)(Math.Clamp(mesh.Glow[i], 0f, 1f) * 255f);
            c[i] = new Color(g, g, g, (byte)255);
        }
    }

    /// <summary>Pieces (with the versions they had), and their GPU mesh once made.</summary>
    private sealed class Merged
    {
        public readonly Dashway.Host.Rendering.Mesh?[] Meshes = new Dashway.Host.Rendering.Mesh?[MaxMerged];
        public readonly int[] Versions = new int[MaxMerged];
        public int Count;
        public RlMesh Mesh;
        public long LastUsed;

        public bool Matches(ReadOnlySpan<Dashway.Host.Rendering.Mesh> meshes)
        {
            if (meshes.Length != Count) return false;
            for (int i = 0; i < Count; i++)
                if (!ReferenceEquals(Meshes[i], meshes[i]) || Versions[i] != meshes[i].Version) return false;
            return true;
        }

        public void Set(ReadOnlySpan<Dashway.Host.Rendering.Mesh> meshes)
        {
            Release();
            Array.Clear(Meshes);
            Count = meshes.Length;
            for (int i = 0; i < Count; i++)
            {
                Meshes[i] = meshes[i];
                Versions[i] = meshes[i].Version;
            }
        }

        public void Release()
        {
            if (Mesh.VaoId != 0) Raylib_cs.Raylib.UnloadMesh(Mesh);
            Mesh = default;
        }

        /// <summary>Frees the GPU copy and lets go of the pieces (they may be gone: a restarted level).</summary>
        public void Forget()
        {
            Release();
            Array.Clear(Meshes);
            Count = 0;
        }
    }

    public unsafe RlMesh Get(Dashway.Host.Rendering.Mesh mesh)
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
        Fill(mesh, m.VerticesAs<Vector3>(), m.NormalsAs<Vector3>(), m.TexCoordsAs<Vector2>(), m.ColorsAs<Color>());
        mesh.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        Uploads++;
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
            if (tex.Mipmaps > 1 && Anisotropic) Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X); // adds to the trilinear filter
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
        foreach (var m in _merged) m.Release();
        _merged.Clear();
        foreach (var t in _pictures.Values) if (t.Id != 0) Raylib_cs.Raylib.UnloadTexture(t);
        foreach (var e in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
        _meshes.Clear();
        _pictures.Clear();
        _targets.Clear();
    }
}
