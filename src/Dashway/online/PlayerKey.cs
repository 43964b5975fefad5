using System.Globalization;
using System.Security.Cryptography;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Net;
using TernBasic.Common;
using TernGame.Base;
using Tumbleweave;

namespace Dashway.Online;

/// <summary>
/// The player's key with the data service. On first contact the game makes a secret (32 random
/// bytes, kept in the save store and never written to a log) and registers it; the service binds it
/// to the machine ID on first use and from then on takes a write for this machine only when it is
/// signed with it. The channels sign every POST through <see cref="Sign"/>, on the service's clock as
/// its replies tell it (<see cref="Answered"/>). Main thread.
/// </summary>
public sealed class PlayerKey
{
    /// <summary>Save-store key of the secret (64 hex digits).</summary>
    public const string SecretKey = "ServiceKey";

    /// <summary>Save-store key of the service address the secret was registered with.</summary>
    public const string RegisteredKey = "ServiceKeyRegistered";

    private readonly GameHost host;
    private readonly string _server;
    private byte[]? _secret;
    private bool _asked;

    /// <summary>Seconds the service's clock is ahead of this device's, from the last reply that said its time.</summary>
    private long _clockOffset;

    /// <summary>The key of the player on <paramref name="host"/> with the data service at <paramref name="server"/> (registration is per address).</summary>
    public PlayerKey(GameHost host, string server)
    {
        this.host = host;
        this._server = server;
    }

    /// <summary>True once the service at this address confirmed the key.</summary>
    public bool Registered => host.Store.GetString(RegisteredKey) == _server;

    /// <summary>The secret, made and stored the first time it is needed.</summary>
    private byte[] Secret
    {
        get
        {
            if (_secret is not null) return _secret;
            var stored = host.Store.GetString(SecretKey);
            if (stored.Length == RequestSignature.SecretBytes * 2)
            {
                try
                {
                    return _secret = Convert.FromHexString(stored);
                }
                catch (FormatException)
                {
                }
            }
            _secret = RandomNumberGenerator.GetBytes(RequestSignature.SecretBytes);
            host.Store.SetString(SecretKey, Convert.ToHexStringLower(_secret));
            host.Store.DeleteKey(RegisteredKey);
            return _secret;
        }
    }

    /// <summary>The signature header of a POST of <paramref name="body"/> to <paramref name="url"/> (its key is the address's trailing digits); null for other addresses.</summary>
    public string? Sign(string url, byte[] body)
    {
        int i = url.Length;
        while (i > 0 && char.IsAsciiDigit(url[i - 1])) i--;
        if (i == url.Length || !uint.TryParse(url.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out uint key)) return null;
        return RequestSignature.Make(Secret, key, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + _clockOffset, RequestSignature.NewNonce(), body);
    }

    /// <summary>
    /// A reply of the service: its Date header sets the clock the signatures use, so a device whose clock
    /// is off (a PC that keeps local time as UTC) still signs within the service's window. Refusals carry
    /// the header too, so a write refused for its time goes in once sent again.
    /// </summary>
    public void Answered(HttpRequest request)
    {
        if (request.ServerDate is { } date) _clockOffset = date.ToUnixTimeSeconds() - DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    }

    /// <summary>
    /// Registers the key unless the service at this address already confirmed it; once per start. A
    /// refusal (the machine is bound to another key) is one error line: this machine's writes are then refused.
    /// </summary>
    public void Register(NetMgr net)
    {
        if (_asked || Registered || net.url.Length == 0) return;
        _asked = true;
        net.RegisterListener(MessageID.MainID_Game, MessageID.SubID_Register, Confirmed);
        net.Quest(new PlayerRegister { Machine = CommonTool.GetMachineID(host), Key = Convert.ToHexStringLower(Secret) }, (status, error) =>
        {
            if (status == 409) host.Log.Error("PlayerKey: the data service knows this machine with another key; its writes will be refused");
            else host.Log.Warning("PlayerKey: registration failed (" + error + "); asked again at the next start");
        });
    }

    private void Confirmed(byte[]? payload)
    {
        PlayerRegisterBack? back = null;
        try
        {
            back = JsonMessage.Deserialize<PlayerRegisterBack>(payload);
        }
        catch (System.Text.Json.JsonException)
        {
        }
        if (back is { Registered: true }) host.Store.SetString(RegisteredKey, _server);
        else host.Log.Error("PlayerKey: the registration reply is not a confirmation; dropped");
    }

    /// <summary>Registers the machine's key (key 20020); answered by <see cref="PlayerRegisterBack"/>.</summary>
    [MessageID(MessageID.MainID_Game, MessageID.SubID_Register)]
    public class PlayerRegister : JsonMessage
    {
        public int KindID = GameConst.GameKind;
        public string? Machine;
        public string? Key;
    }

    public class PlayerRegisterBack
    {
        public int KindID;
        public string? Machine;
        public bool Registered;
    }
}
