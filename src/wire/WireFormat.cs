using Tumbleweave.Serialization;
using static Tumbleweave.Serialization.NrbfMember;

namespace Tumbleweave;

/// <summary>
/// The MS-NRBF descriptions of the wire classes. The data service knows them by these class,
/// member and library names, so none of them may change. Encoding and decoding are pure and may
/// run on any thread; decoding throws <see cref="NrbfReadException"/> on any bad payload.
/// </summary>
public static class WireFormat
{
    /// <summary>The library name every wire class is written with.</summary>
    public const string LibraryName = "Tumbleweave, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static NrbfClass<AFrameDate> AFrameDate { get; } = new(
        LibraryName, "Tumbleweave.AFrameDate",
        [Of("X", NrbfPrimitive.Int16), Of("Y", NrbfPrimitive.Int16), Of("R", NrbfPrimitive.Int16)],
        static (v, w) =>
        {
            w.Int16(v.X);
            w.Int16(v.Y);
            w.Int16(v.R);
        },
        static r => new AFrameDate { X = r.Int16("X"), Y = r.Int16("Y"), R = r.Int16("R") });

    public static NrbfClass<GameShadow> GameShadow { get; } = new(
        LibraryName, "Tumbleweave.GameShadow",
        [
            String("PackageName"), String("Machine"), Of("TypeID", NrbfPrimitive.Int32), Of("CarID", NrbfPrimitive.Int32),
            Of("Chapter", NrbfPrimitive.Int32), Of("Level", NrbfPrimitive.Int32), Of("GameScore", NrbfPrimitive.Int64),
            ArrayOf("by", AFrameDate),
        ],
        static (v, w) =>
        {
            w.String(v.PackageName);
            w.String(v.Machine);
            w.Int32(v.TypeID);
            w.Int32(v.CarID);
            w.Int32(v.Chapter);
            w.Int32(v.Level);
            w.Int64(v.GameScore);
            w.Array(AFrameDate, v.by);
        },
        static r => new GameShadow
        {
            PackageName = r.String("PackageName"),
            Machine = r.String("Machine"),
            TypeID = r.Int32("TypeID"),
            CarID = r.Int32("CarID"),
            Chapter = r.Int32("Chapter"),
            Level = r.Int32("Level"),
            GameScore = r.Int64("GameScore"),
            by = r.Array("by", AFrameDate),
        });

    public static NrbfClass<GameShadowRequest> GameShadowRequest { get; } = new(
        LibraryName, "Tumbleweave.GameShadowRequest",
        [String("PackageName"), String("Machine"), Of("Chapter", NrbfPrimitive.Int32), Of("Level", NrbfPrimitive.Int32)],
        static (v, w) =>
        {
            w.String(v.PackageName);
            w.String(v.Machine);
            w.Int32(v.Chapter);
            w.Int32(v.Level);
        },
        static r => new GameShadowRequest
        {
            PackageName = r.String("PackageName"),
            Machine = r.String("Machine"),
            Chapter = r.Int32("Chapter"),
            Level = r.Int32("Level"),
        });

    public static NrbfClass<GameShadowRequestList> GameShadowRequestList { get; } = new(
        LibraryName, "Tumbleweave.GameShadowRequestList",
        [
            Of("Rank", NrbfPrimitive.Int32), Of("Chapter", NrbfPrimitive.Int32), Of("Level", NrbfPrimitive.Int32),
            Of("CarID", NrbfPrimitive.Int32), ArrayOf("by", AFrameDate),
        ],
        static (v, w) =>
        {
            w.Int32(v.Rank);
            w.Int32(v.Chapter);
            w.Int32(v.Level);
            w.Int32(v.CarID);
            w.Array(AFrameDate, v.by);
        },
        static r => new GameShadowRequestList
        {
            Rank = r.Int32("Rank"),
            Chapter = r.Int32("Chapter"),
            Level = r.Int32("Level"),
            CarID = r.Int32("CarID"),
            by = r.Array("by", AFrameDate),
        });

    public static NrbfClass<GameUserChapterRankInfo> GameUserChapterRankInfo { get; } = new(
        LibraryName, "Tumbleweave.GameUserChapterRankInfo",
        [Of("UserRank", NrbfPrimitive.Int32), Of("GameScore", NrbfPrimitive.Int64), Of("Chapter", NrbfPrimitive.Int32), Of("Level", NrbfPrimitive.Int32)],
        static (v, w) =>
        {
            w.Int32(v.UserRank);
            w.Int64(v.GameScore);
            w.Int32(v.Chapter);
            w.Int32(v.Level);
        },
        static r => new GameUserChapterRankInfo
        {
            UserRank = r.Int32("UserRank"),
            GameScore = r.Int64("GameScore"),
            Chapter = r.Int32("Chapter"),
            Level = r.Int32("Level"),
        });

    /// <summary>The UTF-8 JSON of a world level message (the channel's JSON framing, before the byte table).</summary>
    public static byte[] ToJson<T>(T value) where T : class => System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(value, WorldLevelJson.Info<T>());

    /// <summary>Reads a world level message from UTF-8 JSON; throws <see cref="System.Text.Json.JsonException"/> on text of another shape.</summary>
    public static T? FromJson<T>(ReadOnlySpan<byte> json) where T : class => System.Text.Json.JsonSerializer.Deserialize(json, WorldLevelJson.Info<T>());

    /// <summary>One graph whose root is the given wire object.</summary>
    public static byte[] Encode<T>(NrbfClass<T> shape, T value) where T : class => NrbfWriter.Serialize(shape, value);

    /// <summary>Reads one graph whose root must be an object of the given wire class.</summary>
    public static T Decode<T>(ReadOnlySpan<byte> payload, NrbfClass<T> shape) where T : class => NrbfReader.Deserialize(payload, shape);

    /// <summary>One graph whose root is a frame array (the teaching-recording layout).</summary>
    public static byte[] EncodeFrames(AFrameDate[] frames) => NrbfWriter.SerializeArray(AFrameDate, frames);

    /// <summary>Reads one graph whose root must be a frame array; a null root reads as null.</summary>
    public static AFrameDate[]? DecodeFrames(ReadOnlySpan<byte> payload) => NrbfReader.DeserializeArray(payload, AFrameDate);
}
