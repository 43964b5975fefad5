using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Dashway.Host;

namespace TernBasic.Common;

/// <summary>
/// The message channel to the data service: posts messages as substituted JSON bodies to the
/// endpoint with their key appended, and hands each reply to the handler registered for the key
/// that leads it. Main thread only; replies reach their handlers inside <see cref="OnUpdate"/>.
/// </summary>
public sealed partial class NetMgr
{
    /// <summary>key = main × MAINNUM + sub.</summary>
    public const uint MAINNUM = 10000;

    // The ID of each message class, read once per class.
    [KeptAcrossResets]
    private static readonly ConcurrentDictionary<Type, MessageIDAttribute?> idCache = new();

    /// <summary>The data-service endpoint; each request appends its decimal key.</summary>
    public readonly string url;

    /// <summary>The channel that carries the bodies (owned).</summary>
    public readonly WebChannel webchannel;

    /// <summary>One reply handler per key; it takes the reply payload, or null when there is none.</summary>
    public readonly Dictionary<uint, Action<byte[]?>> callBackLiseners = new();

    /// <summary>Told the error text of every failed request posted with <see cref="Quest(IMessage)"/>; the game registers none.</summary>
    public event Action<string>? ErrorCall;

    /// <summary>A channel on a given <see cref="WebChannel"/> (the controller's on its host's HTTP client).</summary>
    public NetMgr(string url, WebChannel channel)
    {
        this.url = url;
        webchannel = channel;
    }

    public static uint GetKey(uint main, uint sub) => main * MAINNUM + sub;

    /// <summary>The ID on the message's own class, or null when it has none.</summary>
    public static MessageIDAttribute? GetMessageID(Type messageType) =>
        idCache.GetOrAdd(messageType, static t =>
        {
            // The game's own message classes are written down at build time; a class defined elsewhere is read once.
            Dashway.Host.ReflectionUse.Note("message ID attribute", t);
            return t.GetCustomAttribute<MessageIDAttribute>(inherit: false);
        });

    /// <summary>Called by the game library's generated type table: the ID of every message class it declares.</summary>
    public static void AddMessageIDs((Type Type, uint Main, uint Sub)[] ids)
    {
        foreach (var (type, main, sub) in ids) idCache[type] = new MessageIDAttribute(main, sub);
    }

    /// <summary>Posts the message; its reply is never read.</summary>
    public void Send(IMessage message) => Post(message, false);

    /// <summary>Posts the message; its reply goes to the handler of the reply's key during a later <see cref="OnUpdate"/>.</summary>
    public void Quest(IMessage message) => Post(message, true);

    /// <summary>
    /// As <see cref="Quest(IMessage)"/>; a failure is also told to <paramref name="failed"/> with the HTTP
    /// status (0 when no reply came) and the error text, before <see cref="ErrorCall"/>.
    /// </summary>
    public void Quest(IMessage message, Action<int, string>? failed) => Post(message, true, failed);

    /// <summary>Registers <paramref name="call"/> for (main, sub). A key keeps its first handler; a second one is refused.</summary>
    public void RegisterListener(uint main, uint sub, Action<byte[]?> call)
    {
        uint key = GetKey(main, sub);
        if (callBackLiseners.TryAdd(key, call)) return;
        if (XDebug.Active(LogHelper.Net))
        {
            XDebug.LogErrorFormat(LogHelper.Net, "listener of {0},{1} already registered; refused {2}", main, sub, call.Method.Name);
        }
    }

    public void UnRegisterListener(uint main, uint sub) => callBackLiseners.Remove(GetKey(main, sub));

    public void ResisterErrorListener(Action<string> call) => ErrorCall += call;

    public void UnResisterErrorListener(Action<string> call) => ErrorCall -= call;

    /// <summary>Reports the requests that finished since the last frame; called by the game controller every frame.</summary>
    public void OnUpdate() => webchannel.OnUpdate();

    /// <summary>Drops every pending request unreported and removes every listener.</summary>
    public void Clear()
    {
        webchannel.Clear();
        callBackLiseners.Clear();
    }

    private void Post(IMessage message, bool readReply, Action<int, string>? failed = null)
    {
        // No data service set: the game plays offline and posts nothing.
        if (url.Length == 0) return;
        var id = GetMessageID(message.GetType());
        if (id is null)
        {
            webchannel.Log.Error("NetMgr: " + message.GetType().Name + " has no MessageID; not sent");
            return;
        }
        message.ToData(out var body);
        uint asked = id.Key;
        HttpRequest? sent = null;
        sent = PostBody(asked, body ?? Array.Empty<byte>(), true, readReply ? (error, data) => TakeReply(asked, error, data, sent, failed) : null);
    }

    /// <summary>
    /// Posts a body of key <paramref name="key"/> to the endpoint with the key appended; with
    /// <paramref name="substitute"/> (a rank body) every byte goes through the send table first, in
    /// place. The one way a message body leaves the channel, also for the outbox. Null when offline.
    /// </summary>
    public HttpRequest? PostBody(uint key, byte[] body, bool substitute, Action<string?, byte[]?>? callback)
    {
        if (url.Length == 0) return null;
        if (substitute)
        {
            var map = g_SendByteMap;
            for (int i = 0; i < body.Length; i++) body[i] = map[body[i]];
        }
        return webchannel.Send(url + key.ToString(CultureInfo.InvariantCulture), body, callback);
    }

    /// <summary>
    /// A reply to the request of key <paramref name="asked"/>. It goes to the handler of the key it
    /// asked for, never of a key the reply names otherwise: a reply leading with another key is logged
    /// and dropped, so no answer can start a conversation the game did not have.
    /// </summary>
    public void TakeReply(uint asked, string? error, byte[]? data, HttpRequest? sent = null, Action<int, string>? failed = null)
    {
        if (!string.IsNullOrEmpty(error))
        {
            failed?.Invoke(sent?.StatusCode ?? 0, error);
            ErrorCall?.Invoke(error);
            return;
        }
        if (data is null || data.Length < 4)
        {
            webchannel.Log.Error("NetMgr: reply of " + (data?.Length ?? 0) + " bytes has no key; dropped");
            return;
        }
        var map = g_RecvByteMap;
        for (int i = 0; i < data.Length; i++) data[i] = map[data[i]];
        uint key = BinaryPrimitives.ReadUInt32LittleEndian(data);
        if (key != asked)
        {
            webchannel.Log.Error("NetMgr: the reply to " + asked.ToString(CultureInfo.InvariantCulture) + " carries the key "
                + key.ToString(CultureInfo.InvariantCulture) + "; dropped");
            return;
        }
        if (!callBackLiseners.TryGetValue(key, out var call)) return;
        byte[]? payload = data.Length > 4 ? data.AsSpan(4).ToArray() : null;
        try
        {
            call(payload);
        }
        catch (Exception e)
        {
            webchannel.Log.Error("NetMgr: handler of " + key.ToString(CultureInfo.InvariantCulture) + " failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
