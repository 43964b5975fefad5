using System.Globalization;
using Dashway.Tools;
using TernGame.Base;
using Tumbleweave;

namespace Dashway.App.Simulate;

/// <summary>
/// <c>simulate --server URL</c>: a passed run is uploaded as the game uploads it: the machine's key registered
/// (20020, a fresh secret), then the run's inputs (20021) and its result's own message (a Level pass: the new
/// best score, 20005; a race: the racing record, 20009), made by the game's own message classes, sent in the
/// channel's framing (JSON keys through the send table, the racing record as a bare NRBF graph) and signed
/// as the game signs every POST; one JSON line per request with the status the service answered.
/// </summary>
public static class RunUpload
{
    public static int Send(string server, string? machine, RunInputs run, AFrameDate[]? frames, string package, string contentRoot, TextWriter output, TextWriter error)
    {
        if (machine is not null) run.Machine = machine;
        var maps = ByteMaps.Load(Path.Combine(contentRoot, ByteMaps.ContentPath));
        var secret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(RequestSignature.SecretBytes);
        var posts = new List<(uint Key, byte[] Body)>
        {
            (Key(MessageID.SubID_Register), Json(new PlayerKey.PlayerRegister { Machine = run.Machine, Key = Convert.ToHexStringLower(secret) }, maps)),
            (Key(MessageID.SubID_RunInputs), Json(run, maps)),
        };
        if (RunModes.Exactly(run.Mode) is { IsRace: true } && frames is not null)
        {
            posts.Add((Key(MessageID.SubID_RacSend), WireFormat.Encode(WireFormat.GameShadow, new GameShadow
            {
                PackageName = package, Machine = run.Machine, TypeID = GameConst.GameKind, CarID = run.Car,
                Chapter = run.Unit + 1, Level = run.Level + 1, GameScore = run.Time, by = frames,
            })));
        }
        else
        {
            posts.Add((Key(MessageID.SubID_RankSend), Json(new RankConnect.GameRank { Machine = run.Machine, RankType = (int)RankType.Score, Num = run.Score }, maps)));
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        int failed = 0;
        foreach (var (key, body) in posts)
        {
            string url = GameConst.GameDataUrl(server) + key.ToString(CultureInfo.InvariantCulture);
            int status;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
                request.Headers.Add(RequestSignature.Header, RequestSignature.Make(secret, key, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), RequestSignature.NewNonce(), body));
                using var response = http.Send(request);
                status = (int)response.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                error.WriteLine($"--server {server}: {key} was not delivered ({e.Message})");
                status = 0;
            }
            if (status != 200) failed++;
            output.WriteLine($"{{\"type\":\"upload\",\"key\":{key},\"machine\":\"{run.Machine}\",\"status\":{status}}}");
        }
        output.Flush();
        return failed == 0 ? 0 : 1;
    }

    private static uint Key(uint sub) => MessageID.MainID_Game * 10000 + sub;

    private static byte[] Json(TernBasic.Common.JsonMessage message, ByteMaps maps)
    {
        var bytes = message.GetBytes();
        ByteMaps.Apply(maps.Send, bytes);
        return bytes;
    }
}
