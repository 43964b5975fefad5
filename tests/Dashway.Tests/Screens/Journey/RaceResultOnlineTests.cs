using System.Net;
using System.Net.Sockets;
using Dashway.Core;
using Dashway.Persistence;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.Testing;
using Dashway.Tests.Online;
using Dashway.Tests.Screens.Playing;
using Tumbleweave;
using static Dashway.Core.GameMain;

namespace Dashway.Tests.Screens.Journey;

/// <summary>A race finished while playing online: the result says at once when its time could not be sent, and shows the better best.</summary>
[Collection(GameStaticsCollection.Name)]
public class RaceResultOnlineTests
{
    /// <summary>Hall → RACING → START → race 1-1 driven by its plan, on to the result panel.</summary>
    private static UI_Playing RaceOneOne(ScreenDriver s)
    {
        s.Tap("btn_ModeRacing");
        s.Tap("btn_Start");
        s.Game.Driver.RunFrame();
        s.Tap("btn_Race0_0");
        var playing = s.Playing!;
        ModeFlowTests.Schedule(s, ModeFlowTests.PlanOf("AllMaps/Racing/Units0/Level0"));
        Assert.True(s.Game.Driver.RunUntil(() => playing.RaceResult.ActiveSelf, 1500), "the race was not finished");
        return playing;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithTheServiceDownTheResultSaysTheTimeIsKeptInsteadOfWaitingForARank(bool chinese)
    {
        // A port nobody listens on: the upload is refused at once.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var s = new ScreenDriver(beforeBoot: h => h.Options.ServerAddress = $"http://127.0.0.1:{port}");
        if (chinese)
        {
            s.Tap("btn_Settings");
            s.Tap("btn_Language");
            s.Tap("btn_SettingsDone");
        }
        var playing = RaceOneOne(s);
        var kept = chinese ? UiText.RankKept.Zh : "offline: your time is kept and will be sent";
        Assert.True(s.Game.Driver.RunPacedUntil(() => playing.RaceRank.Content == kept, 10), $"the result shows \"{playing.RaceRank.Content}\"");

    }

    [Fact]
    public void TheBetterOfTheDevicesBestAndTheServicesTimeIsShownAndKept()
    {
        // The service answers with an older, slower time of this player (two hundredths more); the first
        // start's nickname, which goes before the run, is confirmed.
        using var service = new FakeDataService(r =>
        {
            if (r.Key == 20008) return FakeReply.Ok(OnlineWire.ServiceWrites(20008, System.Text.Encoding.UTF8.GetBytes(OnlineWire.Json(r))));
            if (r.Key == 20021) return FakeReply.Ok([]); // the run's inputs, which go before its record
            if (r.Key != 20009) return new FakeReply(503, []);
            var up = WireFormat.Decode(r.Body, WireFormat.GameShadow);
            var info = new GameUserChapterRankInfo { UserRank = 5, GameScore = up.GameScore + 2, Chapter = up.Chapter, Level = up.Level };
            return FakeReply.Ok(WireFormat.Encode(WireFormat.GameUserChapterRankInfo, info));
        });
        using var s = new ScreenDriver(beforeBoot: h => h.Options.ServerAddress = service.BaseUrl);
        var playing = RaceOneOne(s);
        string run = playing.RaceTime.Content; // the first race: this run is the device's best
        Assert.True(s.Game.Driver.RunPacedUntil(() => playing.RaceRank.Content == UiText.WorldRank.Format(5), 10), $"the result shows \"{playing.RaceRank.Content}\"");
        string best = UiText.BestTime.Format(run);
        Assert.Equal(best, playing.RaceBest.Content);
        Assert.Equal((5, run), (SeveCtrl.RacingRecord[0][0].Rank, GameMain.ChangeTime(SeveCtrl.RacingRecord[0][0].Time)));

        s.Run(2f);
        s.Tap("btn_GoBack");
        s.Game.Driver.RunFrame();
        Assert.Equal(GameMode.Racing, s.Hall!.Mode);
        Assert.EndsWith(best, s.Hall.gamePlayer.Content); // "RACE 1-1 · BEST …"

    }
}
