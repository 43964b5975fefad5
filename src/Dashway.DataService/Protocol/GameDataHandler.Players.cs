using System.Text.RegularExpressions;
using Tumbleweave;

namespace Dashway.DataService.Protocol;

// Nicknames held to the shared rules and unique, and the registration of a machine's key.
public sealed partial class GameDataHandler
{
    /// <summary>The key of <see cref="PlayerRegister"/>.</summary>
    public const uint RegisterKey = 20020;

    // The nickname panel refuses any character from U+4E00 to U+9FBB.
    [GeneratedRegex("[一-龻]")]
    private static partial Regex Chinese();

    /// <summary>
    /// Why a nickname (as sent) is refused, or <see cref="NicknameFault.None"/> with the name as it is
    /// stored: the shared rules (trimmed, NFKC, not blank, one alphabet, letters, digits, spaces and
    /// * . ? @ _ -, at most 24 characters) and the panel's own (no Chinese character, no bad word).
    /// </summary>
    public NicknameFault CheckNickname(string? sent, out string name)
    {
        name = Nickname.Normalize(sent);
        var fault = Nickname.Check(name);
        if (fault != NicknameFault.None) return fault;
        if (Chinese().IsMatch(name)) return NicknameFault.Refused;
        foreach (var bad in content.BadWords)
        {
            if (name.Contains(bad, StringComparison.Ordinal)) return NicknameFault.Refused;
        }
        return NicknameFault.None;
    }

    /// <summary>The name a message brings for a player not known yet: its own when the rules take it, else null (a made-up one).</summary>
    private string? NicknameOrNull(string? sent) => CheckNickname(sent, out var name) == NicknameFault.None ? name : null;

    /// <summary>A refused nickname's reply text: "nickname refused: " and the fault's name, which the game reads.</summary>
    public static string NicknameRefusal(NicknameFault fault) => "nickname refused: " + fault;

    private async Task<NickNameBackData> SetNickname(string machine, GameRankNickName m, CancellationToken ct)
    {
        var fault = CheckNickname(m.NickName, out var name);
        if (fault != NicknameFault.None) throw Refusal.Bad(NicknameRefusal(fault));
        if (!await _store.Players.SetNicknameAsync(machine, name, ct)) throw new Refusal(StatusCodes.Status409Conflict, NicknameRefusal(NicknameFault.Taken));
        return new NickNameBackData { KindID = GameKind, Machine = machine, NickName = name };
    }

    /// <summary>Binds the key to the machine on first use; the same key again is confirmed, another one refused (409).</summary>
    private async Task<PlayerRegisterBack> Register(string machine, PlayerRegister m, CancellationToken ct)
    {
        if (m.Key is null || m.Key.Length != RequestSignature.SecretBytes * 2 || !IsLowerHex(m.Key))
        {
            throw Refusal.Bad($"Key is not {RequestSignature.SecretBytes * 2} lower-case hex digits");
        }
        if (!await _store.Keys.RegisterAsync(machine, Convert.FromHexString(m.Key), ct))
        {
            throw new Refusal(StatusCodes.Status409Conflict, "the machine is registered with another key");
        }
        return new PlayerRegisterBack { KindID = GameKind, Machine = machine, Registered = true };
    }

    private static bool IsLowerHex(string s)
    {
        foreach (char c in s)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        }
        return true;
    }
}
