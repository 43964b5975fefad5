/*
 * Keeps the rankings site's visible texts as English and Chinese pairs and decides which of the
 * two a request gets. Pick turns the request's language parameter and Accept-Language header into
 * a SiteLanguage, and the caller hands that value on to SiteWord.In for a fixed text,
 * SiteWord.Format for one with placeholders, or CarName for a car. HtmlLang and Code turn the same
 * value back into short tags. The class holds only fixed texts and keeps nothing between calls, so
 * the language has to be passed in each time.
 */
using System.Globalization;

namespace Dashway.DataService.Web;

/// <summary>The languages of the rankings site.</summary>
public enum SiteLanguage
{
    English,
    Chinese,
}

/// <summary>One text of the site in English and in Chinese.</summary>
public readonly record struct SiteWord(string En, string Zh)
{
    /// <summary>
    /// Only Chinese is tested for, so English is the fallback for any other enum value.
    /// </summary>
    public string In(SiteLanguage lang) => lang == SiteLanguage.Chinese ? Zh : En;

    /// <summary>
    /// Picks the language's template first and fills it afterwards, so both texts of a pair must
    /// use the same placeholder numbers; an index with no matching argument makes string.Format
    /// throw. The invariant culture keeps numbers independent of the server's locale: Seconds with
    /// 12.5 gives "12.5 s" or "12.5 秒".
    /// </summary>
    public string Format(SiteLanguage lang, params object[] args) => string.Format(CultureInfo.InvariantCulture, In(lang), args);
}

