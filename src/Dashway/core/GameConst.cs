namespace Dashway.Core;

/// <summary>Constants for the data service.</summary>
public static class GameConst
{
    /// <summary>Path of the message endpoint under the data service's address; each request appends its decimal message key.</summary>
    public const string GameDataPath = "/gamestatic.asmx/GameStaticData";

    /// <summary>Path of the ad rule file under the data service's address: game kind, platform, platform name.</summary>
    public const string ADCfgPath = "/Config/{0}/{1}/ADRuleCfg_{2}.json";

    /// <summary>The number that identifies this game to the data service.</summary>
    public const int GameKind = 4;

    /// <summary>The distribution platform number sent to the data service.</summary>
    public const int Platfrom = 1;

    /// <summary>The data service's base address of the running game (set by the controller at creation); empty offline.</summary>
    public static string Server { get; internal set; } = "";

    /// <summary>The message endpoint on the data service at <paramref name="server"/>; empty when there is no server (offline).</summary>
    public static string GameDataUrl(string server) => server.Length == 0 ? "" : server + GameDataPath;

    /// <summary>Addresses of the ad rule file on the data service at <paramref name="server"/>; none when offline.</summary>
    public static List<string>? ADCfgUrl(string server) =>
        server.Length == 0 ? null : [server + string.Format(System.Globalization.CultureInfo.InvariantCulture, ADCfgPath, GameKind, Platfrom, "Android")];

    /// <summary>
    /// The data service's base address as given on the command line or in the environment: surrounding
    /// blanks and trailing slashes removed; empty means the game plays offline. Only http and https
    /// addresses are taken; anything else is refused with the reason.
    /// </summary>
    public static string NormalizeServer(string? value, out string? refusal)
    {
        refusal = null;
        var s = (value ?? "").Trim().TrimEnd('/');
        if (s.Length == 0) return "";
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            refusal = $"\"{value}\" is not an http or https address";
            return "";
        }
        return s;
    }
}
