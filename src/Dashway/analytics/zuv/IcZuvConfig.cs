using InformationCollection;

namespace IC.IcZuv;

/// <summary>Configuration record of the own collection service.</summary>
public sealed class IcZuvConfig : ICConfigBase
{
    /// <summary>The game type id the collection service knows this game by.</summary>
    public int TypeID;

    /// <summary>The full address events are posted to (a setting of the release, never built into the code).</summary>
    public string Url = "";

    public override string IcMgrPath => "IC.IcZuv.IcZuvMgr";
}
