/*
 * Holds the game's wording as pairs, the first argument being the English side and the second the
 * Chinese side. An entry with numbered placeholders is a composite format string, so both sides
 * must give a number the same meaning, though they may use the numbers in a different order. The
 * fields initialise from top to bottom on first use, and an exception there leaves the whole class
 * unusable, so a field that reads another must stand below it. Two methods choose a wording at run
 * time: SignTip looks a tip up by its English text, and NickFault turns a refusal reason into a
 * message.
 */
namespace Dashway;

/// <summary>
/// Every text a screen shows, in English and Chinese: the one place to change a wording. Builders give
/// a label its entry with <see cref="UiBuild.Say(Dashway.Host.UI.Text, Words)"/>; screens that fill a
/// label themselves format the entry's <see cref="Words.Now"/>.
/// </summary>
public static class UiText
{
    // ---- hall ----
    public static readonly Words Title = new("DASHWAY", "DASHWAY");
    public static readonly Words Start = new("START", "开始");
    public static readonly Words Levels = new("LEVELS", "关卡");
    public static readonly Words Shop = new("SHOP", "商店");
    public static readonly Words Rank = new("RANK", "排行");
    public static readonly Words Settings = new("SETTINGS", "设置");
    public static readonly Words MyLevels = new("MY LEVELS", "我的关卡");
    public static readonly Words ModeLevel = new("LEVEL", "闯关");
    public static readonly Words ModeEndless = new("ENDLESS", "无尽");
    public static readonly Words ModeRacing = new("RACING", "竞速");
    /// <summary>
    /// The number goes in through {0}, so the entry needs formatting before it is shown; put
    /// straight on a label it would show the braces. With 1200 it reads "BEST SCORE: 1200".
    /// </summary>
    public static readonly Words BestScore = new("BEST SCORE: {0}", "最高分: {0}");
    public static readonly Words Streak = new("WINNING STREAK: {0}", "连胜: {0}");
    /// <summary>
    /// {0} is the number done and {1} the total: 3 and 20 give "RACES DONE: 3/20". Swapping the
    /// arguments still formats without an error, so only the displayed text would reveal it.
    /// </summary>
    public static readonly Words RacesDone = new("RACES DONE: {0}/{1}", "已完成竞速: {0}/{1}");
    /// <summary>
    /// A caption with no placeholder, and it speaks of levels done rather than of a best result;
    /// the value belonging to it has to be shown separately.
    /// </summary>
    public static readonly Words ModeBestRacing = new("LEVELS DONE", "已完成");
    /// <summary>
    /// Takes three values in this order: the unit, the level within it, and the number of levels.
    /// 2, 5 and 10 give "UNIT 2 · LEVEL 5/10".
    /// </summary>
    public static readonly Words UnitLevel = new("UNIT {0} · LEVEL {1}/{2}", "单元 {0} · 关卡 {1}/{2}");
    public static readonly Words Unit = new("UNIT", "单元");
    public static readonly Words EndlessLine = new("Drive as far as you can. The track gets harder.", "尽量开远，赛道会越来越难。");
    public static readonly Words RacingLine = new("Beat the ghost to the finish.", "比幽灵车更快冲线。");
    public static readonly Words NoNickname = new("PLAYER", "玩家");

    // ---- results waiting for the data service (hall and rank screen) ----
    public static readonly Words ResultWaiting = new("1 result waiting to go online", "1 个成绩等待上传");
    public static readonly Words ResultsWaiting = new("{0} results waiting to go online", "{0} 个成绩等待上传");
    /// <summary>
    /// The line break is part of the wording, so a label needs room for two lines, and more if a
    /// long name wraps. The name goes inside quotation marks on both sides, which keeps it apart
    /// from the sentence around it.
    /// </summary>
    public static readonly Words NameRefused = new("The name \"{0}\" is taken or not allowed online.\nChoose another, and the boards show your name.", "昵称“{0}”已被占用或无法在线使用。\n换一个昵称，排行榜上就会显示你的名字。");
    public static readonly Words NameChoose = new("CHOOSE A NAME", "选择新昵称");
    /// <summary>
    /// {0} is the name being offered, so the button's width depends on that name as well as on the
    /// language.
    /// </summary>
    public static readonly Words NameUse = new("USE {0}", "使用 {0}");
    public static readonly Words NameLater = new("LATER", "稍后");

    // ---- settings ----
    public static readonly Words SettingsTitle = new("SETTINGS", "设置");
    public static readonly Words Sound = new("SOUND", "声音");
    public static readonly Words Vibration = new("VIBRATION", "振动");
    public static readonly Words Glow = new("GLOW", "辉光");
    public static readonly Words LanguageCaption = new("LANGUAGE", "语言");
    /// <summary>
    /// Names the language of its own side, so the settings can show the current language without a
    /// test: the English side says English and the Chinese side says 中文. Translating one side into
    /// the other language would break that.
    /// </summary>
    public static readonly Words LanguageName = new("English", "中文");
    public static readonly Words Done = new("DONE", "完成");
    public static readonly Words MusicVolume = new("MUSIC VOLUME", "音乐音量");
    public static readonly Words SoundVolume = new("SOUND VOLUME", "音效音量");
    public static readonly Words ReducedMotion = new("REDUCED MOTION", "减少动效");
    public static readonly Words TouchKey = new("TOUCH KEY", "触控按键");
    public static readonly Words TouchPad = new("PAD BUTTON", "手柄按键");
    /// <summary>
    /// A prompt for input, unlike TouchKey and TouchPad, which are captions, and AnyFaceButton and
    /// SpaceKey, which name a key or button. The pad has its own prompt in PressAButton.
    /// </summary>
    public static readonly Words PressAKey = new("PRESS A KEY", "请按一个键");
    public static readonly Words PressAButton = new("PRESS A BUTTON", "请按手柄键");
    public static readonly Words AnyFaceButton = new("ANY FACE", "任一功能键");
    public static readonly Words SpaceKey = new("SPACE", "空格键");

