namespace TernBasic.Common;

/// <summary>Names the source of a configuration class for <see cref="ConfigMgr"/>: a path ending in ".xml", ".json" or ".asset".</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class CfgAttribute : Attribute
{
    public readonly string path;

    public CfgAttribute(string path) => this.path = path;
}
