using InformationCollection;

namespace IC.IcZuv;

/// <summary>Configuration record of the own collection service.</summary>
public sealed class IcZuvConfig : ICConfigBase
{
    /// <summary>The game type id the collection service knows this game by.</summary>
    public int TypeID;

    /// <summary>Path events are posted to under the data service's address (--server); no address, no events.</summary>
    public string Url = "";

    public override string IcMgrPath => "IC.IcZuv.IcZuvMgr";
}
