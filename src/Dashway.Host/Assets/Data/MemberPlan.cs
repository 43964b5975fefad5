using System.Text.Json;

namespace Dashway.Host.Assets.Data;

/// <summary>
/// One member assignment. Values that instances may share are read once at load; the rest (lists,
/// nested objects, references) are read again for every instance from the kept JSON.
/// </summary>
internal sealed class MemberPlan
{
    public MemberPlan(ContentMember member, JsonElement json, string jsonPath)
    {
        Member = member;
        Json = json;
        JsonPath = jsonPath;
    }

    public ContentMember Member { get; }
    public Type Type => Member.Type;
    public JsonElement Json { get; }
    public string JsonPath { get; }
    public bool Shared;
    public object? SharedValue;
}