    // ---- playing ----
    public static readonly Words Score = new("<color=#96B1FE>SCORE:</color> {0}", "<color=#96B1FE>得分:</color> {0}");
    public static readonly Words Paused = new("PAUSED", "已暂停");
    public static readonly Words Resume = new("RESUME", "继续");
    public static readonly Words Hall = new("HALL", "大厅");
    public static readonly Words Flips = new("FLIPS", "翻转");
    public static readonly Words LevelClear = new("LEVEL CLEAR", "过关");
    public static readonly Words ScoreCaption = new("SCORE", "得分");
    public static readonly Words TimeCaption = new("TIME", "时间");
    public static readonly Words NewBest = new("NEW BEST!", "新纪录！");
    /// <summary>
    /// The English puts no space after the colon and the Chinese does. 3 gives "ROLL COUNT:3", so
    /// add no padding in the caller unless both languages should get it.
    /// </summary>
    public static readonly Words RollCount = new("ROLL COUNT:{0}", "翻转: {0}");
    /// <summary>
    /// Has the same wording as Streak but is a separate entry, so changing the wording in one place
    /// leaves the other as it was.
    /// </summary>
    public static readonly Words WinStreak = new("WINNING STREAK: {0}", "连胜: {0}");
    public static readonly Words NextLevel = new("NEXT LEVEL", "下一关");
    /// <summary>Playing the level again from its start: the pause menu and the end panels.</summary>
    public static readonly Words Replay = new("REPLAY", "重玩");
    public static readonly Words Crashed = new("CRASHED", "撞车了");
    public static readonly Words KeepGoing = new("KEEP GOING", "继续前进");
    public static readonly Words GoTo = new("GO TO", "跳转");
    public static readonly Words WatchLevel = new("WATCH THIS LEVEL DRIVEN", "观看本关示范");
    /// <summary>
    /// {0} and {1} are joined with a hyphen as unit and level: 2 and 5 give "WATCH LEVEL 2-5
    /// DRIVEN". WatchLevel is the form for the level at hand and takes no values.
    /// </summary>
    public static readonly Words WatchNext = new("WATCH LEVEL {0}-{1} DRIVEN", "观看 {0}-{1} 关示范");
    /// <summary>
    /// Two short instructions parted by a line break, the ground first and the air second. The
    /// Chinese side speaks of holding the screen, while the English side names no input.
    /// </summary>
    public static readonly Words FirstPrompt = new("HOLD TO DRIVE\nHOLD IN THE AIR TO SPIN", "按住屏幕前进\n空中按住旋转");
    /// <summary>
    /// Takes the completed unit and then the one that opens, both supplied by the caller: 3 and 4
    /// give "UNIT 3 COMPLETE! UNIT 4 IS OPEN". After the last unit there is no second number to
    /// give, which is the case AllDone words.
    /// </summary>
    public static readonly Words UnitDone = new("UNIT {0} COMPLETE! UNIT {1} IS OPEN", "单元 {0} 完成！单元 {1} 已开放");
    public static readonly Words AllDone = new("EVERY UNIT COMPLETE!", "全部单元完成！");
    /// <summary>
    /// {0} is the flip count and {1} the points. The plus sign is literal text, so pass a bare
    /// number: 2 and 200 give "FLIP ×2 +200", whereas a value that brings its own sign would show
    /// two.
    /// </summary>
    public static readonly Words FlipPopup = new("FLIP ×{0} +{1}", "翻转 ×{0} +{1}");
    public static readonly Words CleanLanding = new("CLEAN LANDING", "完美落地");

    /// <summary>
    /// The shipped levels' sign tips (a Tip prop's authored text is the English side). A tip not listed
    /// here, such as one a player wrote in the editor, is shown as written.
    /// </summary>
    public static readonly Words[] SignTips =
    [
        new("A launcher throws you high: flip!", "弹射器把你抛向高空：翻转！"),
        new("Drop, then slip under the gate", "先落下，再从闸门下钻过"),
        new("Duck the bars, ride the spinners", "躲开横杆，驾驭转杆"),
        new("Hit every pad at full speed", "全速冲过每块加速板"),
        new("Hit every pad", "冲过每块加速板"),
        new("Hold to flip, let go to land", "按住翻转，松开落地"),
        new("Keep the nose level off a cliff", "冲下悬崖时保持车头水平"),
        new("Keep the nose level over a drop", "飞越落差时保持车头水平"),
        new("Keep your speed over the hills", "翻越山丘时保持速度"),
        new("Last one: everything at once", "最后一关：所有技巧一起上"),
        new("Pass under the bars", "从横杆下穿过"),
        new("Platforms move when you touch them", "平台被碰到就会移动"),
        new("Stars hang over the jumps", "星星挂在跳台上方"),
        new("The floor moves when you touch it", "地面被碰到就会移动"),
        new("The plank swings up under you", "木板会在你身下翻起"),
        new("Three flips in a row", "连续翻转三圈"),
        new("Time the spinning bars", "看准旋转的横杆"),
        new("Two flips before you land", "落地前翻转两圈"),
        new("Hold to go!", "按住前进！"),
    ];

    /// <summary>
    /// Indexes the tips by their English text so that SignTip can find one from what a level file
    /// holds. It must stay below SignTips, since it would otherwise read a null array. ToDictionary
    /// throws on a repeated English text, and that would stop the class from loading. Matching is
    /// ordinal: "Hold to go!" is found, but "hold to go!" or a missing exclamation mark is not, and
    /// such a tip appears as authored in both languages. Changing a tip's English side here
    /// therefore means changing it in the levels too.
    /// </summary>
    private static readonly Dictionary<string, Words> SignTipsByText = SignTips.ToDictionary(w => w.En, StringComparer.Ordinal);

    /// <summary>A sign's authored tip in the language shown: its entry of <see cref="SignTips"/>, else the text as written.</summary>
    public static string SignTip(string authored) => SignTipsByText.TryGetValue(authored, out var w) ? w.Now : authored;

    // ---- shop ----
    /// <summary>The cars' names, by car index (a car past the list is called by its number).</summary>
    public static readonly Words[] CarNames =
    [
        new("COMET", "彗星"), new("SPARK", "火花"), new("TITAN", "泰坦"), new("BOLT", "闪电"), new("DRIFT", "漂移"),
    ];
    /// <summary>
    /// The fallback for a car index at or beyond the length of CarNames, which holds five names for
    /// indexes 0 to 4. Adding a car without a name therefore still gives it a caption, but the
    /// caller has to choose this entry before indexing the array.
    /// </summary>
    public static readonly Words CarNumber = new("CAR {0}", "赛车 {0}");
    public static readonly Words StatSpeed = new("SPEED", "速度");
    public static readonly Words StatSpin = new("SPIN", "旋转");
    public static readonly Words StatWeight = new("WEIGHT", "重量");
    /// <summary>
    /// The sides use the values in a different order: {0} is the car's name and {1} the price, yet
    /// the Chinese mentions the price first. COMET and 500 give "BUY COMET, FOR 500 GOLD?" over two
    /// lines. Numbered placeholders make this work, so keep the argument order fixed whatever the
    /// language.
    /// </summary>
    public static readonly Words BuyQuestion = new("BUY {0}\nFOR {1} GOLD?", "花 {1} 金币\n购买{0}？");
    public static readonly Words Buy = new("BUY", "购买");
    /// <summary>
    /// {0} is the shortfall, not the price, and the caller does the subtraction: with a price of
    /// 500 and 320 gold, pass 180. GoldShort is the wording that gives no amount.
    /// </summary>
    public static readonly Words GoldShortBy = new("NOT ENOUGH GOLD: {0} MORE NEEDED", "金币不足：还差 {0}");

