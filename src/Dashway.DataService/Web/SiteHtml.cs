using System.Globalization;
using System.Net;
using System.Text;

namespace Dashway.DataService.Web;

/// <summary>
/// An HTML page of the rankings site being written: the shared head (neon style sheet, favicon,
/// description), the header with the board links, the language switch and the search, then the
/// page's own content. Every text a player chose goes through <see cref="Text"/>.
/// </summary>
public sealed class SiteHtml
{
    private readonly StringBuilder _html = new(32 * 1024);

    public SiteHtml(SiteLanguage lang, bool explicitLanguage, string path, string query)
    {
        Lang = lang;
        ExplicitLanguage = explicitLanguage;
        Path = path;
        Query = query;
    }

    public SiteLanguage Lang { get; }

    /// <summary>The page so far, for writers of larger parts (the run map).</summary>
    internal StringBuilder Builder => _html;

    /// <summary>The language was chosen with the switch (?lang=): the site's links keep it.</summary>
    public bool ExplicitLanguage { get; }

    /// <summary>The page's path and its other query parameters (without lang), as its links repeat them.</summary>
    public string Path { get; }

    public string Query { get; }

    public string T(SiteWord w) => w.In(Lang);

    public string T(SiteWord w, params object[] args) => w.Format(Lang, args);

    public SiteHtml Raw(string s)
    {
        _html.Append(s);
        return this;
    }

    public SiteHtml Text(string s)
    {
        _html.Append(WebUtility.HtmlEncode(s));
        return this;
    }

    public SiteHtml Number(long n)
    {
        _html.Append(n.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>A link of the site in the page's language: the switch's choice travels in the query.</summary>
    public string Href(string path, string query = "")
    {
        string lang = ExplicitLanguage ? "lang=" + SiteText.Code(Lang) : "";
        string q = query.Length > 0 && lang.Length > 0 ? query + "&" + lang : query + lang;
        return WebUtility.HtmlEncode(q.Length > 0 ? path + "?" + q : path);
    }

    /// <summary>
    /// A link to a player's page: "/players/{name}" with the name escaped, or for "." and ".." (which
    /// an address path would read as its own folder or the one above) "/players?name=...".
    /// </summary>
    public string PlayerHref(string nickname, string query = "")
    {
        if (nickname is "." or "..") return Href("/players", "name=" + nickname + (query.Length > 0 ? "&" + query : ""));
        return Href("/players/" + Uri.EscapeDataString(nickname), query);
    }

    public SiteHtml PlayerLink(string nickname)
    {
        // Isolated from the text around it, so a right-to-left name keeps its own direction.
        _html.Append("<a href=\"").Append(PlayerHref(nickname)).Append("\"><bdi>").Append(WebUtility.HtmlEncode(nickname)).Append("</bdi></a>");
        return this;
    }

    public SiteHtml Link(string path, string text, string query = "", string? cls = null)
    {
        _html.Append("<a href=\"").Append(Href(path, query)).Append('"');
        if (cls is not null) _html.Append(" class=\"").Append(cls).Append('"');
        _html.Append('>').Append(WebUtility.HtmlEncode(text)).Append("</a>");
        return this;
    }

    /// <summary>A time of the store (microseconds since 1970) as a UTC date and time.</summary>
    public SiteHtml When(long micros)
    {
        var t = DateTimeOffset.FromUnixTimeMilliseconds(micros / 1000).UtcDateTime;
        _html.Append("<time datetime=\"").Append(t.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)).Append("\">")
            .Append(t.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)).Append(" UTC</time>");
        return this;
    }

