using Dashway.Host;

namespace Dashway;

// The controller's calls into parts of the game that land with their own code. Each is a partial
// method: the part that owns it implements it in a GameMain partial file of its own, next to the
// manager field it adds. Until then the call is compiled away and the run goes on without it.
public partial class GameMain
{
    // ---- creation ----

    /// <summary>Language and text components: set their current language to <paramref name="language"/>.</summary>
    partial void SetTextLanguage(Language language);

    /// <summary>UI manager: create <c>UIMgr</c> on <see cref="Assets"/>.</summary>
    partial void CreateUIMgr();

    /// <summary>Message channel: create <c>NetMgr</c> on the data-service address.</summary>
    partial void CreateNetMgr(string url);

    /// <summary>Analytics hub: create <c>ICMgr</c>.</summary>
    partial void CreateICMgr();

    /// <summary>Config manager: create <c>ConfigMgr</c> on <see cref="Assets"/> with an empty preload list.</summary>
    partial void CreateConfigMgr();

    /// <summary>AD center: create <c>ADCenter</c> with no rule file addresses and the <c>ICMgr</c>.</summary>
    partial void CreateADCenter();

    /// <summary>Audio manager: create <c>AudioMgr</c> on <see cref="Assets"/>.</summary>
    partial void CreateAudioMgr();

    /// <summary>Racing record service: create <c>RacNetCtrl</c>; its <c>SendInfoBack</c> forwards to
    /// <see cref="MyLevelBack(int,int,int,long)"/>, its <c>RecordBack</c> saves the target record and then calls
    /// <see cref="RecordBackNext"/>.</summary>
    partial void CreateRacNetCtrl();

    // ---- rank service ----

    /// <summary>Rank service: create <c>RankConnect</c>; <c>afterGetResult</c> stores the list in
    /// <c>ScoreList</c> (type 1), <c>StarList</c> (2) or <c>AllRacingList</c> (3) and calls
    /// <see cref="ContinueRankChain"/>; <c>changeCountry</c> → <see cref="ChangeCountry"/>;
    /// <c>changeNickName</c> → <see cref="ChangeNickName"/>.</summary>
    partial void CreateRankConnect();

    /// <summary>Rank service: its country id and nickname from the stored values.</summary>
    partial void GiveRankStoredPlayer(int country, string nickname);

    /// <summary>Rank service: request the rank list of <paramref name="rankType"/> (1 score, 2 star, 3 racing of all levels).</summary>
    partial void RequestRankList(int rankType);

    /// <summary>Rank service: <c>SendNickname</c>.</summary>
    partial void RankSendNickname(string nick);

    // ---- per-frame pumps ----

    /// <summary>Message channel: deliver the answers that arrived since the last frame.</summary>
    partial void PumpNetMgr();

    /// <summary>AD center: its per-frame update.</summary>
    partial void PumpADCenter();

    /// <summary>Racing record service: <c>OnUpdate()</c>.</summary>
    partial void PumpRacNetCtrl();

    /// <summary>Racing record service: request the rival record of (chapter, level), one-based.</summary>
    partial void RequestRivalRecord(int chapter, int level);

    // ---- ads and analytics ----

    /// <summary>AD center: add <see cref="LoadBack"/> to <c>OnLoadResult</c> and <see cref="PlayADBack"/> to <c>OnResult</c>.</summary>
    partial void SubscribeADResults();

    /// <summary>AD center: load ad rule <paramref name="rule"/>.</summary>
    partial void ADLoadRule(int rule);

    /// <summary>AD center: play ad rule <paramref name="rule"/>.</summary>
    partial void ADPlayRule(int rule);

    /// <summary>Analytics hub: send event <paramref name="name"/> to all services.</summary>
    partial void SendAnalytics(string name);

    // ---- camera and look ----

    /// <summary>Camera: <c>ClosePost()</c> on the main camera.</summary>
    partial void CameraClosePost();

    /// <summary>Camera: switch the bloom effect of the main camera's post-processing on or off.</summary>
    partial void SetBloom(bool on);

    /// <summary>Camera: <c>ShowMap(true)</c> starts the overview, <c>ShowMap(false)</c> follows the car at once.</summary>
    partial void CameraShowMap(bool overview);

    /// <summary>Camera: to the hall pose looking at the new car, up by <paramref name="startHeight"/>, and that becomes its start position.</summary>
    partial void CameraToStartPose(byte startHeight);

    /// <summary>Rendering: set colour property <paramref name="property"/> of the material <see cref="MapMat"/>.</summary>
    partial void SetMapMaterialColor(string property, Color4 color);

    // ---- screens and sound ----

    /// <summary>UI manager: create <see cref="UIPath"/> with "Hall" as a single instance and keep it in <c>hall</c>.</summary>
    partial void CreateHallScreen();

    /// <summary>Audio manager (when it exists): play <paramref name="path"/> once, <c>OnlyOne</c>, type <c>effect</c>, reset on.</summary>
    partial void PlayEffect(string path);

    // ---- car, maps and ghost ----

    /// <summary>Player car: clear the static recorded path (<c>PlayerCtrl.CarRecord</c>).</summary>
    partial void ClearCarRecord();

    /// <summary>Player car: <c>Die()</c> on <see cref="CurrPlayer"/>.</summary>
    partial void RemovePlayer();

    /// <summary>Player car: <c>PlayerCtrl.CreatePlayer(isRange)</c>, kept in <see cref="CurrPlayer"/>.</summary>
    partial void CreatePlayer(bool isRange);

    /// <summary>Level maps: load the pieces of <see cref="MapPath"/> for the current unit and level.</summary>
    partial void LoadLevelMaps();

    /// <summary>Level maps: remove the loaded pieces.</summary>
    partial void RemoveLevelMaps();

    /// <summary>Level maps: the car's start height for the level.</summary>
    partial void SetLevelStartHeight(byte height);

    /// <summary>Racing maps: load the pieces of <see cref="MapPath"/>.</summary>
    partial void LoadRacingMaps();

    /// <summary>Racing maps: remove the loaded pieces.</summary>
    partial void RemoveRacingMaps();

    /// <summary>Racing maps: the car's start height for the level.</summary>
    partial void SetRacingStartHeight(byte height);

    /// <summary>Endless chain: the difficulty becomes <paramref name="difficulty"/>.</summary>
    partial void SetEndlessDifficulty(int difficulty);

    /// <summary>Endless chain: load start piece <paramref name="piece"/>.</summary>
    partial void LoadEndlessStart(int piece);

    /// <summary>Endless chain: recycle the whole chain and load the start again from the piece the car was last on.</summary>
    partial void ReloadEndlessFromLastPiece();

    /// <summary>
    /// Record files and ghost car: the target record of (<see cref="CurrUnits"/>, <see cref="CurrLevel"/>),
    /// else the player's own best record, else nothing; with at least one frame, its path goes to the
    /// ghost car, created for the record's car id at depth 10 and kept in <see cref="CurrGhostPlayer"/>.
    /// </summary>
    partial void CreateGhostFromRecords();
}
