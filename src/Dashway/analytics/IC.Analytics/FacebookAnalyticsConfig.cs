using InformationCollection;

namespace IC.Analytics;

/// <summary>Configuration record of Facebook app events: only the switch.</summary>
public sealed class FacebookAnalyticsConfig : ICConfigBase
{
    public override string IcMgrPath => "IC.Analytics.FacebookAnalyticsMgr";
}