    // ---- endless ----
    public static readonly Words EndlessScore = new("SCORE {0}", "得分 {0}");
    /// <summary>
    /// The unit is part of the text and differs by language, so pass the bare number of metres. No
    /// number format is given here, so any rounding must be done by the caller; a raw fraction
    /// would show its decimals.
    /// </summary>
    public static readonly Words Distance = new("{0} m", "{0} 米");
    /// <summary>
    /// {0} is the current difficulty and {1} the highest, giving for example "DIFFICULTY 3/8".
    /// EndlessStats repeats the same pair after the distance, where they move up to {1} and {2}.
    /// </summary>
    public static readonly Words Difficulty = new("DIFFICULTY {0}/{1}", "难度 {0}/{1}");
    public static readonly Words EndlessOver = new("RUN OVER", "本局结束");
    public static readonly Words EndlessBest = new("BEST ENDLESS: {0}", "无尽最高: {0}");
    public static readonly Words Play = new("PLAY", "开始");
    public static readonly Words Daily = new("DAILY", "每日挑战");
    /// <summary>The hall's daily entry: today's best and the time left until the next day's track.</summary>
    public static readonly Words DailyLine = new("TODAY'S BEST {0} · {1} LEFT", "今日最高 {0} · 剩余 {1}");
    public static readonly Words DailyOver = new("DAILY OVER", "每日挑战结束");
    public static readonly Words DailyBest = new("YOUR BEST TODAY: {0}", "你的今日最高: {0}");
    /// <summary>
    /// {0} is the time left as finished text, because the entry names no unit. DailyLine holds the
    /// same phrase in its second half, so a change of wording should be made in both.
    /// </summary>
    public static readonly Words DailyLeft = new("{0} LEFT", "剩余 {0}");
    public static readonly Words DailyBoardOf = new("BOARD OF {0} (VERIFIED RUNS)", "{0} 排行（已验证）");
    /// <summary>
    /// {0} is the place on the board and {1} the result. The Chinese wraps the place in its own
    /// ordinal words instead of a number sign, so pass a plain number, not "#4" or "4th".
    /// </summary>
    public static readonly Words DailyOwn = new("YOU: #{0} · {1}", "你: 第{0}名 · {1}");
    public static readonly Words Today = new("TODAY", "今天");
    public static readonly Words Yesterday = new("YESTERDAY", "昨天");
    /// <summary>
    /// Joins Distance and Difficulty in one line: 840, 3 and 8 give "840 m · DIFFICULTY 3/8". It
    /// spells both out again instead of using those entries, so a change of unit or term has to be
    /// made here as well.
    /// </summary>
    public static readonly Words EndlessStats = new("{0} m · DIFFICULTY {1}/{2}", "{0} 米 · 难度 {1}/{2}");

    // ---- world levels ----
    public static readonly Words WorldLevels = new("WORLD LEVELS", "世界关卡");
    public static readonly Words Newest = new("NEWEST", "最新");
    public static readonly Words MostPlayed = new("MOST PLAYED", "最多游玩");
    public static readonly Words BestRated = new("BEST RATED", "评分最高");
    public static readonly Words Search = new("SEARCH", "搜索");
    /// <summary>
    /// In lower case because it is a hint about what to type, not a caption; the Search entry is
    /// the caption.
    /// </summary>
    public static readonly Words SearchHint = new("a level's name", "关卡名称");
    public static readonly Words Publish = new("PUBLISH", "发布");
    public static readonly Words Report = new("REPORT", "举报");
    /// <summary>
    /// {0} is the author, {1} the number of plays and {2} a finished piece of text, since nothing
    /// in the entry says what the last value is. WorldRating or WorldUnrated fits there, as in "BY
    /// ANN · 12 PLAYS · NOT RATED".
    /// </summary>
    public static readonly Words WorldRow = new("BY {0} · {1} PLAYS · {2}", "作者 {0} · {1} 次游玩 · {2}");
    public static readonly Words WorldBy = new("BY {0}", "作者 {0}");
    /// <summary>
    /// {0} is the rating and the bracketed {1} the number of votes. A level without votes has no
    /// rating to put in {0}, which is why WorldUnrated exists as a separate entry.
    /// </summary>
    public static readonly Words WorldRating = new("★ {0} ({1})", "★ {0}（{1}）");
    public static readonly Words WorldUnrated = new("NOT RATED", "未评分");
    /// <summary>
    /// Two bare values follow the caption with only a space between them, so both must be formatted
    /// beforehand. WorldNoRecord covers a level that has none.
    /// </summary>
    public static readonly Words WorldRecord = new("RECORD {0} {1}", "纪录 {0} {1}");
    public static readonly Words WorldGhost = new("THE RECORD OF {0} RACES BESIDE YOU", "{0} 的纪录与你同场竞速");
    public static readonly Words WorldNoRecord = new("NO RECORD YET", "还没有纪录");
    public static readonly Words WorldLoading = new("Asking the world's levels…", "正在获取世界关卡…");
    /// <summary>
    /// Stands for a list that is empty without a search; WorldNoMatch is for a search that finds
    /// nothing. Mixing the two would tell a player that no levels exist when only the name was
    /// wrong.
    /// </summary>
    public static readonly Words WorldNone = new("No level is listed yet.", "还没有上架的关卡。");
    public static readonly Words WorldNoMatch = new("No level has that name.", "没有叫这个名字的关卡。");
    public static readonly Words WorldOffline = new("OFFLINE: only the levels downloaded before are shown; they still play.", "离线：只显示已下载的关卡，仍可游玩。");
    public static readonly Words WorldKept = new("DOWNLOADED", "已下载");
    public static readonly Words WorldPrevious = new("PREVIOUS", "上一页");
    public static readonly Words WorldNext = new("NEXT", "下一页");
    public static readonly Words WorldPageOf = new("PAGE {0} OF {1}", "第 {0} / {1} 页");
    public static readonly Words WorldNotKept = new("(the picture comes with the download)", "（下载后会有图片）");
    public static readonly Words WorldDownloading = new("Downloading {0}…", "正在下载 {0}…");
    public static readonly Words WorldCannotPlay = new("This level is not downloaded, and the service cannot be reached now.", "该关卡尚未下载，且现在连不上服务器。");
    public static readonly Words WorldBoardOf = new("BOARD (VERIFIED RUNS)", "排行（已验证）");
    public static readonly Words WorldBoardOffline = new("The board comes when the service can be reached.", "连上服务器后显示排行。");
    /// <summary>
    /// {0} is the run just driven and {1} the player's best. WorldYourBest leaves the first part
    /// out and so takes the best as {0}; the argument lists cannot be exchanged.
    /// </summary>
    public static readonly Words WorldYourTime = new("YOUR TIME {0} · YOUR BEST {1}", "本次 {0} · 最佳 {1}");
    public static readonly Words WorldYourBest = new("YOUR BEST {0}", "你的最佳 {0}");
    public static readonly Words WorldCrashed = new("CRASHED. TRY AGAIN!", "撞车了，再试一次！");
    public static readonly Words WorldRateIt = new("RATE IT:", "评分：");
    /// <summary>
    /// The scale's upper end, 5, is written into both sides and is not a value. If the number of
    /// stars changes, this text has to change with it.
    /// </summary>
    public static readonly Words WorldRated = new("Your vote: {0} of 5. Thank you!", "你的评分：{0} / 5，谢谢！");
    /// <summary>
    /// Asks for a second tap and quotes the label of the button, so it must follow a change to
    /// Report in both languages. WorldReported is the confirmation once the report is made.
    /// </summary>
    public static readonly Words WorldReportAgain = new("Tap REPORT again to report this level to the moderators.", "再点一次“举报”，向管理员举报此关卡。");
    public static readonly Words WorldReported = new("Reported. Thank you: the moderators look at it.", "已举报，谢谢：管理员会查看。");
    /// <summary>
    /// The sides are identical since only the separator is fixed and there is nothing to translate.
    /// Words that need translating must already be in the shown language when they are passed in.
    /// </summary>
    public static readonly Words WorldRunLine = new("{0} · {1}", "{0} · {1}");
    /// <summary>
    /// Names the editor's button by its English label, so it depends on SaveLevel: rename that
    /// button and this instruction points to nothing.
    /// </summary>
    public static readonly Words PublishNeedsProof = new("Only a proven level can be published: SAVE it in the editor until it is proven.", "只有已验证的关卡才能发布：请在编辑器中保存直到验证通过。");
    public static readonly Words PublishWaiting = new("WORLD: WAITING TO BE SENT", "世界：等待发送");
    public static readonly Words PublishWaitingOffline = new("WORLD: WAITING (OFFLINE)", "世界：等待发送（离线）");
    public static readonly Words PublishPending = new("WORLD: PENDING", "世界：审核中");
    /// <summary>
    /// {0} is the level's number in the world list and {1} its version. 12 and 3 give "WORLD:
    /// LISTED #12 v3"; the Chinese writes the version with words around it, so pass the number
    /// without a "v". PublishListedLine takes the same two values in the same order.
    /// </summary>
    public static readonly Words PublishListed = new("WORLD: LISTED #{0} v{1}", "世界：已上架 #{0} 第{1}版");
    public static readonly Words PublishRefused = new("WORLD: REFUSED", "世界：被拒绝");
    /// <summary>
    /// The sentence has no full stop after {0}, so the reason passed in supplies its own ending.
    /// PublishRefused is the short form without a reason.
    /// </summary>
    public static readonly Words PublishRefusedWhy = new("Refused by the world levels: {0}", "世界关卡拒绝了它：{0}");
    public static readonly Words PublishListedLine = new("Listed in the world levels as #{0}, version {1}.", "已上架世界关卡：#{0}，第 {1} 版。");
    public static readonly Words PublishSent = new("Publishing \"{0}\"…", "正在发布“{0}”…");
    public static readonly Words PublishSentOffline = new("\"{0}\" waits to be published: offline now, it is sent when the service can be reached.", "“{0}”等待发布：现在离线，连上服务器后发送。");

