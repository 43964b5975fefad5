using Dashway.Host;

namespace Dashway;

/// <summary>
/// The player's own choices and records that live beside the save controller's values: the text
/// language, the mode the hall offers and the best Endless score. Each is one key of the given host's
/// key-value store, written through when it changes. Main thread only.
/// </summary>
public static class PlayerChoices
{
    public const string LanguageKey = "Language";
    public const string HallModeKey = "HallMode";
    public const string EndlessBestKey = "EndlessBest";

    /// <summary>The stored text language, or <paramref name="fallback"/> when none (or an unknown one) is stored.</summary>
    public static Language ReadLanguage(GameHost host, Language fallback)
    {
        var store = host.Store;
        if (!store.HasKey(LanguageKey)) return fallback;
        int v = store.GetInt(LanguageKey);
        return (uint)v < (uint)Language.Count ? (Language)v : fallback;
    }

    public static void SaveLanguage(GameHost host, Language language) => host.Store.SetInt(LanguageKey, (int)language);

    /// <summary>The mode the hall's start button plays: Level, Endless or Racing (Level when nothing usable is stored).</summary>
    public static GameMain.GameMode HallMode(GameHost host)
    {
        var m = (GameMain.GameMode)host.Store.GetInt(HallModeKey, (int)GameMain.GameMode.Level);
        return m is GameMain.GameMode.Endless or GameMain.GameMode.Racing ? m : GameMain.GameMode.Level;
    }

    public static void SaveHallMode(GameHost host, GameMain.GameMode mode) => host.Store.SetInt(HallModeKey, (int)mode);

    /// <summary>The best Endless score of this install.</summary>
    public static int EndlessBest(GameHost host) => host.Store.GetInt(EndlessBestKey);

    /// <summary>Keeps <paramref name="score"/> when it beats the stored best Endless score; returns whether it did.</summary>
    public static bool KeepEndlessScore(GameHost host, int score)
    {
        if (score <= EndlessBest(host)) return false;
        host.Store.SetInt(EndlessBestKey, score);
        return true;
    }
}
