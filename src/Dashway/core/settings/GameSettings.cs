namespace Dashway.Core.Settings;

/// <summary>The seven setting assets as loaded at boot, with the problems found in them.</summary>
public sealed class GameSettings
{
    public GameSetting GameSetting = new();
    public LevelSetting LevelSetting = new();
    public EndlessSetting EndlessSetting = new();
    public RacingSetting RacingSetting = new();
    public PlayerSetting PlayerSetting = new();
    public CameraSetting CameraSetting = new();
    public LanguageSetting LanguageSetting = new();

    /// <summary>Every problem found while reading and checking the files, in file order.</summary>
    public List<SettingsError> Errors = new();
}
