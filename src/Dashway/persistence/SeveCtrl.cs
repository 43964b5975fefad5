using System.Globalization;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Platform;
using Dashway.Host.Storage;
using Dashway.Screens;

namespace Dashway.Persistence;

/// <summary>
/// The keeper of the player's progress. The game controller binds it to its host when it is created
/// (<see cref="Bind"/>); on first use it loads every value from that host's key-value store into the
/// tables below; every <c>Seve…</c> call updates the table and writes its
/// one key through at once (with <c>isEditor</c> true only the store is written). Sizes come from the
/// setting assets of <see cref="GameMain.Ins"/>. Main thread only.
/// </summary>
public static class SeveCtrl
{
    /// <summary>Stored racing time that means "no time yet".</summary>
    public const string NoRacingTime = "9999999999";

    /// <summary>Highest gold, score, streak or level best kept: sums stop here instead of wrapping.</summary>
    public const int Ceiling = 999_999_999;

    private static readonly string[] InfoKeys = NamesOf<GameInfo>((int)GameInfo.Count);
    private static readonly string[] InfoStrKeys = NamesOf<GameInfoStr>((int)GameInfoStr.Count);

    private static bool loaded;
    private static GameHost? _boundHost;
    private static IKeyValueStore _store = null!;
    private static PlatformLog? _log;
    private static Dictionary<GameInfo, int> _playerInfo = new();
    private static Dictionary<GameInfoStr, string> _playerInfoStr = new();
    private static bool[] _playerCar = [];
    private static bool[] _theme = [];
    private static List<List<int>> _levelStarInfo = new();
    private static List<List<bool>> _lookVideos = new();
    private static List<List<MyRacingData>> _racingRecord = new();

    public static Dictionary<GameInfo, int> PlayerInfo { get { EnsureLoaded(); return _playerInfo; } }
    public static Dictionary<GameInfoStr, string> PlayerInfoStr { get { EnsureLoaded(); return _playerInfoStr; } }
    /// <summary>Entry i: car i is owned.</summary>
    public static bool[] PlayerCar { get { EnsureLoaded(); return _playerCar; } }
    /// <summary>Entry i: map colour theme i is owned.</summary>
    public static bool[] Theme { get { EnsureLoaded(); return _theme; } }
    /// <summary>Best grade (stars) per unit and level.</summary>
    public static List<List<int>> LevelStarInfo { get { EnsureLoaded(); return _levelStarInfo; } }
    /// <summary>Watched teaching videos per unit and level.</summary>
    public static List<List<bool>> LookVideos { get { EnsureLoaded(); return _lookVideos; } }
    /// <summary>Racing results per racing unit and level.</summary>
    public static List<List<MyRacingData>> RacingRecord { get { EnsureLoaded(); return _racingRecord; } }

    public static void SeveInfo(GameInfo info, int a, bool isEditor = false)
    {
        EnsureLoaded();
        if (IsCounter(info)) a = Count(a);
        if (!isEditor) _playerInfo[info] = a;
        _store.SetInt(InfoKeys[(int)info], a);
    }

    public static void SeveInfoStr(GameInfoStr info, string str, bool isEditor = false)
    {
        EnsureLoaded();
        if (info == GameInfoStr.MaxLevelPass && !isEditor && IsBehind(str))
        {
            _log?.Warning($"Save: furthest level \"{str}\" is behind the stored \"{FurthestStored()}\"; the furthest level only moves forward, so it is not written.");
            return;
        }
        if (!isEditor) _playerInfoStr[info] = str;
        _store.SetString(InfoStrKeys[(int)info], str);
    }

    public static void SeveCar(int a, bool isEditor = false)
    {
        EnsureLoaded();
        if (!isEditor) _playerCar[a] = true;
        _store.SetInt(CarKey(a), 1);
    }

    public static void SeveTheme(int a, bool isEditor = false)
    {
        EnsureLoaded();
        if (!isEditor) _theme[a] = true;
        _store.SetInt(ThemeKey(a), 1);
    }

    /// <summary>Stores grade <paramref name="c"/> of level <paramref name="b"/> in unit <paramref name="a"/>.</summary>
    public static void SeveLevel(int a, int b, int c, bool isEditor = false)
    {
        EnsureLoaded();
        c = Count(c);
        if (!isEditor) _levelStarInfo[a][b] = c;
        _store.SetInt(LevelKey(a, b), c);
    }

    public static void SeveLookVideo(int units, int level, bool isEditor = false)
    {
        EnsureLoaded();
        if (!isEditor) _lookVideos[units][level] = true;
        _store.SetInt(Key("LookVideo{0}_{1}", units, level), 1);
    }

