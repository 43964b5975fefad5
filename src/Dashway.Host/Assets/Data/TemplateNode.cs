using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Dashway.Host;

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

/// <summary>A component to add and the members to set on it.</summary>
internal sealed class ComponentPlan
{
    public ComponentPlan(Type type, string jsonPath)
    {
        Type = type;
        JsonPath = jsonPath;
    }

    public Type Type { get; }
    public string JsonPath { get; }
    public readonly List<MemberPlan> Members = new();
}

/// <summary>
/// One member assignment. Values that instances may share are read once at load; the rest (lists,
/// nested objects, references) are read again for every instance from the kept JSON.
/// </summary>
internal sealed class MemberPlan
{
    public MemberPlan(MemberInfo member, JsonElement json, string jsonPath)
    {
        Member = member;
        Type = MemberMap.TypeOf(member);
        Json = json;
        JsonPath = jsonPath;
    }

    public MemberInfo Member { get; }
    public Type Type { get; }
    public JsonElement Json { get; }
    public string JsonPath { get; }
    public bool Shared;
    public object? SharedValue;
}
