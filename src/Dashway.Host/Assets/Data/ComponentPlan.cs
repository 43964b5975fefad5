namespace Dashway.Host.Assets.Data;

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
