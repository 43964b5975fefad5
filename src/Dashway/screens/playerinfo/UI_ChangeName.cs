using System.Text.RegularExpressions;
using Dashway.Host.Assets;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Small;
using TernBasic.UI;

namespace Dashway.Screens.PlayerInfo;

/// <summary>
/// The nickname panel on the warning layer: a new nickname is trimmed and normalised (full-width
/// letters become plain ones), checked against the bad-word list, for Chinese characters, for blanks
/// and for alphabets mixed as look-alikes, then sent to the rank service, which confirms it to the
/// controller. Online the panel stays open until the service answers: a confirmed name closes it, a
/// refused one (taken by another player) is said on a tip and the old name stays. Opened from a
/// control of another screen; main thread.
/// </summary>
public sealed partial class UI_ChangeName : UIMain
{
    /// <summary>The bad-word file; its words are separated by the full-width comma.</summary>
    public const string BadWordPath = "Assets/Dashway/Resources/Bad.txt";
    public const char BadWordSeparator = '，';
    public const string IllegalNickTip = "昵称还有非法字符！";

    /// <summary>The bad words, replaced on every load; empty pieces stay (and then refuse every name).</summary>
    public static string[] Array = [];

    // ---- set by the screen's template ----
    public OpenUIAniCtrl Bg = null!;
    public InputField Nick = null!;

    public override UIType UIType => UIType.WarningUI;

    /// <summary>The name sent and not answered yet; null when none is.</summary>
    public string? Waiting { get; private set; }

    private Action<string, Tumbleweave.NicknameFault>? _onAnswer;

    protected override void OnStart()
    {
        Bg.Open(null);
        LoadBadWords(Host.Assets);
        _onAnswer = Answered;
        gameMain.Rank.NickNameAnswered += _onAnswer;
    }

    protected override void OnDestroy()
    {
        if (_onAnswer is not null) gameMain.Rank.NickNameAnswered -= _onAnswer;
    }

    private void Answered(string name, Tumbleweave.NicknameFault fault)
    {
        if (Waiting is null || name != Waiting) return;
        Waiting = null;
        // Refused: the tip says why and the panel stays, with the typed name to change.
        if (fault == Tumbleweave.NicknameFault.None) Bg.Close(Close);
    }

    /// <summary>Reads the bad-word list (an empty list when the file is missing; the loader logs it).</summary>
    public static void LoadBadWords(AssetLoader assets)
    {
        var text = assets.Load<TextAsset>(BadWordPath)?.Text;
        Array = text is null ? [] : text.Split(BadWordSeparator);
    }

    /// <summary>True when <paramref name="name"/> contains none of the bad words (ordinal substring test).</summary>
    public static bool CheckName(string name)
    {
        foreach (var word in Array)
        {
            if (name.Contains(word, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    /// <summary>True when <paramref name="input"/> holds a character from U+4E00 to U+9FBB anywhere.</summary>
    public static bool ContainChinese(string input) => ChineseChar().IsMatch(input);

    [GeneratedRegex("[一-龻]")]
    private static partial Regex ChineseChar();

    protected override void OnButtonClick(Button btn)
    {
        switch (btn.Object.Name)
        {
            case "btn_Sure":
                Sure(Nick.Text);
                break;
            case "btn_Mask":
            case "btn_Cancel":
                Bg.Close(Close);
                break;
        }
    }

    private void Sure(string t)
    {
        if (ContainChinese(t) || !CheckName(t))
        {
            UI_Tip.Create(UiText.IllegalNick.Now);
            return;
        }
        if (t.Length == 0) return;
        var name = Tumbleweave.Nickname.Normalize(t);
        var fault = Tumbleweave.Nickname.Check(name);
        // Normalising can make a character the first test did not see (a compatibility ideograph).
        if (fault == Tumbleweave.NicknameFault.None && (ContainChinese(name) || !CheckName(name))) fault = Tumbleweave.NicknameFault.Characters;
        if (fault != Tumbleweave.NicknameFault.None)
        {
            UI_Tip.Create(UiText.NickFault(fault).Now);
            return;
        }
        gameMain.Rank.SendNicknameToRank(name);
        // Offline, or while the service is away, nothing answers now: the panel closes as it always did
        // (the name waits in the outbox and is confirmed when it is sent).
        if (gameMain.Online.IsOnline && gameMain.Online.OutboxSender?.Failures == 0) Waiting = name;
        else Bg.Close(Close);
    }

    internal static void ResetForTests() => Array = [];
}
