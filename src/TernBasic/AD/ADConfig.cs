namespace TernBasic.AD;

/// <summary>
/// A network's list of ad units, packed with the app as the resource network name + "Config_Android"
/// (a data record naming its concrete class). Read on the main thread.
/// </summary>
[Dashway.Host.ContentClass]
public abstract class ADConfig
{
    /// <summary>One ad unit of the network. Adapters may extend it.</summary>
    public class ADStruct
    {
        /// <summary>The network's unit id.</summary>
        public string adUnitId = "";
        /// <summary>Taken by a live unit; cleared when the unit is unloaded.</summary>
        public bool used;
        /// <summary>Orientation of the unit, horizontal or vertical; the framework does not read it.</summary>
        public int horOrVer;
    }

    /// <summary>The unit entries of kind <paramref name="type"/>, or null when the network has none.</summary>
    public abstract IReadOnlyList<ADStruct>? GetADInfo(ADType type);
}