    // ---- racing ----
    public static readonly Words RacingTitle = new("RACING", "竞速");
    public static readonly Words RacingUnit = new("RACING UNIT {0}", "竞速单元 {0}");
    /// <summary>
    /// {0} must already be written as a time, because the entry sets no format; a plain number of
    /// seconds would appear as it is. The same holds for BestTime. NoTime shows the pattern to
    /// match: minutes, seconds and two decimals.
    /// </summary>
    public static readonly Words RaceTime = new("TIME {0}", "时间 {0}");
    public static readonly Words Finish = new("FINISH!", "冲线！");
    public static readonly Words BestTime = new("BEST {0}", "最佳 {0}");
    /// <summary>
    /// Fills the place of a time that does not exist yet. It is laid out like a real time so that
    /// the column keeps its look, and it has no placeholder, so nothing is passed to it.
    /// </summary>
    public static readonly Words NoTime = new("--:--.--", "--:--.--");
    public static readonly Words WorldRank = new("WORLD RANK #{0}", "世界排名 #{0}");
    /// <summary>
    /// The wait for an answer, with RankOffline and RankKept as the two ways of ending without a
    /// rank and WorldRank as the result. Keep the cases apart, since one asks the player to connect
    /// and the other says the time will be sent.
    /// </summary>
    public static readonly Words RankWaiting = new("Asking for your world rank...", "正在获取世界排名……");
    public static readonly Words RankOffline = new("Connect to the internet for a world rank.", "联网后可获得世界排名。");
    /// <summary>Online, but the race's upload got no rank back: the time stays on this device until it can be sent.</summary>
    public static readonly Words RankKept = new("offline: your time is kept and will be sent", "离线：成绩已保存，联网后发送");
    public static readonly Words NextRace = new("NEXT RACE", "下一场");
    /// <summary>
    /// {0} and {1} are unit and race joined with a hyphen, so 1 and 4 give "RACE 1-4". The Chinese
    /// and English keep the same pattern.
    /// </summary>
    public static readonly Words RacingLevel = new("RACE {0}-{1}", "竞速 {0}-{1}");
    /// <summary>The way back out of a menu screen, on every screen that has one.</summary>
    public static readonly Words Back = new("BACK", "返回");
    public static readonly Words Locked = new("LOCKED", "未解锁");
    public static readonly Words RivalGhost = new("RIVAL", "对手");
    public static readonly Words OwnGhost = new("YOUR BEST", "你的最佳");
    public static readonly Words NoGhost = new("NO GHOST YET", "暂无幽灵车");

    // ---- player info and nickname ----
    public static readonly Words MyInfo = new("MY INFO", "我的信息");
    public static readonly Words Country = new("COUNTRY: {0}", "国家: {0}");
    public static readonly Words Ok = new("OK", "确定");
    public static readonly Words ChangeNick = new("NICKNAME", "昵称");
    /// <summary>
    /// Reads exactly as ChangeNick does. They are separate entries, so a new wording meant for both
    /// has to be entered twice.
    /// </summary>
    public static readonly Words Nickname = new("NICKNAME", "昵称");
    public static readonly Words NewNickname = new("New nickname", "新昵称");
    public static readonly Words Cancel = new("CANCEL", "取消");
    /// <summary>
    /// The Chinese side comes from UI_ChangeName, so only the English can be changed here.
    /// NickFault also uses this entry as its default: a fault value without a case of its own is
    /// reported as forbidden characters, so a new kind of fault needs its own case there to get its
    /// own message.
    /// </summary>
    public static readonly Words IllegalNick = new("The nickname has characters that are not allowed!", UI_ChangeName.IllegalNickTip);
    public static readonly Words NickBlank = new("The nickname cannot be blank!", "昵称不能为空！");
    /// <summary>
    /// Tells the player which alphabets clash. The text does not test anything itself; NickFault
    /// selects it for MixedScripts.
    /// </summary>
    public static readonly Words NickMixedScripts = new("The nickname mixes alphabets (Latin with Cyrillic or Greek letters)!", "昵称不能混用拉丁字母与西里尔或希腊字母！");
    public static readonly Words NickTaken = new("That nickname is taken: try another!", "该昵称已被使用，请换一个！");
    /// <summary>
    /// A refusal by the service with no detail given. It is kept apart from NickTaken because
    /// trying another name is the clear answer there, while here the cause is not stated.
    /// </summary>
    public static readonly Words NickRefused = new("The rank service refused that nickname!", "排行服务拒绝了该昵称！");

    /// <summary>What the game says when a nickname is refused for <paramref name="fault"/>.</summary>
    public static Words NickFault(Tumbleweave.NicknameFault fault) => fault switch
    {
        Tumbleweave.NicknameFault.Blank => NickBlank,
        Tumbleweave.NicknameFault.MixedScripts => NickMixedScripts,
        Tumbleweave.NicknameFault.Taken => NickTaken,
        Tumbleweave.NicknameFault.Refused => NickRefused,
        _ => IllegalNick,
    };

