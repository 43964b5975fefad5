using System.Text.Json.Serialization;

namespace IC.IcZuv;

/// <summary>The fields every record of the own collection service carries.</summary>
public class IcZuvBaseInfo
{
    /// <summary>The app's package identifier.</summary>
    [JsonPropertyOrder(0)]
    public string PackageName = "";

    /// <summary>The configured game type id.</summary>
    [JsonPropertyOrder(1)]
    public int TypeID;

    /// <summary>The hashed device id: 32 lower-case hex digits.</summary>
    [JsonPropertyOrder(2)]
    public string Machine = "";
}
