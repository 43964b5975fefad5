namespace Dashway.App;

/// <summary>The data service's address when the command line gives none: DASHWAY_SERVER, else empty (offline).</summary>
public static class ServerSetting
{
    public const string EnvironmentVariable = "DASHWAY_SERVER";

    public static string FromEnvironment() => Environment.GetEnvironmentVariable(EnvironmentVariable) ?? "";
}