    // ---- rewarded video ----
    public static readonly Words TeachingRun = new("Teaching run", "示范录像");
    public static readonly Words TeachingInfo = new("Watch a short video to see this level driven by the ghost car.", "看一段短视频，幽灵车会为你示范本关。");
    public static readonly Words WatchVideo = new("WATCH VIDEO", "观看视频");
    public static readonly Words NoThanks = new("NO THANKS", "不用了");

    // ---- small screens and tips ----
    public static readonly Words SplashLine = new("one touch · flip · land", "一指操控 · 翻转 · 落地");
    public static readonly Words SplashReady = new("GET READY", "准备出发");
    /// <summary>
    /// The form without a number. When the missing amount is known, GoldShortBy tells the player
    /// how much more is needed.
    /// </summary>
    public static readonly Words GoldShort = new("gold is not enough!", "金币不足");
    public static readonly Words UnitOutOfRange = new("No such unit", "章节超出");
    public static readonly Words LevelOutOfRange = new("No such level", "关卡超出");

    // ---- level choice, shop, rank ----
    public static readonly Words ChooseUnit = new("CHOOSE A UNIT", "选择单元");
    /// <summary>A best score (the level choice's tiles, the hall's endless tab); a best time is <see cref="BestTime"/>.</summary>
    public static readonly Words Best = new("BEST", "最高分");
    public static readonly Words SkinShop = new("SKIN SHOP", "皮肤商店");
    public static readonly Words WorldRanking = new("WORLD RANKING", "世界排行榜");
    public static readonly Words NoRanking = new("No ranking yet. Connect to the internet and try again.", "还没有收到排行榜，请联网后再试。");
    public static readonly Words EmptyRanking = new("No one is on the ranking yet.", "排行榜上还没有人。");

    // ---- house ads ----
    public static readonly Words AdTag = new("AD", "广告");
    /// <summary>
    /// The Chinese side says seconds outright while the English leaves the unit unsaid, so {0} has
    /// to be a count of seconds. A value such as "0:05" would read wrongly in Chinese. AdCloseIn
    /// follows the same rule.
    /// </summary>
    public static readonly Words AdRewardIn = new("Reward in {0}", "{0} 秒后获得奖励");
    public static readonly Words AdRewardEarned = new("Reward earned", "已获得奖励");
    public static readonly Words AdCloseIn = new("Close in {0}", "{0} 秒后可关闭");
    public static readonly Words AdCanClose = new("You can close the ad", "可以关闭广告了");
    public static readonly Words Close = new("CLOSE", "关闭");
    public static readonly Words AdEndlessTitle = new("ENDLESS MODE", "无尽模式");
    public static readonly Words AdEndlessLine = new("How far can you go? The track never ends.", "你能开多远？赛道永无尽头。");
    public static readonly Words AdRacingTitle = new("RACE THE GHOSTS", "挑战幽灵车");
    public static readonly Words AdRacingLine = new("Beat the best runs of players around the world.", "击败全球玩家的最佳成绩。");
    public static readonly Words AdShopTitle = new("NEW CARS IN THE SHOP", "商店上新车");
    public static readonly Words AdShopLine = new("Light, heavy, fast or spinning: find your car.", "轻的、重的、快的、会转的：挑一辆你的车。");
    /// <summary>
    /// The number of units comes from the caller, so the ad stays true as units are added, with no
    /// change to the wording.
    /// </summary>
    public static readonly Words AdUnitsTitle = new("{0} UNITS TO MASTER", "{0} 个单元等你挑战");
    public static readonly Words AdUnitsLine = new("New tracks, new tricks, new colours.", "新赛道，新技巧，新颜色。");
    public static readonly Words AdGoThere = new("TAKE ME THERE", "去看看");

    // ---- my levels and the editor ----
    public static readonly Words NewLevel = new("NEW", "新建");
    public static readonly Words EditLevel = new("EDIT", "编辑");
    public static readonly Words PlayLevel = new("PLAY", "试玩");
    public static readonly Words CopyLevel = new("COPY", "复制");
    public static readonly Words RenameLevel = new("RENAME", "改名");
    public static readonly Words DeleteLevel = new("DELETE", "删除");
    public static readonly Words LevelNameCaption = new("NAME", "名称");
    public static readonly Words LevelNameHint = new("Level name", "关卡名称");
    /// <summary>
    /// Quotes the label of the button that makes a level, so a change to NewLevel must be repeated
    /// here in both languages.
    /// </summary>
    public static readonly Words NoLevelsYet = new("No levels yet: NEW makes one.", "还没有关卡：点新建做一个。");
    public static readonly Words ChooseLevelFirst = new("Choose a level first.", "请先选一个关卡。");
    /// <summary>
    /// The first of two taps shows this warning, and it names the DELETE button, so it must follow
    /// a change to DeleteLevel. Keep the words that say the deletion is permanent, as they are the
    /// player's last notice.
    /// </summary>
    public static readonly Words DeleteAgain = new("Tap DELETE again to delete this level for good.", "再点一次删除，关卡将被永久删除。");
    public static readonly Words Deleted = new("Deleted.", "已删除。");
    public static readonly Words NotProvenYet = new("NOT PROVEN YET", "尚未验证");
    public static readonly Words LevelBest = new("BEST {0}", "最佳 {0}");
    public static readonly Words SaveLevel = new("SAVE", "保存");
    public static readonly Words PlayHere = new("FROM HERE", "从这里");
    public static readonly Words Undo = new("UNDO", "撤销");
    public static readonly Words Redo = new("REDO", "重做");
    public static readonly Words StartDown = new("START-", "起点-");
    public static readonly Words StartUp = new("START+", "起点+");
    public static readonly Words Theme = new("THEME", "主题");
    public static readonly Words SizeDown = new("SIZE-", "尺寸-");
    public static readonly Words SizeUp = new("SIZE+", "尺寸+");
    public static readonly Words AmountDown = new("AMT-", "数量-");
    public static readonly Words AmountUp = new("AMT+", "数量+");
    public static readonly Words DeletePiece = new("DEL", "删除");
    public static readonly Words StopPlay = new("STOP", "停止");
    public static readonly Words Again = new("AGAIN", "再来");
    /// <summary>
    /// The two leading spaces are part of the text: it is a suffix that goes after something else,
    /// and they keep it apart. Trimming it would run it into the text before it.
    /// </summary>
    public static readonly Words NotSaved = new("  (NOT SAVED)", "  (未保存)");
    /// <summary>
    /// Two lines, with the score as {0} and the best as {1}. Both are scores here, unlike the
    /// "best" times of the racing entries.
    /// </summary>
    public static readonly Words PlaytestClear = new("LEVEL CLEAR\nSCORE {0} · BEST {1}", "过关\n得分 {0} · 最佳 {1}");
    /// <summary>A text that reads the same in both languages (see <see cref="Phrase.Plain"/>).</summary>
    public static readonly Words AsIs = new("{0}", "{0}");
    /// <summary>
    /// {0} is a number chosen by the caller, which must avoid names already in use if they have to
    /// be distinct; the entry gives the same name for the same number.
    /// </summary>
    public static readonly Words NewLevelName = new("Level {0}", "关卡 {0}");
    /// <summary>
    /// Adds its suffix to whatever name it gets, so a copy of a copy becomes "Hill copy copy". The
    /// name grows with each round, which matters because NameLength states an upper limit.
    /// </summary>
    public static readonly Words CopyName = new("{0} copy", "{0} 副本");
    /// <summary>
    /// Its English side equals the last entry of SignTips, and SignTip finds the translation
    /// through that text. Change the English in one place only and the default tip is shown in
    /// English to a Chinese player too, since the lookup misses.
    /// </summary>
    public static readonly Words DefaultTip = new("Hold to go!", "按住前进！"); // also a sign tip (SignTips)
    public static readonly Words FolderUnreadable = new("The levels folder cannot be read: {0}", "无法读取关卡文件夹：{0}");
    public static readonly Words FolderUnwritable = new("The levels folder cannot be written: {0}", "无法写入关卡文件夹：{0}");
    public static readonly Words PictureLater = new("(the picture comes with the first proof)", "（第一次验证后会有图片）");
    /// <summary>
    /// The plus-minus sign is literal, so pass a bare whole number of frames: 4 gives "margin ±4
    /// frames". ProvenLine states the same margin as {1}, after a description of the run.
    /// </summary>
    public static readonly Words ProvenRow = new("PROVEN  margin ±{0} frames", "已验证  容差 ±{0} 帧");
    /// <summary>
    /// The format inside the braces rounds to a whole number, so 187.6 shows as "x 188". It works
    /// on a number; a value already turned into text would ignore the format and appear unrounded.
    /// </summary>
    public static readonly Words NotProvenRow = new("NOT PROVEN: every plan failed by x {0:0}", "未通过验证：所有方案都没能越过 x {0:0}");
    public static readonly Words CannotOpen = new("The level cannot be opened.", "无法打开这个关卡。");
    /// <summary>A level piece the content loader refused; its own message names the file and field.</summary>
    public static readonly Words PieceRefused = new("{0}", "关卡文件有误：{0}");

