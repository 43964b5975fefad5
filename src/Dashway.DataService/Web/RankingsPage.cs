/*
 * Builds the whole rankings page in one StringBuilder, from the fixed head down to the player
 * count. RenderAsync awaits the store's queries one after another and passes each result to Board,
 * so sections appear in call order and a failing query yields no partial page. Board trusts the
 * row order it is given and numbers rows by position. Numbers are formatted with the invariant
 * culture, so the server's locale can't change them.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Dashway.DataService.Store;

namespace Dashway.DataService.Web;

/// <summary>
/// The world rankings as one plain HTML page in the game's neon look: score, stars and each racing
/// level. Every text a player chose is HTML-encoded; the page has no script.
/// </summary>
public static class RankingsPage
{
    private const int Rows = 10;

    public static async Task<string> RenderAsync(RankStore store, GameContent content, CancellationToken ct = default)
    {
        var html = new StringBuilder(16 * 1024);
        // A raw literal without interpolation, so the CSS braces stand as they are. It leaves body
        // and main open; the footer append closes them.
        html.Append("""
<!DOCTYPE html>
<html lang="en"><head><meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>Dashway — world rankings</title>
<style>
:root { color-scheme: dark; }
body { margin: 0; background: radial-gradient(circle at 50% -10%, #2a1055 0%, #0b0620 55%, #05030f 100%) fixed; color: #e8e4ff;
  font: 16px/1.4 "DejaVu Sans", system-ui, sans-serif; }
main { max-width: 640px; margin: 0 auto; padding: 18px 14px 40px; }
h1 { margin: 8px 0 2px; font-size: 30px; letter-spacing: 3px; text-align: center; color: #ff3d7f;
  text-shadow: 0 0 6px #ff3d7f, 0 0 18px #ff3d7f88; }
p.sub { margin: 0 0 18px; text-align: center; color: #9f93d6; font-size: 14px; }
section { margin: 16px 0; padding: 10px 12px 6px; border: 1px solid #00e5ff66; border-radius: 12px;
  background: #120a2fcc; box-shadow: 0 0 14px #00e5ff33, inset 0 0 10px #00e5ff18; }
h2 { margin: 2px 0 8px; font-size: 19px; color: #00e5ff; text-shadow: 0 0 6px #00e5ff99; }
table { width: 100%; border-collapse: collapse; }
td, th { padding: 5px 4px; text-align: left; }
th { color: #b6ff3b; font-weight: normal; font-size: 13px; text-transform: uppercase; letter-spacing: 1px; }
tr + tr td { border-top: 1px solid #ffffff12; }
td.rank { width: 2.2em; color: #ffc400; text-shadow: 0 0 5px #ffc40088; }
td.num { text-align: right; font-variant-numeric: tabular-nums; color: #fff; }
td.name { overflow-wrap: anywhere; }
tr.top td.rank { color: #ff3d7f; text-shadow: 0 0 6px #ff3d7f; }
p.empty { color: #7d72b0; margin: 4px 0 10px; }
footer { text-align: center; color: #5d548a; font-size: 12px; margin-top: 24px; }
</style></head><body><main>
<h1>DASHWAY</h1>
<p class="sub">World rankings</p>
""");
        // The first argument picks the board: 1 is score here, 2 is stars below.
        Board(html, "Score", "Best score", (await store.Scores.TopAsync(1, Rows, ct)).Select(r => (r.Nickname, Number(r.Value))));
        Board(html, "Stars", "Stars", (await store.Scores.TopAsync(2, Rows, ct)).Select(r => (r.Nickname, Number(r.Value))));
        // Indexes are zero-based, but the store and the titles count from one: u = 0, l = 2 asks
        // for level (1, 3) under "Racing 1-3". Each level costs one query.
        for (int u = 0; u < content.RacingLevels.Count; u++)
        {
            for (int l = 0; l < content.RacingLevels[u].Count; l++)
            {
                // Dividing by 100.0 rather than 100 keeps the fraction: a Time of 1234 shows as
                // "12.34 s".
                Board(html, $"Racing {u + 1}-{l + 1}", "Time",
                    (await store.Racing.LevelTopAsync(u + 1, l + 1, Rows, ct)).Select(r => (r.Nickname, (r.Time / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + " s")));
            }
        }
        html.Append("<footer>").Append((await store.Players.CountAsync(ct)).ToString(CultureInfo.InvariantCulture)).Append(" players</footer>\n</main></body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Narrowing to float drops digits beyond its precision of about seven, so 0.30000000000000004
    /// prints as "0.3".
    /// </summary>
    private static string Number(double v) => ((float)v).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Encodes title, names and values, but appends valueName raw, so that must be markup-safe
    /// text.
    /// </summary>
    private static void Board(StringBuilder html, string title, string valueName, IEnumerable<(string Name, string Value)> rows)
    {
        html.Append("<section><h2>").Append(WebUtility.HtmlEncode(title)).Append("</h2>\n");
        int rank = 0;
        foreach (var (name, value) in rows)
        {
            // The table opens only on the first row, so an empty board gets no header.
            if (rank == 0) html.Append("<table><tr><th>#</th><th>Player</th><th style=\"text-align:right\">").Append(valueName).Append("</th></tr>\n");
            rank++;
            // Ranks 1 to 3 are highlighted; equal values still get successive ranks.
            html.Append(rank <= 3 ? "<tr class=\"top\">" : "<tr>")
                .Append("<td class=\"rank\">").Append(rank.ToString(CultureInfo.InvariantCulture)).Append("</td>")
                .Append("<td class=\"name\">").Append(WebUtility.HtmlEncode(name)).Append("</td>")
                .Append("<td class=\"num\">").Append(WebUtility.HtmlEncode(value)).Append("</td></tr>\n");
        }
        // A rank still at 0 means no table was opened, so the notice replaces the closing tag.
        html.Append(rank == 0 ? "<p class=\"empty\">No ranking yet</p>" : "</table>").Append("</section>\n");
    }
}
