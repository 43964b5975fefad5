/*
 * Compares three sources of the same bytes: the committed fixture, the classic serializer and the
 * project's own writer. Build turns a case name into an object graph and a delegate that
 * serializes it with the project's code, and FixturePath turns the same name into a file. The byte
 * test uses both, while the reading tests decode the files and check values against literals that
 * repeat those in Build. A changed graph therefore needs a new fixture and new expected values.
 * The reading tests do not create fixtures, so the files must exist before they run.
 */
using System.Runtime.CompilerServices;
using Tumbleweave;
using Tumbleweave.Serialization;

namespace Dashway.Tests.Records;

/// <summary>
/// The committed fixtures are the classic serializer's bytes for these graphs; the writer must
/// produce them byte for byte, and the reader must read them back. Set DASHWAY_WRITE_FIXTURES=1
/// to write a missing fixture from the classic serializer.
/// </summary>
[Collection(RecordsCollection.Name)]
public class RecordFixtureTests
{
    private static AFrameDate F(short x, short y, short r) => new() { X = x, Y = y, R = r };

    /// <summary>
    /// The frames cover positive, negative and zero values as well as both ends of the short range,
    /// so a sign or width error shows up in the bytes.
    /// </summary>
    private static AFrameDate[] Frames() => [F(123, -45, 7250), F(-123, 0, -1), F(short.MaxValue, short.MinValue, 0)];