    // ---- the editor's lines ----
    public static readonly Words Refused = new("Refused: {0}", "未执行：{0}");
    public static readonly Words NotSavedBecause = new("Not saved: {0}", "未保存：{0}");
    /// <summary>
    /// The full stop after {0} is in the entry, so the reason must not end with one. With NoFinish
    /// the line reads "Saved. Not proven: the level has no finish."
    /// </summary>
    public static readonly Words SavedUnplayable = new("Saved. Not proven: {0}.", "已保存。未验证：{0}。");
    public static readonly Words SavedNoProver = new("Saved. The proof is not available here.", "已保存。这里无法验证关卡。");
    /// <summary>
    /// Says first that the level is saved, because the proof comes afterwards and may fail or be
    /// cancelled. ProofCancelled repeats that the save stands.
    /// </summary>
    public static readonly Words SavedProving = new("Saved. Proving: the plan search is looking for a passing touch plan…", "已保存。验证中：正在搜索能通关的按压方案……");
    public static readonly Words ProofCancelled = new("Proof cancelled: the level is saved but not proven.", "验证已取消：关卡已保存，但未验证。");
    /// <summary>
    /// Ends at {0} with no full stop, unlike SavedUnplayable. ProofNoAnswer is a phrase that fits
    /// here: "Not proven: the proof gave no answer".
    /// </summary>
    public static readonly Words NotProvenBecause = new("Not proven: {0}", "未验证：{0}");
    public static readonly Words ProofNoAnswer = new("the proof gave no answer", "验证没有给出结果");
    /// <summary>
    /// {0} is a phrase such as the ones PassesOneTouch and PassesTouches make, and {1} the margin
    /// in frames: "PROVEN: passes in 7.3 s with 3 touches; margin ±4 frames."
    /// </summary>
    public static readonly Words ProvenLine = new("PROVEN: {0}; margin ±{1} frames.", "已验证：{0}；容差 ±{1} 帧。");
    /// <summary>
    /// Chosen for a touch count of 1, only because English changes the noun. It still takes the
    /// count as {1}, so a caller can pass the same two values to this entry or to PassesTouches.
    /// The time keeps one decimal even when it is zero: 7 shows as "7.0 s".
    /// </summary>
    public static readonly Words PassesOneTouch = new("passes in {0:0.0} s with {1} touch", "{0:0.0} 秒通关，按压 {1} 次");
    public static readonly Words PassesTouches = new("passes in {0:0.0} s with {1} touches", "{0:0.0} 秒通关，按压 {1} 次");
    /// <summary>
    /// Refers to a red line in the editor's view, so the text depends on that colour. The 0.#
    /// format drops a zero decimal: 84.0 shows as "84" and 84.26 as "84.3".
    /// </summary>
    public static readonly Words NotProvenLine = new("NOT PROVEN: every searched plan failed; the furthest x reached is {0:0.#} (the red line).", "未通过验证：搜索到的方案全部失败；最远到达 x {0:0.#}（红线处）。");
    public static readonly Words NotProvenYetLine = new("Not proven yet: SAVE runs the proof.", "尚未验证：点保存即开始验证。");
    public static readonly Words CursorOffGround = new("put the cursor over ground to play from there", "要从这里开始，请把光标移到地面上方");
    /// <summary>
    /// Names the Esc key, which is text only and does not bind it; a change of the key has to be
    /// made here too. PlayLine has the same ending but takes a name as {0}, which moves the score
    /// to {1}.
    /// </summary>
    public static readonly Words PlaytestLine = new("PLAYTEST · Esc stops · score {0}", "试玩 · Esc 停止 · 得分 {0}");
    public static readonly Words PlayLine = new("{0} · score {1}", "{0} · 得分 {1}");
    public static readonly Words RunStopped = new("Stopped.", "已停止。");
    public static readonly Words RunFinished = new("Finished.", "已冲线。");
    public static readonly Words RunCrashed = new("Crashed.", "撞车了。");
    public static readonly Words RunTimeUp = new("Time is up.", "时间到。");
    /// <summary>
    /// {0} is a whole sentence with its own full stop, such as RunCrashed, giving "Crashed. The
    /// path of the run is drawn over the level." The space after {0} is on the English side only,
    /// since Chinese punctuation needs none.
    /// </summary>
    public static readonly Words RunWithPath = new("{0} The path of the run is drawn over the level.", "{0}这次行驶的路线已画在关卡上。");
    public static readonly Words FurthestMark = new("furthest x {0:0.#}: no plan got past", "最远 x {0:0.#}：没有方案能越过");
    /// <summary>
    /// Takes five values: the item's name, x, y, size and amount. Amount keeps up to two decimals
    /// and the others one, so an amount of 0.25 stays "0.25" while a size of 0.25 would lose a
    /// digit. The name should come from ItemNames in the shown language.
    /// </summary>
    public static readonly Words SelectedItem = new("{0} at x {1:0.#}, y {2:0.#}, size {3:0.#}, amount {4:0.##}", "{0}：x {1:0.#}，y {2:0.#}，尺寸 {3:0.#}，数量 {4:0.##}");
    /// <summary>
    /// {0} is the shape's name, {1} its length and {2} its rise. A negative rise shows its minus
    /// sign after the word "rise", so a fall needs no entry of its own.
    /// </summary>
    public static readonly Words SelectedGround = new("{0} {1:0.#} m, rise {2:0.#} m", "{0} {1:0.#} 米，升高 {2:0.#} 米");
    public static readonly Words ClickToPlace = new("click the level to place: {0}", "点击关卡放置：{0}");
    /// <summary>
    /// A status line for the editor's idle state. NothingIsSelected words the same fact as a
    /// refusal, to follow a colon.
    /// </summary>
    public static readonly Words NothingSelected = new("nothing selected", "未选中");
    /// <summary>
    /// The spaces and dots are the layout of the line. {0} to {2} are shown as given, {3} is a
    /// number rounded to one decimal, and {4} is closing text that the caller chooses.
    /// </summary>
    public static readonly Words EditorInfo = new("{0}   start {1}   theme {2}   ends at x {3:0.#}   ·   {4}", "{0}   起点 {1}   主题 {2}   终点 x {3:0.#}   ·   {4}");
    public static readonly Words LimitMark = new("x {0:0}: the end of every level", "x {0:0}：所有关卡的尽头");
    public static readonly Words TipHint = new("The tip's text (Enter keeps it)", "提示文字（回车保存）");
    /// <summary>
    /// Describes the editor's keys but does not define them, so a change to a binding must be
    /// repeated on both sides. Square brackets are harmless in a format string, but a curly brace
    /// added here would be read as a placeholder if the text is formatted.
    /// </summary>
    public static readonly Words EditorHelp = new(
        "Click a piece, then the level; drag to move or stretch · P play · C play here · Del · Ctrl+Z/Y\n[ ] size · - = amount · PgUp/PgDn start · T theme · wheel zoom · arrows scroll · Ctrl+S save",
        "先点部件，再点关卡；拖动可移动或拉伸 · P 试玩 · C 从这里玩 · Del 删除 · Ctrl+Z/Y 撤销/重做\n[ ] 尺寸 · - = 数量 · PgUp/PgDn 起点 · T 主题 · 滚轮缩放 · 方向键滚动 · Ctrl+S 保存");

