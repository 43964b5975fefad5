using System.Text.Json;
using Dashway.Host;
using Dashway.Host.Assets;

namespace Dashway.Core.Settings;

/// <summary>
/// Reads the setting files at boot through the asset loader, at "settings/{name}": a text asset
/// registered under that path wins, else "settings/{name}.json" of the content folder. A missing or broken file gives an error naming it
/// and an empty asset, so the game still starts where it can. Main thread, once at boot.
/// </summary>
public static class SettingsLoader
{
    /// <summary>Folder of the setting files inside the content folder.</summary>
    public const string Folder = "settings";

    /// <summary>Asset path under which a setting file may be registered instead.</summary>
    public static string AssetPath(string name) => Folder + "/" + name;

    /// <summary>File name of a setting asset, as errors name it.</summary>
    public static string FileName(string name) => name + ".json";

    /// <summary>Loads and checks all seven assets; every problem is also written to the platform log.</summary>
    public static GameSettings LoadAll(GameHost host)
    {
        var errors = new List<SettingsError>();
        var s = new GameSettings
        {
            GameSetting = Load<GameSetting>(host, nameof(GameSetting), errors),
            LevelSetting = Load<LevelSetting>(host, nameof(LevelSetting), errors),
            EndlessSetting = Load<EndlessSetting>(host, nameof(EndlessSetting), errors),
            RacingSetting = Load<RacingSetting>(host, nameof(RacingSetting), errors),
            PlayerSetting = Load<PlayerSetting>(host, nameof(PlayerSetting), errors),
            CameraSetting = Load<CameraSetting>(host, nameof(CameraSetting), errors),
            LanguageSetting = Load<LanguageSetting>(host, nameof(LanguageSetting), errors),
        };
        SettingsValidator.Validate(s, errors);
        s.Errors = errors;
        foreach (var e in errors) host.Log.Error("Setting file error: " + e);
        return s;
    }

    /// <summary>Reads one asset by name; problems are added to <paramref name="errors"/>.</summary>
    public static T Load<T>(GameHost host, string name, List<SettingsError> errors) where T : class, new()
    {
        var file = FileName(name);
        string? json = host.Assets.Load<TextAsset>(AssetPath(name))?.Text;
        if (json is null)
        {
            // The loader has already logged why (missing, unreadable, bad path).
            errors.Add(new SettingsError(file, "(file)", $"cannot be read from {Path.Combine(host.ContentRoot, Folder, file)}"));
            return new T();
        }
        return Parse<T>(file, json, errors);
    }

    /// <summary>Parses the text of one setting file; a syntax or type error names the field it stopped at.</summary>
    public static T Parse<T>(string file, string json, List<SettingsError> errors) where T : class, new()
    {
        try
        {
            var value = JsonSerializer.Deserialize(json, SettingsJson.TypeInfo<T>());
            if (value is not null) return value;
            errors.Add(new SettingsError(file, "(root)", "is null; expected an object."));
        }
        catch (JsonException ex)
        {
            var field = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "(root)" : ex.Path.StartsWith("$.") ? ex.Path[2..] : ex.Path;
            errors.Add(new SettingsError(file, field, FirstLine(ex.Message)));
        }
        return new T();
    }

    private static string FirstLine(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i].Trim() : message.Trim();
    }
}
