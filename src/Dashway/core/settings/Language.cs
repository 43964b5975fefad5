namespace Dashway.Core.Settings;

/// <summary>The text languages; the value indexes <see cref="LanguageSetting.Setting"/>.</summary>
public enum Language
{
    Chinese = 0,
    English = 1,
    Count = 2,
}