    /// <summary>The palette's ground shapes, by <see cref="GroundKind"/>.</summary>
    public static readonly Words[] GroundNames =
    [
        new("flat", "平地"), new("slope", "斜坡"), new("ramp", "跳台"), new("landing", "落地坡"), new("step", "台阶"), new("gap", "深沟"),
    ];

    /// <summary>The palette's props and moving parts, by <see cref="ItemKind"/>.</summary>
    public static readonly Words[] ItemNames =
    [
        new("speed pad", "加速板"), new("star", "星星"), new("tip", "提示牌"), new("finish", "终点"), new("lift", "升降台"), new("slide", "滑台"),
        new("drop", "坠落台"), new("tilt", "翻板"), new("swoop", "摆臂"), new("swing", "摆锤"), new("spinner", "转杆"),
    ];

    // ---- what a level must keep to (refusals and file errors) ----
    public static readonly Words NameLength = new("a name is 1 to {0} characters", "名称须为 1 到 {0} 个字符");
    public static readonly Words StartHeightRange = new("the start height is 0 to {0}", "起点高度须为 0 到 {0}");
    /// <summary>
    /// {0} is the number of themes and {1} the highest index, which is one less because counting
    /// starts at 0: 5 themes need 5 and 4, giving "there are 5 colour themes (0 to 4)".
    /// </summary>
    public static readonly Words ThemeRange = new("there are {0} colour themes (0 to {1})", "共有 {0} 种颜色主题（0 到 {1}）");
    public static readonly Words TooManyShapes = new("at most {0} ground shapes", "地面最多 {0} 段");
    public static readonly Words TooManyItems = new("at most {0} items", "物件最多 {0} 个");
    /// <summary>
    /// {0} is a piece's name, as in GroundNames or ItemNames. The English article is fixed as "a",
    /// which works because the names there begin with a consonant sound; a new name beginning with
    /// a vowel would read badly in this and the similar phrases below.
    /// </summary>
    public static readonly Words NoLength = new("a {0} has no length", "{0}没有长度");
    /// <summary>
    /// {1} and {2} are the shortest and longest length as numbers, so 2 and 40.5 show as "2 to 40.5
    /// m". RiseRange follows the same pattern, and NoLength and NoRise are for pieces that lack the
    /// property altogether.
    /// </summary>
    public static readonly Words LengthRange = new("a {0} is {1:0.#} to {2:0.#} m long", "{0}长 {1:0.#} 到 {2:0.#} 米");
    public static readonly Words NoRise = new("a {0} does not rise", "{0}不能升降");
    public static readonly Words RiseRange = new("a {0} rises {1:0.#} to {2:0.#} m", "{0}升高 {1:0.#} 到 {2:0.#} 米");
    public static readonly Words EndsPast = new("the level would end at x {0:0.#}, past {1:0}", "关卡会在 x {0:0.#} 结束，超过了 {1:0}");
    /// <summary>
    /// The floor of 0 is part of the sentence and not a value, with the reason given to the player:
    /// below it the car leaves the world. Only the offending height is passed in.
    /// </summary>
    public static readonly Words GroundBelow = new("the ground would go down to y {0:0.#}, below 0, where the car falls out of the world", "地面会降到 y {0:0.#}，低于 0，赛车会掉出世界");
    public static readonly Words NotFinite = new("not a finite position", "位置不是有限的数");
    public static readonly Words ReachesPast = new("it would reach x {0:0.#}, past {1:0}", "它会伸到 x {0:0.#}，超过了 {1:0}");
    public static readonly Words BeforeStart = new("it would lie before the start", "它会在起点之前");
    public static readonly Words PastEnd = new("x {0:0.#} is past the level's end at {1:0.#}", "x {0:0.#} 超过了关卡的终点 {1:0.#}");
    /// <summary>
    /// Both bounds are written into the text, so nothing is passed, and a change of the permitted
    /// range needs an edit on both sides. The minus is the typographic sign, not a hyphen.
    /// </summary>
    public static readonly Words YRange = new("y is −2 to 80", "y 须为 −2 到 80");
    public static readonly Words NoSize = new("a {0} has no size", "{0}没有尺寸");
    public static readonly Words SizeRange = new("a {0} is {1:0.#} to {2:0.#} m", "{0}须为 {1:0.#} 到 {2:0.#} 米");
    public static readonly Words NoAmount = new("a {0} has no amount", "{0}没有数量");
    public static readonly Words AmountRange = new("a {0} takes {1:0.#} to {2:0.#}", "{0}的数量须为 {1:0.#} 到 {2:0.#}");
    public static readonly Words TipLength = new("a tip is at most {0} characters", "提示最多 {0} 个字符");
    /// <summary>
    /// Three entries share the subject: this one states the limit of one, NoFinish reports that
    /// there is none, and FinishAlready tells a player who adds a second to move the first.
    /// </summary>
    public static readonly Words OneFinish = new("a level has one finish", "一个关卡只能有一个终点");
    /// <summary>
    /// {0} is the length of track needed after the finish, shown in whole metres, and {1} is where
    /// the level ends now: 20 and 145.5 give "needs 20 m of track after it (the level ends at
    /// 145.5)".
    /// </summary>
    public static readonly Words RunOut = new("the finish needs {0:0} m of track after it (the level ends at {1:0.#})", "终点后面需要 {0:0} 米赛道（关卡在 {1:0.#} 结束）");
    public static readonly Words NoFinish = new("the level has no finish", "关卡没有终点");
    public static readonly Words FinishAlready = new("the level has its finish already: drag it instead", "关卡已经有终点了：请拖动它");
    /// <summary>
    /// {0} is the item's name and {1} the x where it would stand. A gap in the ground is such a
    /// place, so the message names the position for the player to find.
    /// </summary>
    public static readonly Words NoGroundThere = new("a {0} stands on the ground: there is none at x {1:0.#}", "{0}要放在地面上：x {1:0.#} 处没有地面");
    public static readonly Words NothingIsSelected = new("nothing is selected", "没有选中任何东西");
    public static readonly Words SelectTipFirst = new("select a tip first", "请先选中一个提示牌");
    public static readonly Words NothingToUndo = new("nothing to undo", "没有可撤销的操作");
    public static readonly Words NothingToRedo = new("nothing to redo", "没有可重做的操作");
    /// <summary>
    /// Two colons part three pieces: the fixed text, {0} and {1}. The rule's wording goes in as a
    /// finished phrase in the shown language, since this entry translates only its own words.
    /// </summary>
    public static readonly Words BreaksRule = new("the level breaks a rule: {0}: {1}", "关卡违反了规则：{0}：{1}");

