/*
 * Checks the parsed settings, repairs nulls in place and adds each problem it reports to the
 * caller's error list instead of throwing. SettingsLoader.LoadAll calls Validate once all the
 * assets are loaded, and Validate runs one check per asset. Level and racing units share
 * CheckLevelList. CheckPointer stands apart: it tests a stored level pointer and relies on the
 * lists that CheckLevels has already made non-null.
 */
namespace Dashway.Core.Settings;

/// <summary>
/// Checks the loaded setting assets for what would break the game later: empty unit and level
/// lists, cars without colours, missing languages. Lists written as null are replaced by empty ones
/// so readers never meet a null.
/// </summary>
public static class SettingsValidator
{
    /// <summary>
    /// Field initialisers don't rule out nulls, since an explicit null in the JSON overwrites them;
    /// hence the ??= in the checks. Errors are appended after those from parsing.
    /// </summary>
    public static void Validate(GameSettings s, List<SettingsError> errors)
    {
        CheckGame(s.GameSetting, errors);
        CheckLevels(s.LevelSetting, errors);
        CheckEndless(s.EndlessSetting, errors);
        CheckRacing(s.RacingSetting, errors);
        CheckPlayers(s.PlayerSetting, errors);
        CheckLanguages(s.LanguageSetting, errors);
        // The curve is the camera's only field that can be null; the others are numbers and
        // vectors.
        s.CameraSetting.ZhenPing ??= new();
    }

    public static void CheckGame(GameSetting g, List<SettingsError> errors)
    {
        const string f = "GameSetting.json";
        g.RotateMode ??= new();
        g.ADLoadFileTip ??= "";
        g.WaitTip ??= "";
        // Assigns first and then counts, so a null list and an empty one give the same error.
        if ((g.MapColor ??= new()).Count == 0) errors.Add(new(f, "MapColor", "has no colour theme; at least one is needed."));
    }

    public static void CheckLevels(LevelSetting l, List<SettingsError> errors)
    {
        const string f = "LevelSetting.json";
        if ((l.Units ??= new()).Count == 0)
        {
            errors.Add(new(f, "Units", "has no unit; at least one unit of one level is needed."));
            return;
        }
        for (int u = 0; u < l.Units.Count; u++)
        {
            var unit = l.Units[u];
            if (unit is null)
            {
                errors.Add(new(f, $"Units[{u}]", "is null."));
                // The new unit must go back into the list, or readers would still find the null
                // there. Its empty level list is then reported too, so a null unit gives two
                // errors.
                l.Units[u] = unit = new AUnits();
            }
            unit.jieMian ??= "";
            CheckLevelList(unit.Levels ??= new(), f, $"Units[{u}].Levels", errors);
        }
    }

    public static void CheckRacing(RacingSetting r, List<SettingsError> errors)
    {
        const string f = "RacingSetting.json";
        if ((r.Racing ??= new()).Count == 0)
        {
            errors.Add(new(f, "Racing", "has no racing unit."));
            return;
        }
        for (int u = 0; u < r.Racing.Count; u++)
        {
            // A null unit is replaced without an error of its own; it shows up through the empty
            // Levels list reported next.
            var unit = r.Racing[u] ??= new ARacUnits();
            CheckLevelList(unit.Levels ??= new(), f, $"Racing[{u}].Levels", errors);
        }
    }

