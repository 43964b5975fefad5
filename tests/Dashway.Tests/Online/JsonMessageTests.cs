/*
 * Pins the JSON form of the online messages, which the service reads by member name. One test
 * compares written bodies with exact strings, one reads a reply with missing and unknown members,
 * and the last uses reflection to check that the generated serializer context knows the game's
 * message classes. No network or booted game is involved.
 */
using System.Text;
using System.Text.Json;
using TernBasic.Common;

namespace Dashway.Tests.Online;

public class JsonMessageTests
{
    /// <summary>
    /// Each row pairs a message with its exact text, so renaming or reordering a field breaks a
    /// row. KindID or TypeID appears although no row sets it, a null name is written as null rather
    /// than left out, and 30f is written as 30.
    /// </summary>
    public static TheoryData<JsonMessage, string> Bodies => new()
    {
        { new RankConnect.GameRank { Machine = "m", NickName = "Ann", RankType = 1, Num = 1234.5f },
            "{\"KindID\":4,\"Machine\":\"m\",\"NickName\":\"Ann\",\"RankType\":1,\"Num\":1234.5}" },
        { new RankConnect.GameRank { Machine = "m", NickName = null, RankType = 2, Num = 30f },
            "{\"KindID\":4,\"Machine\":\"m\",\"NickName\":null,\"RankType\":2,\"Num\":30}" },
        { new RankConnect.PlayerRankDataQuest { Machine = "m", rankType = 1 }, "{\"KindID\":4,\"Machine\":\"m\",\"rankType\":1}" },
        { new RankConnect.PlayerRankDataQuestAll { Machine = "m", rankType = 3 }, "{\"KindID\":4,\"Machine\":\"m\",\"rankType\":3}" },
        { new RankConnect.GameRankCountry { Machine = "m", CountryID = 7 }, "{\"KindID\":4,\"Machine\":\"m\",\"CountryID\":7}" },
        { new RankConnect.GameRankNickName { Machine = "m", NickName = "李雷" }, "{\"KindID\":4,\"Machine\":\"m\",\"NickName\":\"李雷\"}" },
        { new RankConnect.GameShadowChapterRank { PackageName = "p", Machine = "m", Chapter = 1, Level = 3 },
            "{\"PackageName\":\"p\",\"TypeID\":4,\"Machine\":\"m\",\"Chapter\":1,\"Level\":3}" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void BodyIsOneMemberPerFieldInDeclarationOrder(JsonMessage message, string json)
    {
        message.ToData(out var bytes);
        // Non-ASCII text travels as UTF-8, not as escapes.
        Assert.Equal(json, Encoding.UTF8.GetString(bytes!));
        // ToData and the static Serialize must give the same bytes, so callers may use either.
        Assert.Equal(bytes, JsonMessage.Serialize(message));
    }

    [Fact]
    public void ReadingMatchesByNameKeepsDefaultsAndIgnoresStrangers()
    {
        var json = "{\"list\":[{\"Rank\":1,\"NickName\":\"A\",\"Num\":9.5,\"CountryID\":3,\"Machine\":\"x\"}],\"UserRank\":12,\"Extra\":true,\"RankType\":2}"u8.ToArray();
        var list = JsonMessage.Deserialize<RankConnect.GameRankList>(json)!;
        // UserRank and RankType come from the JSON; UserNickName and UserNum are absent from it
        // and keep null and 0. The unknown Extra member causes no error.
        Assert.Equal((12, 2, (string?)null, 0f), (list.UserRank, list.RankType, list.UserNickName, list.UserNum));
        var e = Assert.Single(list.list!);
        Assert.Equal((1, "A", 9.5f, 3, "x"), (e.Rank, e.NickName, e.Num, e.CountryID, e.Machine));

        // Null input gives a null message, while JSON that breaks off midway throws, so callers
        // must be ready for both.
        Assert.Null(JsonMessage.Deserialize<RankConnect.GameRankList>(null));
        Assert.Throws<JsonException>(() => JsonMessage.Deserialize<RankConnect.GameRankList>("{\"UserRank\":"u8.ToArray()));
    }

    [Fact]
    public void EveryMessageClassOfTheGameHasAGeneratedReaderAndWriter()
    {
        // A message class missing from the generated context could not be sent at all.
        var messages = new[] { typeof(MessageJsonContext).Assembly, typeof(JsonMessage).Assembly }.SelectMany(a => a.GetTypes()).Where(t => t.IsSubclassOf(typeof(JsonMessage)) && !t.IsAbstract).ToList();
        // Assert.All passes on an empty list, so this first proves that the scan found message
        // classes at all.
        Assert.Contains(typeof(RankConnect.GameRank), messages);
        Assert.All(messages, t => Assert.NotNull(MessageJsonContext.Wire.GetTypeInfo(t)));
    }
}