    /// <summary>Stores a confirmed racing result; the record's car id in memory is left as it was.</summary>
    public static void SeveRacingRecord(int units, int level, int rank, int carId, long time, bool isEditor = false)
    {
        EnsureLoaded();
        if (!isEditor)
        {
            var r = _racingRecord[units][level];
            r.Pass = true;
            r.Rank = rank;
            r.Time = time;
        }
        using var batch = _store.Batch();
        _store.SetInt(Key("racingPass{0}_{1}", units, level), 1);
        _store.SetInt(Key("racingRank{0}_{1}", units, level), rank);
        _store.SetInt(Key("racingCarId{0}_{1}", units, level), carId);
        _store.SetString(Key("racingTime{0}_{1}", units, level), time.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stores only the rank of a racing level.</summary>
    public static void SeveRacingRecord(int units, int level, int rank, bool isEditor = false)
    {
        EnsureLoaded();
        if (!isEditor) _racingRecord[units][level].Rank = rank;
        _store.SetInt(Key("racingRank{0}_{1}", units, level), rank);
    }

    /// <summary>Deletes every stored key, then owns car 0 and theme 0 and resets the furthest level (store only).</summary>
    public static void ClearAllInfo()
    {
        EnsureLoaded();
        _store.DeleteAll();
        SeveCar(0, true);
        SeveTheme(0, true);
        SeveInfoStr(GameInfoStr.MaxLevelPass, "0_0", true);
    }

    /// <summary>Disowns every car but car 0 (store only).</summary>
    public static void ClearAllCarInfo()
    {
        EnsureLoaded();
        for (int i = 1; i < _playerCar.Length; i++) _store.SetInt(CarKey(i), 0);
        _log?.Info("成功");
    }

    /// <summary>Disowns every colour theme but theme 0 (store only).</summary>
    public static void ClearAllThemeInfo()
    {
        EnsureLoaded();
        for (int i = 1; i < _theme.Length; i++) _store.SetInt(ThemeKey(i), 0);
    }

    /// <summary>Zeroes the stored grade of every level (store only).</summary>
    public static void ClearAllLeveStar()
    {
        EnsureLoaded();
        for (int u = 0; u < _levelStarInfo.Count; u++)
        {
            for (int l = 0; l < _levelStarInfo[u].Count; l++) _store.SetInt(LevelKey(u, l), 0);
        }
    }

    /// <summary>Adds <paramref name="amount"/> (negative to spend) to the stored gold, kept within 0 and <see cref="Ceiling"/>.</summary>
    public static void AddGold(long amount) => SeveInfo(GameInfo.Gold, Count(PlayerInfo[GameInfo.Gold] + amount));

    /// <summary><paramref name="value"/> kept within 0 and <see cref="Ceiling"/>: the form every counter is stored in.</summary>
    public static int Count(long value) => (int)Math.Clamp(value, 0L, Ceiling);

    /// <summary>
    /// The writes until the scope ends are committed together (one event's changes: a pass, a purchase),
    /// so a crash keeps all of them or none. Each write still goes to the store at once.
    /// </summary>
    public static IDisposable Batch()
    {
        EnsureLoaded();
        return _store.Batch();
    }

    /// <summary>Orders two level pointers (unit first, then level); false when either is not a pointer.</summary>
    public static bool TryComparePointers(string a, string b, out int order)
    {
        order = 0;
        if (!TryReadPointer(a, out int ua, out int la) || !TryReadPointer(b, out int ub, out int lb)) return false;
        order = ua != ub ? ua.CompareTo(ub) : la.CompareTo(lb);
        return true;
    }

    private static bool IsCounter(GameInfo info) => info is GameInfo.Gold or GameInfo.MaxGrade or GameInfo.ContinuousLevel;

    // The furthest level is the further of the table's value and the store's: a pointer read in
    // memory as another (a settings file with fewer levels) never lowers what is stored.
    private static string FurthestStored()
    {
        var stored = _store.GetString(InfoStrKeys[(int)GameInfoStr.MaxLevelPass]);
        var memory = _playerInfoStr.TryGetValue(GameInfoStr.MaxLevelPass, out var m) ? m : "";
        return TryComparePointers(memory, stored, out int order) && order > 0 ? memory : stored.Length > 0 ? stored : memory;
    }

    private static bool IsBehind(string pointer) => TryComparePointers(pointer, FurthestStored(), out int order) && order < 0;

    /// <summary>Splits a level pointer "{unit}_{level}"; false when it is not one.</summary>
    public static bool TryReadPointer(string pointer, out int units, out int level)
    {
        units = level = 0;
        var parts = pointer.Split('_');
        return parts.Length == 2 && int.TryParse(parts[0], out units) && int.TryParse(parts[1], out level);
    }

    /// <summary>
    /// Binds the tables to <paramref name="host"/>'s store and log; they load from it on first use.
    /// Binding the same host again does nothing. Another host may bind only after the tables are
    /// forgotten: two hosts never share one host's progress.
    /// </summary>
    public static void Bind(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (ReferenceEquals(_boundHost, host)) return;
        if (_boundHost is not null)
        {
            throw new InvalidOperationException("SeveCtrl is bound to another host; its tables must be forgotten before a new host binds them.");
        }
        _boundHost = host;
        _store = host.Store;
        _log = host.Log;
    }

    /// <summary>Whether the tables have been loaded in this run.</summary>
    public static bool IsLoaded => loaded;

    /// <summary>Forgets the tables, so the next use loads again as on a fresh start (tests: a restart).</summary>
    internal static void ResetForTests()
    {
        loaded = false;
        _boundHost = null;
        _store = null!;
        _log = null;
        _playerInfo = new();
        _playerInfoStr = new();
        _playerCar = [];
        _theme = [];
        _levelStarInfo = new();
        _lookVideos = new();
        _racingRecord = new();
    }

    private static void EnsureLoaded()
    {
        if (!loaded) Load();
    }

    private static void Load()
    {
        var host = _boundHost ?? throw new InvalidOperationException("SeveCtrl was used before it was bound to a host (SeveCtrl.Bind).");
        // Marked first: the first-start defaults below write through the Seve… calls.
        loaded = true;
        var gm = GameMain.Ins;
        var players = gm?.PlayerSetting?.Players;
        var colors = gm?.GameSetting?.MapColor;
        var units = gm?.LevelSetting?.Units;
        var racing = gm?.RacingSetting?.Racing;

        _playerInfo = new Dictionary<GameInfo, int>((int)GameInfo.Count);
        _playerInfoStr = new Dictionary<GameInfoStr, string>((int)GameInfoStr.Count);
        _levelStarInfo = new List<List<int>>();
        _lookVideos = new List<List<bool>>();
        _racingRecord = new List<List<MyRacingData>>();
        _playerCar = new bool[players?.Count ?? 0];
        _theme = new bool[colors?.Count ?? 0];

        for (int i = 0; i < _playerCar.Length; i++) _playerCar[i] = _store.GetInt(CarKey(i)) == 1;
        for (int i = 0; i < _theme.Length; i++) _theme[i] = _store.GetInt(ThemeKey(i)) == 1;
        for (int i = 0; i < (int)GameInfo.Count; i++)
        {
            int v = _store.GetInt(InfoKeys[i]);
            // Counters read within their range: a negative or oversized stored value is never used as it is.
            _playerInfo[(GameInfo)i] = IsCounter((GameInfo)i) ? Count(v) : v;
        }
        for (int i = 0; i < (int)GameInfoStr.Count; i++) _playerInfoStr[(GameInfoStr)i] = _store.GetString(InfoStrKeys[i]);

        if (units is not null)
        {
            for (int u = 0; u < units.Count; u++)
            {
                var stars = new List<int>();
                for (int l = 0; l < units[u].Levels.Count; l++) stars.Add(Count(_store.GetInt(LevelKey(u, l))));
                _levelStarInfo.Add(stars);
            }
            for (int u = 0; u < units.Count; u++)
            {
                var seen = new List<bool>();
                for (int l = 0; l < units[u].Levels.Count; l++) seen.Add(_store.GetInt(Key("LookVideo{0}_{1}", u, l)) == 1);
                _lookVideos.Add(seen);
            }
        }

        JudgeIsFirstPlay(host);

        if (racing is not null)
        {
            for (int u = 0; u < racing.Count; u++)
            {
                var list = new List<MyRacingData>();
                for (int l = 0; l < racing[u].Levels.Count; l++)
                {
                    // Only the decimal form of a long is ever written; anything else reads as "no time".
                    var t = _store.GetString(Key("racingTime{0}_{1}", u, l), NoRacingTime);
                    list.Add(new MyRacingData
                    {
                        Time = long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var time) ? time : long.Parse(NoRacingTime, CultureInfo.InvariantCulture),
                        Pass = _store.GetInt(Key("racingPass{0}_{1}", u, l)) == 1,
                        Rank = _store.GetInt(Key("racingRank{0}_{1}", u, l)),
                        CarID = _store.GetInt(Key("racingCarId{0}_{1}", u, l)),
                    });
                }
                _racingRecord.Add(list);
            }
        }
    }

    private static void JudgeIsFirstPlay(GameHost host)
    {
        using var batch = _store.Batch();
        if (string.IsNullOrEmpty(_playerInfoStr[GameInfoStr.MaxLevelPass])) SeveInfoStr(GameInfoStr.MaxLevelPass, "0_0");
        if (string.IsNullOrEmpty(_playerInfoStr[GameInfoStr.CurrLevel])) SeveInfoStr(GameInfoStr.CurrLevel, "0_0");
        if (string.IsNullOrEmpty(_playerInfoStr[GameInfoStr.MyNickName]))
        {
            var nick = RangeNick.RangeANick(2, 8, host);
            SeveInfoStr(GameInfoStr.MyNickName, nick);
            GameMain.Ins?.Rank.SendNicknameToRank(nick);
        }
    }

    private static string CarKey(int i) => "Player" + i.ToString(CultureInfo.InvariantCulture);

    private static string ThemeKey(int i) => "TheMe" + i.ToString(CultureInfo.InvariantCulture);

    private static string LevelKey(int u, int l) => Key("{0}_{1}", u, l);

    private static string Key(string format, int u, int l) => string.Format(CultureInfo.InvariantCulture, format, u, l);

    private static string[] NamesOf<T>(int count) where T : struct, Enum
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = ((T)(object)i).ToString();
        return names;
    }
}
