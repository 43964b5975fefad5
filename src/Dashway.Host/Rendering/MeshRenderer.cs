using Dashway.Host.SceneGraph;

namespace Dashway.Host.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's world pose with a <see cref="Material"/>. Registered with
/// the host's <see cref="RenderWorld"/> while active and enabled, so drawing finds it without a scene walk.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>The material, shared by reference with every renderer given the same one.</summary>
    public Material? Material { get; set; }

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
