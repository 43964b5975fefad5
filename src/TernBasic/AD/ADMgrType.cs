namespace TernBasic.AD;

/// <summary>The ad networks; an adapter's class names carry the enumerator's name letter for letter.</summary>
public enum ADMgrType
{
    ADMOB = 0,
    AudienceNetwork = 1,
    Mintegral = 2,
    Union = 3,
    TopOn = 4,
    AD4399 = 5,
}