/// <summary>Every text of the rankings site, and how a request picks its language.</summary>
public static class SiteText
{
    public static readonly SiteWord Title = new("Dashway — world rankings", "Dashway — 世界排行榜");
    public static readonly SiteWord Description = new(
        "World rankings of Dashway, the one-touch neon physics racer: best scores, stars and every racing level, with the world records to watch.",
        "Dashway 世界排行榜：最高分、星星和每个竞速关卡，还能观看世界纪录。");
    public static readonly SiteWord WorldRankings = new("World rankings", "世界排行榜");
    public static readonly SiteWord Overview = new("Overview", "总览");
    public static readonly SiteWord Score = new("Score", "分数");
    public static readonly SiteWord Stars = new("Stars", "星星");
    public static readonly SiteWord AllLevels = new("Racing, all levels", "竞速·全部关卡");
    /// <summary>
    /// Callers pass the two parts of the level's number separately, and the dash between them
    /// belongs to the template: 2 and 7 give "Racing 2-7".
    /// </summary>
    public static readonly SiteWord RacingLevel = new("Racing {0}-{1}", "竞速 {0}-{1}");
    public static readonly SiteWord Racing = new("Racing", "竞速");
    public static readonly SiteWord BestScore = new("Best score", "最高分");
    public static readonly SiteWord Result = new("Result", "成绩");
    public static readonly SiteWord Time = new("Time", "时间");
    public static readonly SiteWord Levels = new("Levels", "关卡");
    public static readonly SiteWord LevelCount = new("{0} levels", "{0} 关");
    public static readonly SiteWord TotalTime = new("Total time", "总时间");
    public static readonly SiteWord Player = new("Player", "玩家");
    public static readonly SiteWord Car = new("Car", "赛车");
    public static readonly SiteWord Rank = new("Rank", "名次");
    public static readonly SiteWord Level = new("Level", "关卡");
    public static readonly SiteWord Seconds = new("{0} s", "{0} 秒");
    public static readonly SiteWord NoRanking = new("No ranking yet", "暂无排名");
    public static readonly SiteWord AllRows = new("Whole board", "完整榜单");
    public static readonly SiteWord Changed = new("Last change: {0}", "最近更新：{0}");
    public static readonly SiteWord NeverChanged = new("No results yet", "还没有成绩");
    public static readonly SiteWord Players = new("{0} players", "{0} 名玩家");
    /// <summary>
    /// Takes the first place shown, the last place shown and the total, in that order: 51, 100 and
    /// 230 give "Places 51–100 of 230".
    /// </summary>
    public static readonly SiteWord RowsOf = new("Places {0}–{1} of {2}", "第 {0}–{1} 名，共 {2} 名");
    public static readonly SiteWord Previous = new("← Previous", "← 上一页");
    public static readonly SiteWord Next = new("Next →", "下一页 →");
    public static readonly SiteWord PageOf = new("Page {0} of {1}", "第 {0} 页，共 {1} 页");
    public static readonly SiteWord DeepPages = new("The board's pages end at place {0}; every player's page shows their own rank.", "榜单只列到第 {0} 名；每位玩家的页面都显示自己的名次。");
    public static readonly SiteWord Search = new("Find a player", "查找玩家");
    public static readonly SiteWord SearchLabel = new("Nickname", "昵称");
    public static readonly SiteWord SearchButton = new("Search", "搜索");
    public static readonly SiteWord SearchResults = new("Players whose name starts with “{0}”", "昵称以“{0}”开头的玩家");
    public static readonly SiteWord NoHits = new("No player's name starts with that.", "没有以此开头的昵称。");
    public static readonly SiteWord NotFound = new("Not found", "未找到");
    public static readonly SiteWord NoSuchPage = new("There is no such page.", "没有这个页面。");
    public static readonly SiteWord NoSuchPlayer = new("No player has that name.", "没有叫这个名字的玩家。");
    public static readonly SiteWord NotOnBoard = new("—", "—");
    public static readonly SiteWord RacingTimes = new("Racing times", "竞速成绩");
    public static readonly SiteWord NoRacing = new("No racing time yet", "还没有竞速成绩");
    public static readonly SiteWord Boards = new("Boards", "榜单");
    public static readonly SiteWord WorldRecord = new("World record: {0} by {1}", "世界纪录：{0}，{1}");
    /// <summary>
    /// Needs five arguments in this order: player, the two parts of the level's number, result,
    /// rank. The order is the same in both languages, so a call never depends on the language.
    /// </summary>
    public static readonly SiteWord OwnRun = new("{0}'s run of racing {1}-{2}: {3}, rank {4}", "{0} 的竞速 {1}-{2}：{3}，第 {4} 名");
    public static readonly SiteWord Watch = new("Watch", "观看");
    public static readonly SiteWord Play = new("▶ Play the run", "▶ 播放");
    public static readonly SiteWord MapLabel = new("The level's ground and the run's path over it", "关卡地形和这次比赛的路线");
    public static readonly SiteWord NoRecord = new("Nobody has raced this level yet.", "还没有人跑过这个关卡。");
    public static readonly SiteWord Watching = new("Watching: racing {0}-{1}", "正在观看：竞速 {0}-{1}");
    /// <summary>
    /// The pair is crossed on purpose: each language holds the name of the other one, so an English
    /// page offers "中文" and a Chinese page offers "English".
    /// </summary>
    public static readonly SiteWord LanguageSwitch = new("中文", "English");
    public static readonly SiteWord NavLabel = new("Boards", "榜单");
    public static readonly SiteWord Daily = new("Daily challenge", "每日挑战");
    public static readonly SiteWord DailyAbout = new(
        "One Endless run a day on the same track for every player; the day turns at midnight UTC. Only runs the service played again are listed.",
        "每天一局无尽模式，所有玩家同一条赛道；UTC 午夜换日。只列出经服务器重放验证的成绩。");
    public static readonly SiteWord DailyToday = new("Today, {0}", "今天，{0}");
    public static readonly SiteWord DailyYesterday = new("Yesterday, {0}", "昨天，{0}");
    public static readonly SiteWord PagesLabel = new("Pages", "翻页");
    public static readonly SiteWord SameName = new("Players called {0}", "叫 {0} 的玩家");
    public static readonly SiteWord WorldLevels = new("World levels", "世界关卡");
    public static readonly SiteWord WorldLevelsIntro = new("Levels players built and proved, to race on in the game.", "玩家自己搭建并证明可通关的关卡，可在游戏里挑战。");
    public static readonly SiteWord Newest = new("Newest", "最新");
    public static readonly SiteWord MostPlayed = new("Most played", "最多游玩");
    public static readonly SiteWord BestRated = new("Best rated", "评分最高");
    public static readonly SiteWord SortLabel = new("Order", "排序");
    public static readonly SiteWord Author = new("Author", "作者");
    public static readonly SiteWord Plays = new("Plays", "游玩");
    public static readonly SiteWord Rating = new("Rating", "评分");
    /// <summary>
    /// The count's brackets are part of the template because Chinese uses full-width ones; callers
    /// pass the bare rating and the bare count.
    /// </summary>
    public static readonly SiteWord RatingOf = new("{0} ★ ({1})", "{0} ★（{1}）");
    public static readonly SiteWord NoVotes = new("no votes", "暂无评分");
    public static readonly SiteWord Record = new("Record", "纪录");
    public static readonly SiteWord NoWorldLevels = new("No world level yet.", "还没有世界关卡。");
    public static readonly SiteWord LevelBy = new("By {0} · version {1} · {2} plays", "作者 {0} · 第 {1} 版 · {2} 次游玩");
    public static readonly SiteWord LevelRecord = new("Record: {0} by {1}", "纪录：{0}，{1}");
    public static readonly SiteWord NoLevelRecord = new("Nobody has finished this level yet.", "还没有人通过这个关卡。");
    public static readonly SiteWord LevelMapLabel = new("The level's ground and the record's path over it", "关卡地形和纪录的路线");
    public static readonly SiteWord NoSuchLevel = new("There is no such world level.", "没有这个世界关卡。");

