using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using TernGame.Base;

namespace Dashway;

/// <summary>
/// The JSON readers and writers of the data-service messages, generated at build time: every request the
/// game sends and every reply it reads. Members are the public fields, named as the fields, matched by
/// exact case; unknown members are ignored. A new message class must be listed here to travel.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(DataBase))]
[JsonSerializable(typeof(RankConnect.GameRank))]
[JsonSerializable(typeof(RankConnect.PlayerRankDataQuest))]
[JsonSerializable(typeof(RankConnect.GameRankCountry))]
[JsonSerializable(typeof(RankConnect.GameRankNickName))]
[JsonSerializable(typeof(RankConnect.GameShadowChapterRank))]
[JsonSerializable(typeof(RankConnect.PlayerRankDataQuestAll))]
[JsonSerializable(typeof(RankConnect.GameRankList))]
[JsonSerializable(typeof(RankConnect.CountryBackData))]
[JsonSerializable(typeof(RankConnect.NickNameBackData))]
[JsonSerializable(typeof(RankConnect.GameShadowChapterRankList))]
[JsonSerializable(typeof(RunInputs))]
[JsonSerializable(typeof(RankConnect.DailyRankQuest))]
[JsonSerializable(typeof(RankConnect.DailyRankList))]
[JsonSerializable(typeof(PlayerKey.PlayerRegister))]
[JsonSerializable(typeof(PlayerKey.PlayerRegisterBack))]
public sealed partial class MessageJsonContext : JsonSerializerContext
{
    /// <summary>
    /// The context the message channel uses: bodies are never embedded in HTML, so text such as Chinese
    /// nicknames goes as plain UTF-8 rather than \u escapes.
    /// </summary>
    public static MessageJsonContext Wire { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
