namespace Dashway.Core.Settings;

/// <summary>One problem found in a setting file: which file, which field, what is wrong.</summary>
public readonly record struct SettingsError(string File, string Field, string Message)
{
    public override string ToString() => $"{File}: {Field}: {Message}";
}
