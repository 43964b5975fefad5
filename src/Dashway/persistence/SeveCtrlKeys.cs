namespace Dashway.Persistence;

/// <summary>The stored integer values; each is stored under its own name.</summary>
public enum GameInfo
{
    IsAgainGame = 0,
    IsRacingToo = 1,
    /// <summary>Sound switch: sounds play only when it is not 0.</summary>
    Music = 2,
    Sound = 3,
    /// <summary>Vibration switch: vibration only when it is not 0.</summary>
    Shake = 4,
    Gold = 5,
    /// <summary>Best score of any passed level.</summary>
    MaxGrade = 6,
    /// <summary>Levels passed in a row.</summary>
    ContinuousLevel = 7,
    /// <summary>The chosen car; the rank service keeps it in its country field.</summary>
    LastCar = 8,
    LastTheme = 9,
    /// <summary>1 = the screen glow effect is switched off.</summary>
    IsClosePost = 10,
    Country = 11,
    LastColor = 12,
    /// <summary>1 = the overview of the current level's map was shown.</summary>
    IsShowMap = 13,
    Count = 14,
}

/// <summary>The stored string values; each is stored under its own name.</summary>
public enum GameInfoStr
{
    /// <summary>The level the hall offers next, "{unit}_{level}".</summary>
    CurrLevel = 0,
    /// <summary>The furthest unlocked level, "{unit}_{level}".</summary>
    MaxLevelPass = 1,
    MyNickName = 2,
    Count = 3,
}