    /// <summary>
    /// An empty list is reported but stays empty. A null level is replaced by one with 0 map pieces
    /// and start height 0, which keeps the indexes of the levels after it.
    /// </summary>
    private static void CheckLevelList(List<ALevelMap> levels, string file, string field, List<SettingsError> errors)
    {
        if (levels.Count == 0) errors.Add(new(file, field, "has no level; a unit needs at least one."));
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] is null)
            {
                errors.Add(new(file, $"{field}[{i}]", "is null."));
                levels[i] = new ALevelMap();
            }
        }
    }

    public static void CheckEndless(EndlessSetting e, List<SettingsError> errors)
    {
        const string f = "EndlessSetting.json";
        e.AddTimeSet ??= new();
        if ((e.Endless ??= new()).Count == 0) errors.Add(new(f, "Endless", "has no difficulty; at least one is needed."));
        for (int i = 0; i < e.Endless.Count; i++)
        {
            // A null entry becomes a difficulty with MapNum 0, so the next check reports it.
            var d = e.Endless[i] ??= new Endless();
            if (d.MapNum == 0) errors.Add(new(f, $"Endless[{i}].MapNum", "is 0; a difficulty needs at least one map piece."));
        }
    }

    public static void CheckPlayers(PlayerSetting p, List<SettingsError> errors)
    {
        const string f = "PlayerSetting.json";
        if ((p.PlayerColors ??= []).Length == 0) errors.Add(new(f, "PlayerColors", "has no colour swatch."));
        if ((p.Players ??= new()).Count == 0)
        {
            errors.Add(new(f, "Players", "has no car; at least one car with one colour is needed."));
            return;
        }
        for (int i = 0; i < p.Players.Count; i++)
        {
            var car = p.Players[i];
            if (car is null)
            {
                errors.Add(new(f, $"Players[{i}]", "is null."));
                // The blank car has no colours and mass 0, so both checks below also fire: one
                // null entry gives three errors.
                p.Players[i] = car = new APlyerCar();
            }
            car.Shop_Sprites ??= [];
            if ((car.CarColor ??= []).Length == 0) errors.Add(new(f, $"Players[{i}].CarColor", "is empty; every car needs at least one colour material."));
            if (car.mass <= 0f) errors.Add(new(f, $"Players[{i}].mass", "must be above 0."));
        }
    }

    public static void CheckLanguages(LanguageSetting l, List<SettingsError> errors)
    {
        const string f = "LanguageSetting.json";
        l.Setting ??= new();
        // Language.Count is the number of languages, not a language. A short list is reported but
        // not filled up.
        if (l.Setting.Count < (int)Language.Count)
        {
            errors.Add(new(f, "Setting", $"has {l.Setting.Count} entries; one per language ({(int)Language.Count}) is needed."));
        }
        for (int i = 0; i < l.Setting.Count; i++)
        {
            // AllLanguage is a struct, so this is a copy. The repairs below take effect only
            // through the write back at the end of the loop.
            var a = l.Setting[i];
            a.DefaultFont ??= "";
            a.ADLoadFileTip ??= "";
            a.WaitTip ??= "";
            a.RotateTips ??= [];
            a.FlyTips ??= [];
            a.FAndR ??= [];
            a.StoreRestored ??= "";
            a.StoreLost ??= "";
            a.StoreReadOnly ??= "";
            a.StoreNotSaved ??= "";
            l.Setting[i] = a;
        }
    }

    /// <summary>
    /// Checks a stored level pointer ("{unit}_{level}") against the level list. Returns the pointer
    /// to use: the stored one when it is valid, else the nearest valid one (level 0 of the unit, or
    /// "0_0"), with an error naming the file, the field and the stored key.
    /// </summary>
    public static string CheckPointer(LevelSetting l, string key, string pointer, List<SettingsError> errors)
    {
        const string f = "LevelSetting.json";
        var parts = pointer.Split('_');
        // Exactly two parts are needed: "1_2_3" and "7" fail on the count, "a_0" on parsing and
        // "-1_0" on the sign.
        if (parts.Length != 2 || !int.TryParse(parts[0], out int u) || !int.TryParse(parts[1], out int lv) || u < 0 || lv < 0)
        {
            errors.Add(new(f, "Units", $"stored {key} \"{pointer}\" is not a \"unit_level\" pointer; using \"0_0\"."));
            return "0_0";
        }
        // Must come before the level test, which indexes Units with u.
        if (u >= l.Units.Count)
        {
            errors.Add(new(f, "Units", $"has {l.Units.Count} units; stored {key} \"{pointer}\" points at unit index {u}; using \"0_0\"."));
            return "0_0";
        }
        // Indexes start at 0: in unit 1 with 5 levels, "1_4" passes and "1_5" falls back to "1_0",
        // keeping the unit.
        if (lv >= l.Units[u].Levels.Count)
        {
            errors.Add(new(f, $"Units[{u}].Levels", $"has {l.Units[u].Levels.Count} levels; stored {key} \"{pointer}\" points at level index {lv}; using \"{u}_0\"."));
            return $"{u}_0";
        }
        // Returns the stored text, not one rebuilt from the numbers, so "01_2" keeps its leading
        // zero.
        return pointer;
    }
}
