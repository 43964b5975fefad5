using Dashway.Core;
using Dashway.Host.Storage;
using Dashway.Online;

namespace Dashway.Tests.Online;

/// <summary>A booted game whose data service is a local fake; the game pumps its own channels every frame.</summary>
internal sealed class OnlineGame : IDisposable
{
    public readonly FakeDataService Service;
    public readonly TestGame Game;

    /// <summary>A game on a fake service answering with <paramref name="reply"/>; with <paramref name="registered"/> its key is registered there already (a later start), so no registration is sent.</summary>
    public OnlineGame(Func<FakeRequest, FakeReply> reply, string? storedNick = "Ann", bool registered = true)
    {
        Service = new FakeDataService(reply);
        var store = new MemoryKeyValueStore();
        if (storedNick is not null) store.SetString("MyNickName", storedNick);
        if (registered)
        {
            store.SetString(PlayerKey.SecretKey, new string('7', 64));
            store.SetString(PlayerKey.RegisteredKey, Service.BaseUrl);
        }
        Game = new TestGame(store, server: Service.BaseUrl);
    }

    public GameMain Main => Game.Main;

    /// <summary>Real frames until <paramref name="done"/> holds.</summary>
    public void FramesUntil(Func<bool> done, string what) => OnlineWire.FramesUntil(done, () => Game.Driver.RunFrame(), what);

    /// <summary>Frames until no request of either service is pending.</summary>
    public void Settle() => FramesUntil(
        () => Main.Online.NetMgr.webchannel.ssPool.Count == 0 && Main.Rank.RacNetCtrl.Web.ssPool.Count == 0 && Main.Rank.RacNetCtrl.DecodingCount == 0 && !Main.Online.OutboxSender.IsSending,
        "the services to settle");

    public void Dispose()
    {
        Game.Dispose();
        Service.Dispose();
    }
}