    /// <summary>The cars' names by car index, as the shop names them; a car past the list goes by its number.</summary>
    private static readonly SiteWord[] CarNames =
    [
        new("COMET", "彗星"), new("SPARK", "火花"), new("TITAN", "泰坦"), new("BOLT", "闪电"), new("DRIFT", "漂移"),
    ];

    /// <summary>
    /// The fallback of CarName for an index outside CarNames; it is given a number counted from
    /// one.
    /// </summary>
    private static readonly SiteWord CarNumber = new("CAR {0}", "赛车 {0}");

    /// <summary>
    /// The cast to uint turns a negative index into a huge number, so one comparison rejects both
    /// ends of the range. Index 1 gives "SPARK" in English; index 5 is past the five names and
    /// gives "CAR 6", since the shown number is the index plus one. A new car therefore works
    /// before its name is added to the list.
    /// </summary>
    public static string CarName(int car, SiteLanguage lang) =>
        (uint)car < (uint)CarNames.Length ? CarNames[car].In(lang) : CarNumber.Format(lang, car + 1);

    /// <summary>
    /// Follows the length of the name list, so adding a name there raises it without another edit.
    /// </summary>
    public static int CarCount => CarNames.Length;

    /// <summary>
    /// The language of a request: "?lang=en" or "?lang=zh" (the switch), else the first of the
    /// Accept-Language list that the site speaks, by weight; English when none.
    /// </summary>
    public static SiteLanguage Pick(string? query, string? acceptLanguage)
    {
        // The parameter is matched exactly and in lower case, and it wins over the header. A
        // missing or different value, such as "fr" or "ZH", is no error: the choice falls through
        // to the header.
        if (query is "zh") return SiteLanguage.Chinese;
        if (query is "en") return SiteLanguage.English;
        if (string.IsNullOrEmpty(acceptLanguage)) return SiteLanguage.English;
        SiteLanguage best = SiteLanguage.English;
        // Starting at 0 and requiring a strictly greater weight below does two jobs: a language
        // sent with "q=0" is never taken, and of two equal weights the earlier one stays.
        double bestWeight = 0;
        // Empty items, as in "en,,zh", are dropped and spaces trimmed, so the prefix tests below
        // see the tag's first letter.
        foreach (var part in acceptLanguage.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = part.Split(';', StringSplitOptions.TrimEntries);
            // A tag without a q value counts in full, so "zh" alone outweighs "en;q=0.9".
            double weight = 1;
            foreach (var p in pieces.Skip(1))
            {
                // Parameters other than q are ignored. A q that cannot be parsed sets the weight
                // to 0, which rules the tag out instead of failing the request. The invariant
                // culture makes "0.8" read the same under any server locale.
                if (p.StartsWith("q=", StringComparison.OrdinalIgnoreCase) && !double.TryParse(p.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out weight)) weight = 0;
            }
            string tag = pieces[0];
            // A prefix test, so regional tags such as "zh-TW" and "en-GB" match too. Any other
            // language gives null and is passed over, whatever its weight.
            SiteLanguage? lang = tag.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? SiteLanguage.Chinese
                : tag.StartsWith("en", StringComparison.OrdinalIgnoreCase) ? SiteLanguage.English : null;
            // For "fr, zh-CN;q=0.8, en;q=0.7", fr is skipped, zh-CN sets the best weight to 0.8,
            // and en at 0.7 does not beat it, so the answer is Chinese.
            if (lang is { } l && weight > bestWeight)
            {
                best = l;
                bestWeight = weight;
            }
        }
        return best;
    }

    /// <summary>
    /// Names the simplified script for Chinese, which is what the Chinese texts above are written
    /// in; it differs from Code's "zh" and is not a value Pick accepts as a query.
    /// </summary>
    public static string HtmlLang(SiteLanguage lang) => lang == SiteLanguage.Chinese ? "zh-Hans" : "en";

    /// <summary>
    /// Gives exactly the values Pick accepts as a query, so a link built from this code leads back
    /// to the same language.
    /// </summary>
    public static string Code(SiteLanguage lang) => lang == SiteLanguage.Chinese ? "zh" : "en";
}
