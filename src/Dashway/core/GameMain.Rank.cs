using Tumbleweave;

namespace Dashway;

// The controller's rank service: its answers fill the kept lists and drive the list chain.
public partial class GameMain
{
    /// <summary>The rank service; created at start.</summary>
    public RankConnect RankConnect = null!;

    private void CreateRankConnect()
    {
        RankConnect = new RankConnect(NetMgr, Host)
        {
            afterGetResult = ReceiveScore,
            changeCountry = ChangeCountry,
            changeNickName = ChangeNickName,
            ARankBack = LevelRankBack,
            refuseNickName = NickNameRefused,
            afterDaily = KeepDailyBoard,
            Outbox = Outbox,
        };
    }

    /// <summary>Told every answer to a nickname sent: (the name, <see cref="NicknameFault.None"/>) when the service confirmed it, else why it was refused.</summary>
    public event Action<string, NicknameFault>? NickNameAnswered;

    /// <summary>Made-up names sent again this start after one was taken.</summary>
    private int madeUpNickRetries;

    /// <summary>
    /// A refused nickname: the stored one stays. A name made up on a first start (stored before it was
    /// confirmed) that is taken is made up again, a few times per start; a name the player typed is
    /// refused with its reason on a tip, in the language shown.
    /// </summary>
    private void NickNameRefused(string sent, NicknameFault fault)
    {
        if (sent == SeveCtrl.PlayerInfoStr[GameInfoStr.MyNickName])
        {
            if (madeUpNickRetries++ < 3)
            {
                var nick = RangeNick.RangeANick(2, 8, Host);
                using var batch = SeveCtrl.Batch();
                SeveCtrl.SeveInfoStr(GameInfoStr.MyNickName, nick);
                RankConnect.SendNickname(nick);
            }
            else
            {
                // Still refused: the hall asks the player (choose a name, take one offered, or later).
                AskAboutRefusedName(sent);
            }
            return;
        }
        UI_Tip.Create(UiText.NickFault(fault).Now);
        NickNameAnswered?.Invoke(sent, fault);
    }

    private void NickNameConfirmed(string nick) => NickNameAnswered?.Invoke(nick, NicknameFault.None);

    /// <summary>Asks for the rank list of <paramref name="rankType"/> (1 score, 2 star, 3 racing of all levels).</summary>
    private void RequestRankList(int rankType)
    {
        if (RankConnect is null) return;
        if (rankType == (int)Dashway.RankType.Racing) RankConnect.SendAllLevelRank(Dashway.RankType.Racing);
        else RankConnect.SendQuest((RankType)rankType);
    }
}
