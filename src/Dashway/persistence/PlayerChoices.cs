using Dashway.Host;

namespace Dashway;

/// <summary>
/// The player's own choices and records that live beside the save controller's values: the text
/// language, the mode the hall offers and the best Endless score. Each is one key of the host's
/// key-value store, written through when it changes. Main thread only.
/// </summary>
public static class PlayerChoices
{
    public const string LanguageKey = "Language";
    public const string HallModeKey = "HallMode";
    public const string EndlessBestKey = "EndlessBest";

    // Read by the screens in many places; each call goes to the store of the calling flow's host
    // (GameHost.Current throws off it). Handing it its host waits for the screens' own change.
    private static IKeyValueStore Store => GameHost.Current.Store;

    /// <summary>The stored text language, or <paramref name="fallback"/> when none (or an unknown one) is stored.</summary>
    public static Language ReadLanguage(Language fallback)
    {
        if (!Store.HasKey(LanguageKey)) return fallback;
        int v = Store.GetInt(LanguageKey);
        return (uint)v < (uint)Language.Count ? (Language)v : fallback;
    }

    public static void SaveLanguage(Language language) => Store.SetInt(LanguageKey, (int)language);

    /// <summary>The mode the hall's start button plays: Level, Endless or Racing (Level when nothing usable is stored).</summary>
    public static GameMain.GameMode HallMode
    {
        get
        {
            var m = (GameMain.GameMode)Store.GetInt(HallModeKey, (int)GameMain.GameMode.Level);
            return m is GameMain.GameMode.Endless or GameMain.GameMode.Racing ? m : GameMain.GameMode.Level;
        }
        set => Store.SetInt(HallModeKey, (int)value);
    }

    /// <summary>The best Endless score of this install.</summary>
    public static int EndlessBest
    {
        get => Store.GetInt(EndlessBestKey);
        set => Store.SetInt(EndlessBestKey, value);
    }

    /// <summary>Keeps <paramref name="score"/> when it beats the stored best Endless score; returns whether it did.</summary>
    public static bool KeepEndlessScore(int score)
    {
        if (score <= EndlessBest) return false;
        EndlessBest = score;
        return true;
    }
}
