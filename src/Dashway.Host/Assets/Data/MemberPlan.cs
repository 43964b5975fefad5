using System.Reflection;
using System.Text.Json;

namespace Dashway.Host;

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
