namespace TernBasic.Common;

/// <summary>The default of a stored record field; each constructor fills only its own member.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SDefAttribute : Attribute
{
    public readonly int intv;
    public readonly float floatv;
    public readonly string? stringv;

    public SDefAttribute(int v) => intv = v;

    public SDefAttribute(float v) => floatv = v;

    public SDefAttribute(string v) => stringv = v;
}
