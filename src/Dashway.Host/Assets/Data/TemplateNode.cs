using System.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Assets.Data;

/// <summary>One object of a data template, as read from its file; immutable once loaded.</summary>
internal sealed class TemplateNode
{
    public string? Name;
    public bool? Active;
    public string? Tag;
    public int? Layer;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;

    /// <summary>Template built in place of a plain object ("template": "Path"); this node's values override its root.</summary>
    public Template? Include;

    public readonly List<ComponentPlan> Components = new();
    public readonly List<TemplateNode> Children = new();

    /// <summary>JSON path of the node, for messages.</summary>
    public string JsonPath = "$";
}
