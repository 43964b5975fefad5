using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tumbleweave;

/// <summary>
/// The JSON of the world level messages, generated at build time: public fields named as declared, matched
/// by exact case, unknown members ignored, text as plain UTF-8. The game and the service read and write them
/// with this one context.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(LevelPublish))]
[JsonSerializable(typeof(LevelPublishBack))]
[JsonSerializable(typeof(LevelStateQuest))]
[JsonSerializable(typeof(WorldLevelQuest))]
[JsonSerializable(typeof(WorldLevelList))]
[JsonSerializable(typeof(WorldLevelGet))]
[JsonSerializable(typeof(WorldLevelFile))]
[JsonSerializable(typeof(WorldLevelRate))]
[JsonSerializable(typeof(WorldLevelReport))]
[JsonSerializable(typeof(WorldLevelBoardQuest))]
[JsonSerializable(typeof(WorldLevelBoard))]
public sealed partial class WorldLevelJson : JsonSerializerContext
{
    /// <summary>The context both sides use.</summary>
    public static WorldLevelJson Wire { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>The generated reader and writer of a world level message.</summary>
    public static JsonTypeInfo<T> Info<T>() =>
        Wire.GetTypeInfo(typeof(T)) as JsonTypeInfo<T> ?? throw new NotSupportedException(typeof(T).FullName + " is not a world level message");
}