    /// <summary>
    /// A name here serves as both the key for Build and the file name of the fixture, so a new case
    /// needs an arm in Build and a .bin file.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "LocalSeve_frames", "LocalSeve_empty", "LocalSeve_null", "TeachVideo", "AFrameDate",
        "GameShadow", "GameShadowRequest", "GameShadowRequestList", "GameUserChapterRankInfo",
    };

    /// <summary>
    /// The TeachVideo arm uses "is var", which matches whatever the value is, only to name the
    /// array so that the graph and the delegate share one instance; its default branch is never
    /// reached. That case has a bare array as its root, so it goes through EncodeFrames and not
    /// through Pair.
    /// </summary>
    private static (object Graph, Func<byte[]> Write) Build(string name) => name switch
    {
        "LocalSeve_frames" => Pair(new RecordCtrl.LocalSeve { carId = 3, af = Frames() }, RecordCtrl.LocalSeveClass),
        "LocalSeve_empty" => Pair(new RecordCtrl.LocalSeve { carId = 1, af = [] }, RecordCtrl.LocalSeveClass),
        "LocalSeve_null" => Pair(new RecordCtrl.LocalSeve { carId = 0, af = null }, RecordCtrl.LocalSeveClass),
        "TeachVideo" => Frames() is var tv ? (tv, () => WireFormat.EncodeFrames(tv)) : default,
        "AFrameDate" => Pair(F(1, -2, 3), WireFormat.AFrameDate),
        "GameShadow" => Pair(new GameShadow
        {
            PackageName = "com.dashway.game",
            Machine = "0cc175b9c0f1b6a831c399e269772661",
            TypeID = 4,
            CarID = 2,
            Chapter = 1,
            Level = 3,
            GameScore = 9999999999,
            by = Frames(),
        }, WireFormat.GameShadow),
        "GameShadowRequest" => Pair(new GameShadowRequest
        {
            PackageName = "com.dashway.game",
            Machine = "0cc175b9c0f1b6a831c399e269772661",
            Chapter = 2,
            Level = 5,
        }, WireFormat.GameShadowRequest),
        "GameShadowRequestList" => Pair(new GameShadowRequestList { Rank = 17, Chapter = 2, Level = 5, CarID = 6, by = Frames() }, WireFormat.GameShadowRequestList),
        "GameUserChapterRankInfo" => Pair(new GameUserChapterRankInfo { UserRank = 42, GameScore = 123456, Chapter = 1, Level = 3 }, WireFormat.GameUserChapterRankInfo),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Serialization is deferred until the delegate is called, so a failing writer does not stop
    /// the fixture from being created or compared with the classic bytes.
    /// </summary>
    private static (object, Func<byte[]>) Pair<T>(T value, NrbfClass<T> shape) where T : notnull =>
        (value, () => NrbfWriter.Serialize(shape, value));

    /// <summary>
    /// The compiler fills in the path of this source file, so fixtures are read from and written to
    /// the source tree, not the build output. Callers must leave the second argument out.
    /// </summary>
    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name + ".bin");

    [Theory]
    [MemberData(nameof(Cases))]
    public void WriterMatchesTheCommittedClassicBytes(string name)
    {
        var (graph, write) = Build(name);
        var path = FixturePath(name);
        // An existing fixture is not overwritten even with the variable set; to regenerate one,
        // delete it first. Without the variable a missing file makes the read below throw.
        if (!File.Exists(path) && Environment.GetEnvironmentVariable("DASHWAY_WRITE_FIXTURES") == "1")
        {
            File.WriteAllBytes(path, ClassicSerializer.Bytes(graph));
        }
        var fixture = File.ReadAllBytes(path);
        // This first comparison ties the fixture to the classic serializer and the next ties the
        // writer to the fixture, so the one that fails tells which side changed. Hex strings make
        // the differing bytes readable in the failure message.
        Assert.Equal(Convert.ToHexString(fixture), Convert.ToHexString(ClassicSerializer.Bytes(graph)));
        Assert.Equal(Convert.ToHexString(fixture), Convert.ToHexString(write()));
    }

    [Fact]
    public void FixturesReadBackIntoTheProjectClasses()
    {
        var seve = NrbfReader.Deserialize(File.ReadAllBytes(FixturePath("LocalSeve_frames")), RecordCtrl.LocalSeveClass);
        Assert.Equal(3, seve.carId);
        Assert.Equal([(123, -45, 7250), (-123, 0, -1), (short.MaxValue, short.MinValue, 0)], seve.af!.Select(f => ((int)f.X, (int)f.Y, (int)f.R)));
        // An empty array and a null one must stay distinct after reading.
        Assert.Empty(NrbfReader.Deserialize(File.ReadAllBytes(FixturePath("LocalSeve_empty")), RecordCtrl.LocalSeveClass).af!);
        Assert.Null(NrbfReader.Deserialize(File.ReadAllBytes(FixturePath("LocalSeve_null")), RecordCtrl.LocalSeveClass).af);
        Assert.Equal(3, WireFormat.DecodeFrames(File.ReadAllBytes(FixturePath("TeachVideo")))!.Length);

        // The score 9999999999 is above int.MaxValue (2147483647), so it is only right if all 64
        // bits survive. The type, car, chapter and level hold different numbers, which exposes
        // swapped fields.
        var shadow = WireFormat.Decode(File.ReadAllBytes(FixturePath("GameShadow")), WireFormat.GameShadow);
        Assert.Equal(("com.dashway.game", "0cc175b9c0f1b6a831c399e269772661", 4, 2, 1, 3, 9999999999L, 3),
            (shadow.PackageName, shadow.Machine, shadow.TypeID, shadow.CarID, shadow.Chapter, shadow.Level, shadow.GameScore, shadow.by!.Length));
        var request = WireFormat.Decode(File.ReadAllBytes(FixturePath("GameShadowRequest")), WireFormat.GameShadowRequest);
        Assert.Equal(("com.dashway.game", 2, 5), (request.PackageName, request.Chapter, request.Level));
        var list = WireFormat.Decode(File.ReadAllBytes(FixturePath("GameShadowRequestList")), WireFormat.GameShadowRequestList);
        Assert.Equal((17, 2, 5, 6, -123), (list.Rank, list.Chapter, list.Level, list.CarID, (int)list.by![1].X));
        var rank = WireFormat.Decode(File.ReadAllBytes(FixturePath("GameUserChapterRankInfo")), WireFormat.GameUserChapterRankInfo);
        Assert.Equal((42, 123456L, 1, 3), (rank.UserRank, rank.GameScore, rank.Chapter, rank.Level));
    }

    [Fact]
    public void AWireReplyOfAnotherClassIsRefused()
    {
        // The bytes are a valid graph, so the refusal can only come from the root class, and the
        // message must name the class that was found.
        var bytes = File.ReadAllBytes(FixturePath("GameUserChapterRankInfo"));
        var e = Assert.Throws<NrbfReadException>(() => WireFormat.Decode(bytes, WireFormat.GameShadowRequestList));
        Assert.Contains("Tumbleweave.GameUserChapterRankInfo", e.Message);
    }
}
