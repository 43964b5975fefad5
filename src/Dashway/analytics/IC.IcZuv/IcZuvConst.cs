namespace IC.IcZuv;

/// <summary>Names used by the own collection service's login event.</summary>
public static class IcZuvConst
{
    public const string PhoneModel = "PhoneModel";
    public const string SystemBuild = "SystemBuild";
    public const string TeleOperators = "TeleOperators";
    public const string GameLogin = "GameLogin";
}
