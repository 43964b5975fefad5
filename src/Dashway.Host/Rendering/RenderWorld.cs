namespace Dashway.Host.Rendering;

/// <summary>
/// What the drawing pass needs, kept up to date by the components themselves (they join in OnEnable
/// and leave in OnDisable), so a frame is drawn without walking or allocating. Main thread only.
/// </summary>
public sealed class RenderWorld
{
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEffect> _particles = new();
    private bool _cameraOrderDirty;

    /// <summary>Screen effects.</summary>
    public PostProcessing PostProcessing { get; } = new();

    /// <summary>Active cameras, lowest depth first (equal depths in the order they were enabled).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (_cameraOrderDirty)
            {
                InsertionSort(_cameras);
                _cameraOrderDirty = false;
            }
            return _cameras;
        }
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<ParticleEffect> Particles => _particles;

    /// <summary>The active camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsMain) return c;
            return null;
        }
    }

    internal void Add(Camera c)
    {
        _cameras.Add(c);
        _cameraOrderDirty = true;
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void MarkCameraOrderDirty() => _cameraOrderDirty = true;

    internal void Add(MeshRenderer r) => _renderers.Add(r);

    internal void Remove(MeshRenderer r) => SwapRemove(_renderers, r);

    internal void Add(ParticleEffect p) => _particles.Add(p);

    internal void Remove(ParticleEffect p) => SwapRemove(_particles, p);

    private static void SwapRemove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    // Stable, allocation-free; the list is short.
    private static void InsertionSort(List<Camera> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && ByDepth(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