    /// <summary>The head, the header and the start of the main part.</summary>
    public void Begin(string title, string heading, string search = "")
    {
        _html.Append("<!DOCTYPE html>\n<html lang=\"").Append(SiteText.HtmlLang(Lang)).Append("\"><head><meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n<title>").Append(WebUtility.HtmlEncode(title)).Append("</title>\n")
            .Append("<meta name=\"description\" content=\"").Append(WebUtility.HtmlEncode(T(SiteText.Description))).Append("\">\n")
            .Append("<link rel=\"icon\" href=\"/favicon.svg\" type=\"image/svg+xml\">\n<style>").Append(Style).Append("</style></head><body>\n<header>\n")
            .Append("<p class=\"logo\"><a href=\"").Append(Href("/")).Append("\">DASHWAY</a></p>\n<p class=\"sub\">").Append(T(SiteText.WorldRankings)).Append("</p>\n")
            .Append("<nav aria-label=\"").Append(T(SiteText.NavLabel)).Append("\"><ul>");
        NavItem("/", SiteText.Overview);
        NavItem("/boards/score", SiteText.Score);
        NavItem("/boards/stars", SiteText.Stars);
        NavItem("/boards/racing", SiteText.AllLevels);
        NavItem("/levels", SiteText.WorldLevels);
        NavItem("/daily", SiteText.Daily);
        // The switch: this same page in the other language.
        var other = Lang == SiteLanguage.Chinese ? SiteLanguage.English : SiteLanguage.Chinese;
        string q = Query.Length > 0 ? Query + "&lang=" + SiteText.Code(other) : "lang=" + SiteText.Code(other);
        _html.Append("<li><a class=\"lang\" hreflang=\"").Append(SiteText.HtmlLang(other)).Append("\" lang=\"").Append(SiteText.HtmlLang(other)).Append("\" href=\"")
            .Append(WebUtility.HtmlEncode(Path + "?" + q)).Append("\">").Append(T(SiteText.LanguageSwitch)).Append("</a></li></ul></nav>\n")
            .Append("<form class=\"search\" role=\"search\" action=\"/players\" method=\"get\"><label for=\"q\">").Append(T(SiteText.Search)).Append("</label>")
            .Append("<input id=\"q\" name=\"q\" type=\"search\" maxlength=\"24\" autocomplete=\"off\" placeholder=\"").Append(T(SiteText.SearchLabel)).Append('"');
        if (search.Length > 0) _html.Append(" value=\"").Append(WebUtility.HtmlEncode(search)).Append('"');
        _html.Append('>');
        if (ExplicitLanguage) _html.Append("<input type=\"hidden\" name=\"lang\" value=\"").Append(SiteText.Code(Lang)).Append("\">");
        _html.Append("<button type=\"submit\">").Append(T(SiteText.SearchButton)).Append("</button></form>\n</header>\n<main>\n<h1>").Append(WebUtility.HtmlEncode(heading)).Append("</h1>\n");
    }

    private void NavItem(string path, SiteWord word)
    {
        _html.Append("<li><a href=\"").Append(Href(path)).Append('"');
        if (path == Path) _html.Append(" aria-current=\"page\"");
        _html.Append('>').Append(T(word)).Append("</a></li>");
    }

    /// <summary>The footer, the playback script (a file of its own, cached) when the page has a run, and the end.</summary>
    public string End(long players, bool withPlayer)
    {
        _html.Append("</main>\n<footer>").Append(T(SiteText.Players, players.ToString("N0", CultureInfo.InvariantCulture))).Append("</footer>\n");
        if (withPlayer) _html.Append("<script src=\"").Append(ScriptPath).Append("\" defer></script>\n");
        _html.Append("</body></html>\n");
        return _html.ToString();
    }

