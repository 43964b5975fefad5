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
        int m = host.Store.GetInt(HallModeKey, (int)RunModes.Level.Mode);
        // Only a tab the hall has: anything else is the Level tab.
        return Array.Find(RunModes.HallTabs, t => (int)t.Mode == m)?.Mode ?? RunModes.Level.Mode;
    }

    public static void SaveHallMode(GameHost host, GameMain.GameMode mode) => host.Store.SetInt(HallModeKey, (int)mode);

    public const string MusicLevelKey = "MusicLevel";
    public const string SoundLevelKey = "SoundLevel";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string TouchKeyKey = "TouchKey";
    public const string TouchPadKey = "TouchPad";

    /// <summary>Steps of the volume sliders: 0 (silent) to <see cref="LevelSteps"/> (full).</summary>
    public const int LevelSteps = 10;

    /// <summary>The music slider, 0..<see cref="LevelSteps"/> (full when never set).</summary>
    public static int MusicLevel(GameHost host) => Math.Clamp(host.Store.GetInt(MusicLevelKey, LevelSteps), 0, LevelSteps);

    /// <summary>The sound effects slider, 0..<see cref="LevelSteps"/> (full when never set).</summary>
    public static int SoundLevel(GameHost host) => Math.Clamp(host.Store.GetInt(SoundLevelKey, LevelSteps), 0, LevelSteps);

    public static void SaveMusicLevel(GameHost host, int level) => host.Store.SetInt(MusicLevelKey, Math.Clamp(level, 0, LevelSteps));

    public static void SaveSoundLevel(GameHost host, int level) => host.Store.SetInt(SoundLevelKey, Math.Clamp(level, 0, LevelSteps));

    /// <summary>Reduced motion: no crash flash, no camera shake or kick.</summary>
    public static bool ReducedMotion(GameHost host) => host.Store.GetInt(ReducedMotionKey) == 1;

    public static void SaveReducedMotion(GameHost host, bool on) => host.Store.SetInt(ReducedMotionKey, on ? 1 : 0);

    /// <summary>The key that acts as the touch (Space when nothing usable is stored).</summary>
    public static Key TouchKey(GameHost host)
    {
        var k = (Key)host.Store.GetInt(TouchKeyKey, (int)Key.Space);
        return Enum.IsDefined(k) && CanBeTouchKey(k) ? k : Key.Space;
    }

    /// <summary>The pad button that acts as the touch (any face button when nothing usable is stored).</summary>
    public static PadButton TouchPad(GameHost host)
    {
        var b = (PadButton)host.Store.GetInt(TouchPadKey, (int)PadButton.AnyFace);
        return Enum.IsDefined(b) && b != PadButton.None ? b : PadButton.AnyFace;
    }

    public static void SaveTouchKey(GameHost host, Key key) => host.Store.SetInt(TouchKeyKey, (int)key);

    public static void SaveTouchPad(GameHost host, PadButton button) => host.Store.SetInt(TouchPadKey, (int)button);

    /// <summary>The keys that work the menus (Enter, Escape, the arrows) and none at all cannot be the touch.</summary>
    public static bool CanBeTouchKey(Key key) =>
        key is not (Key.None or Key.Enter or Key.Escape or Key.Left or Key.Right or Key.Up or Key.Down);

    /// <summary>Hands the stored touch key and pad button to the host's input (the driver reads them).</summary>
    public static void ApplyInput(GameHost host)
    {
        host.Keyboard.TouchKey = TouchKey(host);
        host.Keyboard.TouchPad = TouchPad(host);
    }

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