    // ---- a level file that cannot be used ----
    public static readonly Words FileError = new("{0}: {1}: {2}", "{0}：{1}：{2}");
    public static readonly Words FileMissing = new("the file is missing", "文件不存在");
    public static readonly Words FileUnreadable = new("cannot read the file: {0}", "无法读取文件：{0}");
    /// <summary>
    /// Both values are plain byte counts, the actual size first and the limit second; no conversion
    /// to larger units happens here.
    /// </summary>
    public static readonly Words FileTooBig = new("the file is {0} bytes; a level file is at most {1}", "文件有 {0} 字节；关卡文件最多 {1} 字节");
    /// <summary>
    /// The form for when no position is known. BadJsonAt adds the line as {0} and the byte within
    /// it as {1}.
    /// </summary>
    public static readonly Words BadJson = new("bad JSON", "JSON 格式错误");
    public static readonly Words BadJsonAt = new("bad JSON at line {0}, byte {1}", "JSON 格式错误：第 {0} 行第 {1} 字节");
    public static readonly Words LevelNotObject = new("a level is a JSON object", "关卡须是一个 JSON 对象");
    /// <summary>
    /// {0} is a noun phrase with its own article, such as TheNumber, AList or TheNull make, so the
    /// result reads "expected an object, got a list". A bare type name or value would leave the
    /// sentence incomplete.
    /// </summary>
    public static readonly Words ExpectedObject = new("expected an object, got {0}", "应为对象，实为{0}");
    /// <summary>
    /// {0} is the list of accepted keys as one string; joining them is up to the caller. It lets
    /// the author of a level file spot a misspelt key.
    /// </summary>
    public static readonly Words UnknownKey = new("unknown key (known: {0})", "未知的键（可用的键：{0}）");
    public static readonly Words ExpectedList = new("expected a list, got {0}", "应为列表，实为{0}");
    public static readonly Words TooManyEntries = new("{0} entries; at most {1}", "{0} 项；最多 {1} 项");
    public static readonly Words Missing = new("missing", "缺少这一项");
    public static readonly Words ExpectedNumber = new("expected a number, got {0}", "应为数字，实为{0}");
    public static readonly Words ExpectedWhole = new("expected a whole number, got {0}", "应为整数，实为{0}");
    public static readonly Words ExpectedText = new("expected a string, got {0}", "应为字符串，实为{0}");
    /// <summary>
    /// Counts characters, where TooManyEntries counts list entries; both give the actual number
    /// first and the limit second, so 90 and 60 read "90 characters; at most 60".
    /// </summary>
    public static readonly Words TextTooLong = new("{0} characters; at most {1}", "{0} 个字符；最多 {1} 个");
    public static readonly Words ControlCharacters = new("control characters are not allowed", "不允许有控制字符");
    /// <summary>
    /// {0} is the permitted values already joined into one string, and {1} is the noun phrase for
    /// what was found, as in the other "expected" entries, where that phrase is {0}.
    /// </summary>
    public static readonly Words ExpectedOneOf = new("expected one of {0}, got {1}", "应为 {0} 之一，实为{1}");
    /// <summary>
    /// From here to NoValue are the noun phrases for what a file held instead of what was expected.
    /// TheString quotes the value it is given, so pass it without quotation marks.
    /// </summary>
    public static readonly Words TheString = new("the string \"{0}\"", "字符串“{0}”");
    public static readonly Words TheNumber = new("the number {0}", "数字 {0}");
    public static readonly Words AnObject = new("an object", "对象");
    public static readonly Words AList = new("a list", "列表");
    public static readonly Words ABoolean = new("a boolean", "布尔值");
    public static readonly Words TheNull = new("null", "空值 null");
    /// <summary>
    /// For a place where there is no value at all, as distinct from TheNull, which is a null
    /// written in the file.
    /// </summary>
    public static readonly Words NoValue = new("nothing", "空");

    // ---- the proof's working lines ----
    public static readonly Words ProofStarting = new("starting", "正在启动");
    public static readonly Words ProofPasses = new("passes", "能通关");
    public static readonly Words ProofReached = new("reached x {0:0}", "到达 x {0:0}");
    /// <summary>
    /// {0} is where the jump lies, rounded to a whole number, and {1} the spin being tried, shown
    /// as it is given.
    /// </summary>
    public static readonly Words ProofJump = new("jump at x {0:0}: spin {1}", "x {0:0} 处的跳跃：旋转 {1}");
    /// <summary>
    /// Wraps another progress line and adds which attempt it is: around ProofJump it reads "jump at
    /// x 120: spin 2 (way 1 of 4)". {0} must be formatted first, since its own placeholders would
    /// not be filled in here.
    /// </summary>
    public static readonly Words ProofWay = new("{0} (way {1} of {2})", "{0}（第 {1}/{2} 种方式）");
    public static readonly Words ProofReplaying = new("replaying the plan", "正在重放方案");
    public static readonly Words ProofMargin = new("measuring the margin", "正在测量容差");
    public static readonly Words ProofCouldNotStart = new("the proof could not start: {0}", "验证无法启动：{0}");
    public static readonly Words ProofStopped = new("the proof stopped without an answer", "验证中途停止，没有结果");
    /// <summary>
    /// The English side passes the message through untouched, while the Chinese adds a lead-in
    /// saying the proof failed, so a message in another language still has some context.
    /// PieceRefused is built the same way.
    /// </summary>
    public static readonly Words ProofFailedWith = new("{0}", "验证出错：{0}");
    /// <summary>
    /// The short form for a working line; ProofCancelled is the full sentence that also says the
    /// level is saved.
    /// </summary>
    public static readonly Words ProofCancelledShort = new("cancelled", "已取消");
}