    /// <summary>The playback script's address; its version in the query, so a changed script is never served from an old copy.</summary>
    public static readonly string ScriptPath = "/site.js?v=" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(PlayScript)).AsSpan(0, 4)).ToLowerInvariant();

    /// <summary>The dark neon look of the game: violet backdrop, pink title, cyan panels; one column on a phone.</summary>
    private const string Style = """
:root { color-scheme: dark; }
* { box-sizing: border-box; }
body { margin: 0; background: radial-gradient(circle at 50% -10%, #2a1055 0%, #0b0620 55%, #05030f 100%) fixed; background-color: #0b0620; color: #e8e4ff;
  font: 16px/1.45 "DejaVu Sans", system-ui, sans-serif; }
header, main, footer { max-width: 1100px; margin: 0 auto; padding: 0 14px; }
header { padding-top: 14px; text-align: center; }
.logo { margin: 6px 0 0; font-size: 30px; letter-spacing: 3px; font-weight: bold; }
.logo a { color: #ff3d7f; text-decoration: none; text-shadow: 0 0 6px #ff3d7f, 0 0 18px #ff3d7f88; }
p.sub { margin: 0 0 10px; color: #b9b0ea; font-size: 14px; }
nav ul { list-style: none; margin: 0; padding: 0; display: flex; flex-wrap: wrap; gap: 6px; justify-content: center; }
nav a { display: inline-block; padding: 6px 11px; border: 1px solid #00e5ff66; border-radius: 999px; color: #bff8ff; text-decoration: none; font-size: 14px; }
nav a[aria-current] { background: #00e5ff22; color: #fff; border-color: #00e5ff; }
nav a.lang { border-color: #ff3d7f88; color: #ffd1e1; }
form.search { margin: 12px auto 4px; display: flex; gap: 6px; justify-content: center; align-items: center; flex-wrap: wrap; }
form.search label { color: #b9b0ea; font-size: 14px; }
form.search input { width: 12em; max-width: 55vw; padding: 6px 10px; border-radius: 8px; border: 1px solid #00e5ff88; background: #120a2f; color: #fff; font: inherit; }
form.search button, button.play { padding: 6px 14px; border-radius: 8px; border: 1px solid #ff3d7f; background: #ff3d7f22; color: #fff; font: inherit; cursor: pointer; }
h1 { margin: 14px 0 6px; font-size: 24px; color: #00e5ff; text-shadow: 0 0 6px #00e5ff99; text-align: center; overflow-wrap: anywhere; }
h2 { margin: 2px 0 6px; font-size: 18px; color: #00e5ff; }
main h2 a { color: inherit; text-decoration: none; }
main h2 a:hover, main h2 a:focus { text-decoration: underline; }
p.meta { margin: 0 0 8px; color: #b9b0ea; font-size: 13px; text-align: center; }
section p.meta { text-align: left; }
.grid { display: grid; grid-template-columns: repeat(auto-fill, minmax(300px, 1fr)); gap: 14px; }
section { margin: 14px 0; padding: 10px 12px 8px; border: 1px solid #00e5ff66; border-radius: 12px; background: #120a2fcc;
  box-shadow: 0 0 14px #00e5ff33, inset 0 0 10px #00e5ff18; min-width: 0; }
.grid section { margin: 0; }
section.board { max-width: 820px; margin-left: auto; margin-right: auto; }
table { width: 100%; border-collapse: collapse; }
td, th { padding: 5px 4px; text-align: left; vertical-align: middle; }
th { color: #b6ff3b; font-weight: normal; font-size: 13px; text-transform: uppercase; letter-spacing: 1px; }
tr + tr td { border-top: 1px solid #ffffff14; }
td.rank { width: 3.2em; color: #ffc400; font-variant-numeric: tabular-nums; }
th.num, td.num { text-align: right; font-variant-numeric: tabular-nums; }
td.num { color: #fff; white-space: nowrap; }
td.name { overflow-wrap: anywhere; }
main a { color: #8ff3ff; }
td.car { white-space: nowrap; color: #d8d2ff; font-size: 13px; }
td.car img { vertical-align: middle; margin-right: 4px; }
tr.top td.rank { color: #ff6b9d; }
p.empty { color: #b9b0ea; margin: 4px 0 10px; }
p.more { margin: 6px 0 2px; text-align: right; font-size: 14px; }
nav.pages { margin: 12px 0; text-align: center; }
nav.pages a, nav.pages span { display: inline-block; margin: 3px 6px; }
nav.pages a { color: #8ff3ff; }
ul.hits { list-style: none; padding: 0; margin: 0; }
li.hit { padding: 6px 2px; border-top: 1px solid #ffffff14; overflow-wrap: anywhere; }
ul.levels { list-style: none; padding: 0; margin: 0; display: flex; flex-wrap: wrap; gap: 6px; }
ul.levels a { display: inline-block; min-width: 3.2em; padding: 4px 8px; text-align: center; border: 1px solid #b6ff3b77; border-radius: 8px; color: #e4ffc2; text-decoration: none; }
ul.levels a[aria-current] { background: #b6ff3b22; border-color: #b6ff3b; }
figure.map { margin: 0 0 10px; }
figure.map .scroll { overflow-x: auto; border-radius: 10px; background: #05030f; border: 1px solid #ff3d7f55; }
figure.map svg { display: block; }
figcaption { margin: 6px 0 0; color: #d8d2ff; font-size: 14px; display: flex; gap: 10px; align-items: center; flex-wrap: wrap; overflow-wrap: anywhere; }
footer { text-align: center; color: #aaa1dc; font-size: 13px; padding: 20px 14px 30px; }
a:focus-visible, button:focus-visible, input:focus-visible, .scroll:focus-visible { outline: 2px solid #ffc400; outline-offset: 2px; }
""";

    /// <summary>
    /// Plays a drawn run back: the car marker moves along the recorded frames (six a second, as they
    /// were recorded) and the view scrolls with it. Without script the path is still drawn.
    /// </summary>
    public const string PlayScript = """
document.querySelectorAll('figure.map').forEach(function (fig) {
  var btn = fig.querySelector('button.play'), path = fig.querySelector('.run'), car = fig.querySelector('.car'), box = fig.querySelector('.scroll');
  if (!btn || !path || !car) return;
  var p = path.getAttribute('points').trim().split(/\s+/).map(function (s) { return s.split(',').map(Number); });
  var r = (path.getAttribute('data-r') || '').split(' ').map(Number);
  var scale = Number(fig.getAttribute('data-scale')) || 1, x0 = Number(fig.getAttribute('data-x0')) || 0, timer = 0;
  function put(i) {
    var a = Math.floor(i), b = Math.min(a + 1, p.length - 1), f = i - a;
    var x = p[a][0] + (p[b][0] - p[a][0]) * f, y = p[a][1] + (p[b][1] - p[a][1]) * f, d = (r[a] || 0) + ((r[b] || 0) - (r[a] || 0)) * f;
    car.setAttribute('transform', 'translate(' + x + ',' + y + ') rotate(' + (-d) + ')');
    if (box) box.scrollLeft = (x - x0) * scale - box.clientWidth / 2;
  }
  btn.hidden = false;
  btn.addEventListener('click', function () {
    cancelAnimationFrame(timer);
    var start = performance.now();
    (function step(now) {
      var i = (now - start) / 1000 * 6;
      if (i >= p.length - 1) { put(p.length - 1); return; }
      put(i);
      timer = requestAnimationFrame(step);
    })(start);
  });
});
""";
}
