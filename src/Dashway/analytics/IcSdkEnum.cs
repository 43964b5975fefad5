namespace InformationCollection;

/// <summary>
/// The analytics services an event is meant for, as bit flags. A set is the OR of flags; <see cref="All"/>
/// (0) means every service. Only <see cref="ZUV"/>, <see cref="AppsFlyer"/> and
/// <see cref="FacebookAnalytics"/> have managers in this game: events for the others go nowhere.
/// </summary>
[Flags]
public enum IcSdkEnum
{
    All = 0,
    /// <summary>The maker's own collection service.</summary>
    ZUV = 1,
    AppsFlyer = 2,
    FacebookAnalytics = 4,
    TalkingData = 8,
    Umeng = 2048,
}
