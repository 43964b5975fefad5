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
    public static readonly Words BestScore = new("BEST SCORE: {0}", "最高分: {0}");
    public static readonly Words Streak = new("WINNING STREAK: {0}", "连胜: {0}");
    public static readonly Words RacesDone = new("RACES DONE: {0}/{1}", "已完成竞速: {0}/{1}");
    public static readonly Words ModeBestRacing = new("LEVELS DONE", "已完成");
    public static readonly Words UnitLevel = new("UNIT {0} · LEVEL {1}/{2}", "单元 {0} · 关卡 {1}/{2}");
    public static readonly Words Unit = new("UNIT", "单元");
    public static readonly Words EndlessLine = new("Drive as far as you can. The track gets harder.", "尽量开远，赛道会越来越难。");
    public static readonly Words RacingLine = new("Beat the ghost to the finish.", "比幽灵车更快冲线。");
    public static readonly Words NoNickname = new("PLAYER", "玩家");

    // ---- settings ----
    public static readonly Words SettingsTitle = new("SETTINGS", "设置");
    public static readonly Words Sound = new("SOUND", "声音");
    public static readonly Words Vibration = new("VIBRATION", "振动");
    public static readonly Words Glow = new("GLOW", "辉光");
    public static readonly Words LanguageCaption = new("LANGUAGE", "语言");
    public static readonly Words LanguageName = new("English", "中文");
    public static readonly Words Done = new("DONE", "完成");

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
    public static readonly Words RollCount = new("FLIPS: {0}", "翻转: {0}");
    public static readonly Words WinStreak = new("WINNING STREAK: {0}", "连胜: {0}");
    public static readonly Words NextLevel = new("NEXT LEVEL", "下一关");
    /// <summary>Playing the level again from its start: the pause menu and the end panels.</summary>
    public static readonly Words Replay = new("REPLAY", "重玩");
    public static readonly Words Crashed = new("CRASHED", "撞车了");
    public static readonly Words KeepGoing = new("KEEP GOING", "继续前进");
    public static readonly Words GoTo = new("GO TO", "跳转");
    public static readonly Words WatchLevel = new("WATCH THIS LEVEL DRIVEN", "观看本关示范");
    public static readonly Words WatchNext = new("WATCH LEVEL {0}-{1} DRIVEN", "观看 {0}-{1} 关示范");
    public static readonly Words FirstPrompt = new("HOLD TO DRIVE\nHOLD IN THE AIR TO SPIN", "按住屏幕前进\n空中按住旋转");
    public static readonly Words UnitDone = new("UNIT {0} COMPLETE! UNIT {1} IS OPEN", "单元 {0} 完成！单元 {1} 已开放");
    public static readonly Words AllDone = new("EVERY UNIT COMPLETE!", "全部单元完成！");
    public static readonly Words FlipPopup = new("FLIP ×{0} +{1}", "翻转 ×{0} +{1}");
    public static readonly Words CleanLanding = new("CLEAN LANDING", "完美落地");

    // ---- shop ----
    /// <summary>The cars' names, by car index (a car past the list is called by its number).</summary>
    public static readonly Words[] CarNames =
    [
        new("COMET", "彗星"), new("SPARK", "火花"), new("TITAN", "泰坦"), new("BOLT", "闪电"), new("DRIFT", "漂移"),
    ];
    public static readonly Words CarNumber = new("CAR {0}", "赛车 {0}");
    public static readonly Words StatSpeed = new("SPEED", "速度");
    public static readonly Words StatSpin = new("SPIN", "旋转");
    public static readonly Words StatWeight = new("WEIGHT", "重量");
    public static readonly Words BuyQuestion = new("BUY {0}\nFOR {1} GOLD?", "花 {1} 金币\n购买{0}？");
    public static readonly Words Buy = new("BUY", "购买");
    public static readonly Words GoldShortBy = new("NOT ENOUGH GOLD: {0} MORE NEEDED", "金币不足：还差 {0}");

    // ---- endless ----
    public static readonly Words EndlessScore = new("SCORE {0}", "得分 {0}");
    public static readonly Words Distance = new("{0} m", "{0} 米");
    public static readonly Words Difficulty = new("DIFFICULTY {0}/{1}", "难度 {0}/{1}");
    public static readonly Words EndlessOver = new("RUN OVER", "本局结束");
    public static readonly Words EndlessBest = new("BEST ENDLESS: {0}", "无尽最高: {0}");
    public static readonly Words EndlessStats = new("{0} m · DIFFICULTY {1}/{2}", "{0} 米 · 难度 {1}/{2}");

    // ---- racing ----
    public static readonly Words RacingTitle = new("RACING", "竞速");
    public static readonly Words RacingUnit = new("RACING UNIT {0}", "竞速单元 {0}");
    public static readonly Words RaceTime = new("TIME {0}", "时间 {0}");
    public static readonly Words Finish = new("FINISH!", "冲线！");
    public static readonly Words BestTime = new("BEST {0}", "最佳 {0}");
    public static readonly Words NoTime = new("--:--.--", "--:--.--");
    public static readonly Words WorldRank = new("WORLD RANK #{0}", "世界排名 #{0}");
    public static readonly Words RankWaiting = new("Asking for your world rank...", "正在获取世界排名……");
    public static readonly Words RankOffline = new("Connect to the internet for a world rank.", "联网后可获得世界排名。");
    public static readonly Words NextRace = new("NEXT RACE", "下一场");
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
    public static readonly Words Nickname = new("NICKNAME", "昵称");
    public static readonly Words NewNickname = new("New nickname", "新昵称");
    public static readonly Words Cancel = new("CANCEL", "取消");
    public static readonly Words IllegalNick = new("The nickname has characters that are not allowed!", UI_ChangeName.IllegalNickTip);

    // ---- rewarded video ----
    public static readonly Words TeachingRun = new("Teaching run", "示范录像");
    public static readonly Words TeachingInfo = new("Watch a short video to see this level driven by the ghost car.", "看一段短视频，幽灵车会为你示范本关。");
    public static readonly Words WatchVideo = new("WATCH VIDEO", "观看视频");
    public static readonly Words NoThanks = new("NO THANKS", "不用了");

    // ---- small screens and tips ----
    public static readonly Words SplashLine = new("one touch · flip · land", "一指操控 · 翻转 · 落地");
    public static readonly Words SplashReady = new("GET READY", "准备出发");
    public static readonly Words GoldShort = new("NOT ENOUGH GOLD", "金币不足");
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
    public static readonly Words NoLevelsYet = new("No levels yet: NEW makes one.", "还没有关卡：点新建做一个。");
    public static readonly Words ChooseLevelFirst = new("Choose a level first.", "请先选一个关卡。");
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
    public static readonly Words NotSaved = new("  (NOT SAVED)", "  (未保存)");
    public static readonly Words PlaytestClear = new("LEVEL CLEAR\nSCORE {0} · BEST {1}", "过关\n得分 {0} · 最佳 {1}");
}
