using System.Numerics;
using Dashway.Core;
using Dashway.Host.UI;
using Dashway.Persistence;
using Dashway.Screens.Common;
using Dashway.Screens.Small;
using Dashway.World.Ghost;
using TernBasic.AD;
using TernBasic.UI;
using Tumbleweave;

namespace Dashway.Screens.RewardVideo;

/// <summary>
/// Offers the level's teaching run for a rewarded video. After a video watched to the end the
/// level's recorded demonstration goes into the ghost car's path, the level's video is marked as
/// watched, "VIDEOADOVER" is posted and the screen closes. Main thread only.
/// </summary>
public sealed partial class UI_ADVideo : UIMain
{
    public const string Path = "UI/UI_ADVideo";

    /// <summary>Rule 0 the rewarded video, rule 1 the follow-up (never played from here).</summary>
    public static readonly int[] RuleIds = [0, 1];

    /// <summary>Error line of a demonstration that could not be read.</summary>
    public const string ReadFailText = "137:读取失败!";

    /// <summary>The panel's slide in and out.</summary>
    public OpenUIAniCtrl? Bg;

    /// <summary>An ad is loaded and ready.</summary>
    public bool isLoad;

    /// <summary>A watched ad also sends "ab_rewardtwo_if"; off unless the screen asset sets it.</summary>
    public bool isCha;

    public ADPlayHelper? aDPlayHelper;

    private Action<string?>? _onLoadBack, _onPlayBack;
    private Func<int, bool>? _onRewardCheck;

    public override UIType UIType => UIType.BannerUI;

    protected override void OnStart()
    {
        EnableAd();
        Bg?.Open(null);
        aDPlayHelper?.Load();
    }

    protected override void OnDestroy()
    {
        DisableAD();
        // A play this screen started and never heard back from must not keep the interstitials waiting.
        if (gameMain?.Ads.Playing == GameMain.ADType.Award) gameMain.Ads.Playing = GameMain.ADType.None;
    }

    protected override void OnButtonClick(Button btn)
    {
        switch (btn.Object.Name)
        {
            case "btn_LookADS":
                LookADS();
                break;
            case "Mask":
            case "btn_Bg":
                Host.Time.TimeScale = 1f;
                ClosePanel();
                break;
        }
    }

    /// <summary>Plays the rewarded video when one is loaded; else the ad-loading tip and a new load.</summary>
    public void LookADS()
    {
        if (!isLoad)
        {
            UI_Tip.Create("");
            aDPlayHelper?.Load();
            return;
        }
        // The type first: a play that fails at once reports before Play returns, and its failure path must find it set.
        gameMain.Ads.Playing = GameMain.ADType.Award;
        aDPlayHelper?.Play();
    }

    /// <summary>The main rule's load outcome (null or empty: loaded).</summary>
    public void OnLoadBack(string? result) => isLoad = string.IsNullOrEmpty(result);

    /// <summary>The chain's outcome; only the play this screen started (<c>Award</c>) is rewarded.</summary>
    public void OnPlayBack(string? result)
    {
        if (!string.IsNullOrEmpty(result))
        {
            isLoad = false;
            aDPlayHelper?.Load();
            gameMain.Ads.Playing = GameMain.ADType.None;
            return;
        }
        if (gameMain.Ads.Playing != GameMain.ADType.Award) return;
        gameMain.Ads.Playing = GameMain.ADType.None;
        if (isCha) gameMain.SendAnalyticsEvent("ab_rewardtwo_if", 0);
        GetRecord();
    }

    /// <summary>The follow-up rule never plays from this screen.</summary>
    public bool OnRewardCheck(int id) => false;

    /// <summary>Reads the current level's demonstration from the app package; it arrives in a later frame.</summary>
    public void GetRecord() =>
        StartRoutine(RecordCtrl.LoadTeachVideo(Host, TargetUnits, TargetLevel, OnTeachVideo));

    /// <summary>The level whose teaching run is offered: the controller's current one unless the opener names another (the level choice offers the stored next level).</summary>
    public int TargetUnits => _targetUnits ?? gameMain.CurrUnits;

    public byte TargetLevel => _targetLevel ?? gameMain.CurrLevel;

    private int? _targetUnits;
    private byte? _targetLevel;

    /// <summary>Offers the teaching run of (<paramref name="units"/>, <paramref name="level"/>).</summary>
    public void Target(int units, byte level)
    {
        _targetUnits = units;
        _targetLevel = level;
    }

    private void OnTeachVideo(AFrameDate[]? frames)
    {
        if (frames is null || frames.Length == 0)
        {
            Host.Log.Error(ReadFailText);
            return;
        }
        var record = GhostPlayerCtrl.Record;
        record.Clear();
        foreach (var f in frames) record.Add(new Vector3(f.X / 100f, f.Y / 100f, f.R / 10f));
        SeveCtrl.SeveLookVideo(TargetUnits, TargetLevel);
        gameMain.Runs.KeepTeachGhost(TargetUnits, TargetLevel, record);
        EventManager.PostEvent(EventKey.VIDEOADOVER, null);
        ClosePanel();
    }

    private void EnableAd()
    {
        var center = gameMain?.ADCenter;
        if (center is null) return;
        aDPlayHelper = new ADPlayHelper(center, RuleIds);
        isLoad = false;
        _onLoadBack = OnLoadBack;
        _onPlayBack = OnPlayBack;
        _onRewardCheck = OnRewardCheck;
        aDPlayHelper.OnLoad += _onLoadBack;
        aDPlayHelper.OnPlay += _onPlayBack;
        aDPlayHelper.OnCheck += _onRewardCheck;
        aDPlayHelper.Load();
    }

    private void DisableAD()
    {
        if (aDPlayHelper is null) return;
        aDPlayHelper.Release();
        aDPlayHelper.OnLoad -= _onLoadBack;
        aDPlayHelper.OnPlay -= _onPlayBack;
        aDPlayHelper.OnCheck -= _onRewardCheck;
        aDPlayHelper = null;
    }

    private void ClosePanel()
    {
        if (Bg is null) Close();
        else Bg.Close(Close);
    }
}
