/*
 * Builds whole HTML pages for the rankings site from stored results and game content. A page
 * method checks its arguments and loads what decides whether the page exists, then calls Begin on
 * the SiteHtml it was given, appends fragments in reading order and returns the status with the
 * text from End. NotFoundAsync begins a page of its own, so a method has to branch to it before
 * calling Begin. Racing and score boards are read through SiteQueries, while daily boards, world
 * levels and the player count given to End come straight from the store. Private helpers write the
 * shared parts, such as tables, level links and captions, into the same SiteHtml, so the order of
 * calls is the order on the page.
 */
using System.Globalization;
using Dashway.DataService.Store;

namespace Dashway.DataService.Web;

/// <summary>
/// The pages of the rankings site: the overview, a page of a board, the nickname search and a
/// player's places, each as a status and its HTML. Reads through <see cref="SiteQueries"/>.
/// </summary>
public sealed class SitePages
{
    /// <summary>Rows of a board page.</summary>
    public const int PageRows = 50;

    /// <summary>Rows of each board on the overview.</summary>
    public const int OverviewRows = 10;

    /// <summary>The deepest page of a board (place 50,000); a player's own page gives any rank.</summary>
    public const int MaxPages = 1000;

    /// <summary>Players of one name shown on a player's page.</summary>
    public const int MaxSameName = 5;

    /// <summary>
    /// Used directly for the player count, daily boards and world levels; the queries object built
    /// on the same store serves the other boards.
    /// </summary>
    private readonly RankStore _store;
    private readonly SiteQueries _queries;
    /// <summary>
    /// Its RacingLevels and RacingGround are indexed from 0 by chapter and then level, while
    /// chapters and levels are numbered from 1 everywhere in this class, hence the "- 1" at each
    /// lookup.
    /// </summary>
    private readonly GameContent content;
    /// <summary>
    /// Indexed by car number; true lets Car write an image tag for that car, false or a number past
    /// the end leaves only its name.
    /// </summary>
    private readonly bool[] _carPictures;

    public SitePages(RankStore store, GameContent content, bool[] carPictures)
    {
        this._store = store;
        _queries = new SiteQueries(store);
        this.content = content;
        this._carPictures = carPictures;
    }

    /// <summary>Every racing level, 1-based.</summary>
    public IEnumerable<(int Chapter, int Level)> Levels()
    {
        // Chapters may differ in length, so the inner loop reads each chapter's own count. With 2
        // levels in the first chapter the sequence is (1,1), (1,2), (2,1) and so on, produced
        // lazily on each call.
        for (int u = 0; u < content.RacingLevels.Count; u++)
        {
            for (int l = 0; l < content.RacingLevels[u].Count; l++) yield return (u + 1, l + 1);
        }
    }

    /// <summary>
    /// The chapter is tested first because the level test indexes the list with it. Callers rely on
    /// a true result before they index RacingGround with the same pair.
    /// </summary>
    public bool HasLevel(int chapter, int level) =>
        chapter >= 1 && chapter <= content.RacingLevels.Count && level >= 1 && level <= content.RacingLevels[chapter - 1].Count;

    /// <summary>
    /// The default arm serves single levels: chapter 2, level 3 gives "/boards/racing/2-3", whose
    /// last part has the form ParseLevel reads. Invariant formatting keeps the address the same
    /// under any server culture.
    /// </summary>
    public static string BoardPath(SiteBoard b) => b.Kind switch
    {
        BoardKind.Score => "/boards/score",
        BoardKind.Stars => "/boards/stars",
        BoardKind.AllLevels => "/boards/racing",
        _ => string.Create(CultureInfo.InvariantCulture, $"/boards/racing/{b.Chapter}-{b.Level}"),
    };

    private static string BoardName(SiteHtml h, SiteBoard b) => b.Kind switch
    {
        BoardKind.Score => h.T(SiteText.Score),
        BoardKind.Stars => h.T(SiteText.Stars),
        BoardKind.AllLevels => h.T(SiteText.AllLevels),
        _ => h.T(SiteText.RacingLevel, b.Chapter, b.Level),
    };

    /// <summary>
    /// The order here is the order of the sections on the overview, and each board added costs that
    /// page another set of queries.
    /// </summary>
    private IEnumerable<SiteBoard> Boards()
    {
        yield return SiteBoard.Score;
        yield return SiteBoard.Stars;
        yield return SiteBoard.AllLevels;
        foreach (var (c, l) in Levels()) yield return SiteBoard.Racing(c, l);
    }

    // ---- pages ----

    public async Task<(int Status, string Html)> OverviewAsync(SiteHtml h, CancellationToken ct)
    {
        h.Begin(h.T(SiteText.Title), h.T(SiteText.WorldRankings));
        LevelLinks(h, null);
        h.Raw("<div class=\"grid\">\n");
        foreach (var board in Boards())
        {
            // Queries run one after another because each section is appended to the same SiteHtml
            // as soon as its rows arrive.
            var rows = await _queries.PageAsync(board, 0, OverviewRows, ct);
            h.Raw("<section><h2>").Link(BoardPath(board), BoardName(h, board)).Raw("</h2>\n");
            await ChangedAsync(h, board, ct);
            Table(h, board, rows);
            // An empty board already shows its "no ranking" text from Table, so it gets no link to
            // further rows.
            if (rows.Count > 0) h.Raw("<p class=\"more\">").Link(BoardPath(board), h.T(SiteText.AllRows) + " →").Raw("</p>");
            h.Raw("</section>\n");
        }
        h.Raw("</div>\n");
        return (200, h.End(await _store.Players.CountAsync(ct), false));
    }

    public async Task<(int Status, string Html)> BoardAsync(SiteHtml h, SiteBoard board, int page, CancellationToken ct)
    {
        // A level the content does not hold ends here, before the board is queried and before
        // RacingGround is indexed with it further down.
        if (board.Kind == BoardKind.Level && !HasLevel(board.Chapter, board.Level)) return await NotFoundAsync(h, ct);
        long total = await _queries.CountAsync(board, ct);
        // Rounds up to whole pages: 101 rows give 150 / 50 = 3. An empty board gives 49 / 50 = 0,
        // raised to 1 so its first page still exists, and 60,000 rows give 1,200, cut to 1,000.
        // The clamp works on the long value, so the cast to int cannot overflow.
        int pages = (int)Math.Clamp((total + PageRows - 1) / PageRows, 1, MaxPages);
        if (page < 1 || page > pages) return await NotFoundAsync(h, ct);
        string name = BoardName(h, board);
        h.Begin(name + " — Dashway", name);
        h.Raw("<p class=\"meta\">");
        await ChangedTextAsync(h, board, ct);
        h.Raw("</p>\n");
        if (board.Kind is BoardKind.Level or BoardKind.AllLevels) LevelLinks(h, board);
        bool withRun = false;
        if (board.Kind == BoardKind.Level)
        {
            // Null when the level has no record; the ground is then drawn without frames, with the
            // "no record" caption, and End is told that no run is on the page.
            var record = await _queries.RecordAsync(board.Chapter, board.Level, ct);
            var ground = content.RacingGround[board.Chapter - 1][board.Level - 1];
            // The nickname and car name are HTML-encoded while the caption is put together,
            // because RunMap.Write receives it as one finished string.
            string caption = record is null ? h.T(SiteText.NoRecord)
                : System.Net.WebUtility.HtmlEncode(h.T(SiteText.WorldRecord, Seconds(h, record.Time), record.Nickname)) + " · " + System.Net.WebUtility.HtmlEncode(SiteText.CarName(record.Car, h.Lang));
            RunMap.Write(h.Builder, ground, record?.Frames, h.T(SiteText.MapLabel), caption, h.T(SiteText.Play));
            withRun = record is not null;
        }
        // Page 3 starts at offset 100. The page check above keeps the largest offset at 999 * 50 =
        // 49,950.
        int offset = (page - 1) * PageRows;
        var rows = await _queries.PageAsync(board, offset, PageRows, ct);
        h.Raw("<section class=\"board\">");
        // Shows 1-based positions: on page 3 of a board with 101 rows the offset is 100 and one
        // row comes back, giving 101 to 101 of 101. The line is left out when no rows come back,
        // since the range would run backwards.
        if (rows.Count > 0) h.Raw("<p class=\"meta\">").Text(h.T(SiteText.RowsOf, offset + 1, offset + rows.Count, total.ToString("N0", CultureInfo.InvariantCulture))).Raw("</p>\n");
        Table(h, board, rows);
        h.Raw("</section>\n");
        Pager(h, BoardPath(board), page, pages);
        // Appears only on the last page that can be reached, and only when the board has more rows
        // than the 50,000 those pages cover.
        if (page == MaxPages && total > (long)MaxPages * PageRows) h.Raw("<p class=\"meta\">").Text(h.T(SiteText.DeepPages, MaxPages * PageRows)).Raw("</p>\n");
        return (200, h.End(await _store.Players.CountAsync(ct), withRun));
    }

    /// <summary>The daily challenge's boards of <paramref name="today"/> and the day before (the service's UTC days), their top 50 each.</summary>
    public async Task<(int Status, string Html)> DailyAsync(SiteHtml h, DateOnly today, CancellationToken ct)
    {
        string name = h.T(SiteText.Daily);
        h.Begin(name + " — Dashway", name);
        h.Raw("<p class=\"meta\">").Text(h.T(SiteText.DailyAbout)).Raw("</p>\n<div class=\"grid\">\n");
        // Today comes first. Each day is paired with its own heading text, and the day before is
        // worked out from the caller's date, so both sections agree on what today is.
        foreach (var (day, word) in new[] { (today, SiteText.DailyToday), (today.AddDays(-1), SiteText.DailyYesterday) })
        {
            var top = await _store.Scores.TopAsync(ScoreBoards.DailyKind(day), PageRows, ct);
            // Daily results carry no car or level count, so those SiteRow members are left at
            // their defaults. Passing SiteBoard.Score to Table below fits this: that kind has
            // neither column and prints values as plain numbers.
            var rows = top.ConvertAll(r => new SiteRow(r.Rank, r.Nickname, r.Value, r.Country));
            // One fixed year-month-day form serves both the machine-readable datetime attribute
            // and the visible heading.
            string date = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            h.Raw("<section class=\"board\"><h2><time datetime=\"").Raw(date).Raw("\">").Text(h.T(word, date)).Raw("</time></h2>\n");
            Table(h, SiteBoard.Score, rows);
            h.Raw("</section>\n");
        }
        h.Raw("</div>\n");
        return (200, h.End(await _store.Players.CountAsync(ct), false));
    }

    public async Task<(int Status, string Html)> SearchAsync(SiteHtml h, string q, CancellationToken ct)
    {
        // Trimming comes before the cut, so leading spaces do not use up the 24 characters. The
        // shortened text is what is searched for, repeated in the heading and handed to Begin.
        q = q.Trim();
        if (q.Length > 24) q = q[..24];
        h.Begin(h.T(SiteText.Search) + " — Dashway", h.T(SiteText.Search), q);
        // An empty or blank query still returns the page with status 200, without a results
        // section and without running a search.
        if (q.Length > 0)
        {
            var hits = await _queries.SearchAsync(q, ct);
            h.Raw("<section class=\"board\"><h2>").Text(h.T(SiteText.SearchResults, q)).Raw("</h2>\n");
            if (hits.Count == 0) h.Raw("<p class=\"empty\">").Text(h.T(SiteText.NoHits)).Raw("</p>");
            else
            {
                h.Raw("<ul class=\"hits\">");
                foreach (var name in hits) h.Raw("<li class=\"hit\">").PlayerLink(name).Raw("</li>");
                h.Raw("</ul>");
            }
            h.Raw("</section>\n");
        }
        return (200, h.End(await _store.Players.CountAsync(ct), false));
    }

    /// <summary>A player's page; <paramref name="watch"/> ("c-l") picks the run drawn, else their first level.</summary>
    public async Task<(int Status, string Html)> PlayerAsync(SiteHtml h, string nickname, string? watch, CancellationToken ct)
    {
        // An empty name or one longer than 64 characters skips the query and ends as an unknown
        // player. Nicknames are not unique, so up to MaxSameName players can come back.
        var players = nickname.Length is > 0 and <= 64 ? await _queries.PlayersAsync(nickname, MaxSameName, ct) : [];
        if (players.Count == 0) return await NotFoundAsync(h, ct, SiteText.NoSuchPlayer);
        h.Begin(nickname + " — Dashway", nickname);
        if (players.Count > 1) h.Raw("<p class=\"meta\">").Text(h.T(SiteText.SameName, players.Count)).Raw("</p>\n");
        // Shared by all players on the page: one drawn run is enough to set it, and a later player
        // without a run does not clear it.
        bool withRun = false;
        foreach (var p in players)
        {
            h.Raw("<section class=\"board\"><h2>").Text(h.T(SiteText.Boards)).Raw("</h2>\n<table><thead><tr><th scope=\"col\">").Raw(h.T(SiteText.Boards)).Raw("</th><th scope=\"col\">")
                .Raw(h.T(SiteText.Rank)).Raw("</th><th scope=\"col\" class=\"num\">").Raw(h.T(SiteText.Result)).Raw("</th></tr></thead><tbody>\n");
            // These three rows are written for every player, placed or not; OwnRow fills in the
            // "not on board" text for a null place.
            OwnRow(h, SiteBoard.Score, p.Score);
            OwnRow(h, SiteBoard.Stars, p.Stars);
            OwnRow(h, SiteBoard.AllLevels, p.AllLevels);
            h.Raw("</tbody></table></section>\n<section class=\"board\"><h2>").Raw(h.T(SiteText.RacingTimes)).Raw("</h2>\n");
            // Without racing times there is neither a table nor a run to draw, so the section is
            // closed here and the loop moves on to the next player of that name.
            if (p.Levels.Count == 0)
            {
                h.Raw("<p class=\"empty\">").Raw(h.T(SiteText.NoRacing)).Raw("</p></section>\n");
                continue;
            }
            (int Chapter, int Level) shown = (p.Levels[0].Chapter, p.Levels[0].Level);
            // The requested level counts only if this player has a time on it. With times on 1-1
            // and 2-3, "2-3" picks (2,3), while "9-9" or "abc" keeps the first level. With several
            // players of one name the choice is made for each separately.
            if (watch is not null && ParseLevel(watch) is { } w && p.Levels.Any(l => l.Chapter == w.Chapter && l.Level == w.Level)) shown = w;
            h.Raw("<table><thead><tr><th scope=\"col\">").Raw(h.T(SiteText.Level)).Raw("</th><th scope=\"col\">").Raw(h.T(SiteText.Rank))
                .Raw("</th><th scope=\"col\" class=\"num\">").Raw(h.T(SiteText.Time)).Raw("</th><th scope=\"col\">").Raw(h.T(SiteText.Car))
                .Raw("</th><th scope=\"col\">").Raw(h.T(SiteText.Watch)).Raw("</th></tr></thead><tbody>\n");
            foreach (var (ch, l, row) in p.Levels)
            {
                string id = string.Create(CultureInfo.InvariantCulture, $"{ch}-{l}");
                h.Raw("<tr><td>").Link(BoardPath(SiteBoard.Racing(ch, l)), id).Raw("</td><td class=\"rank\">").Number(row.Rank).Raw("</td><td class=\"num\">")
                    .Text(Seconds(h, (long)row.Value)).Raw("</td>");
                Car(h, row.Car);
                h.Raw("<td>");
                // The level being shown gets a marked label instead of a link; the others link
                // back to this page with their own level in the query.
                if ((ch, l) == shown) h.Raw("<span aria-current=\"true\">").Raw(h.T(SiteText.Watch)).Raw(" ✓</span>");
                else h.Raw("<a href=\"").Raw(h.PlayerHref(p.Nickname, "level=" + id)).Raw("\">").Raw(h.T(SiteText.Watch)).Raw(" ").Raw(id).Raw("</a>");
                h.Raw("</td></tr>\n");
            }
            h.Raw("</tbody></table></section>\n");
            // A stored time may belong to a level the content lacks, so HasLevel is asked before
            // the run is loaded and the ground indexed. When no run is found the tables stand
            // without a map.
            if (HasLevel(shown.Chapter, shown.Level) && await _queries.RunAsync(p, shown.Chapter, shown.Level, ct) is { } run)
            {
                h.Raw("<section><h2>").Text(h.T(SiteText.Watching, shown.Chapter, shown.Level)).Raw("</h2>\n");
                // The whole caption is encoded in one go after joining, since it contains the
                // player's nickname.
                string caption = System.Net.WebUtility.HtmlEncode(h.T(SiteText.OwnRun, p.Nickname, shown.Chapter, shown.Level, Seconds(h, run.Time), run.Rank) + " · " + SiteText.CarName(run.Car, h.Lang));
                RunMap.Write(h.Builder, content.RacingGround[shown.Chapter - 1][shown.Level - 1], run.Frames, h.T(SiteText.MapLabel), caption, h.T(SiteText.Play));
                h.Raw("</section>\n");
                withRun = true;
            }
        }
        return (200, h.End(await _store.Players.CountAsync(ct), withRun));
    }

    /// <summary>The orders of the world levels' list as the site names them in its address, by the list's sort number.</summary>
    public static readonly string[] LevelSorts = ["newest", "played", "rated"];

    /// <summary>
    /// Runs parallel to LevelSorts: the same index gives the address word, the visible name and the
    /// number passed to the store. A new order must be added at the same position in both arrays.
    /// </summary>
    private static readonly SiteWord[] LevelSortNames = [SiteText.Newest, SiteText.MostPlayed, SiteText.BestRated];

    /// <summary>A page (1-based, 20 levels) of the world levels in an order: each with its author, plays, rating and record.</summary>
    public async Task<(int Status, string Html)> WorldLevelsAsync(SiteHtml h, int sort, int page, CancellationToken ct)
    {
        int size = Tumbleweave.WorldLevelKeys.PageSize;
        // The store counts pages from 0 and the site from 1. The total comes back with the rows
        // and sets the page count below.
        var (rows, total) = await _store.Levels.ListAsync(sort, page - 1, size, "", ct);
        // Rounds up with a minimum of one page, so an empty list still answers page 1 with its "no
        // levels" text instead of a 404.
        int pages = Math.Clamp((total + size - 1) / size, 1, MaxPages);
        if (page > pages) return await NotFoundAsync(h, ct);
        h.Begin(h.T(SiteText.WorldLevels) + " — Dashway", h.T(SiteText.WorldLevels));
        h.Raw("<p class=\"meta\">").Text(h.T(SiteText.WorldLevelsIntro)).Raw("</p>\n");
        h.Raw("<nav aria-label=\"").Raw(h.T(SiteText.SortLabel)).Raw("\"><ul class=\"levels\">");
        for (int s = 0; s < LevelSorts.Length; s++)
        {
            // Order 0 is the default and is linked without a query. The page number is not carried
            // over, so choosing another order starts at its first page.
            h.Raw("<li><a href=\"").Raw(h.Href("/levels", s == 0 ? "" : "sort=" + LevelSorts[s])).Raw("\"");
            if (s == sort) h.Raw(" aria-current=\"page\"");
            h.Raw(">").Raw(h.T(LevelSortNames[s])).Raw("</a></li>");
        }
        h.Raw("</ul></nav>\n<section class=\"board\">");
        if (rows.Count == 0)
        {
            h.Raw("<p class=\"empty\">").Raw(h.T(SiteText.NoWorldLevels)).Raw("</p>");
        }
        else
        {
            h.Raw("<table><thead><tr><th scope=\"col\">").Raw(h.T(SiteText.Level)).Raw("</th><th scope=\"col\">").Raw(h.T(SiteText.Author))
                .Raw("</th><th scope=\"col\" class=\"num\">").Raw(h.T(SiteText.Plays)).Raw("</th><th scope=\"col\" class=\"num\">").Raw(h.T(SiteText.Rating))
                .Raw("</th><th scope=\"col\">").Raw(h.T(SiteText.Record)).Raw("</th></tr></thead><tbody>\n");
            foreach (var r in rows)
            {
                h.Raw("<tr><td class=\"name\">").Link(LevelPath(r.Id), r.Name).Raw("</td><td class=\"name\">").PlayerLink(r.Author).Raw("</td><td class=\"num\">").Number(r.Plays)
                    .Raw("</td><td class=\"num\">").Text(Rating(h, r)).Raw("</td><td>");
                // A record time of 0 means the level has no record yet, so the name is read only
                // for a positive time.
                if (r.RecordTime > 0) h.Text(Seconds(h, r.RecordTime)).Raw(" · ").PlayerLink(r.RecordName ?? "");
                else h.Raw(h.T(SiteText.NotOnBoard));
                h.Raw("</td></tr>\n");
            }
            h.Raw("</tbody></table>");
        }
        h.Raw("</section>\n");
        // Keeps the chosen order in the page links. The value of sort indexes LevelSorts here, so
        // it must be a valid index of that array.
        string keep = sort == 0 ? "" : "sort=" + LevelSorts[sort];
        if (pages > 1)
        {
            h.Raw("<nav class=\"pages\" aria-label=\"").Raw(h.T(SiteText.PagesLabel)).Raw("\">");
            // Order 1, page 2 gives "sort=played&page=2"; the default order gives just "page=2".
            // Pager is not used here because it writes only the page number and would drop the
            // order.
            string Q(int p) => (keep.Length > 0 ? keep + "&" : "") + "page=" + p.ToString(CultureInfo.InvariantCulture);
            if (page > 1) h.Link("/levels", h.T(SiteText.Previous), Q(page - 1));
            h.Raw("<span>").Text(h.T(SiteText.PageOf, page, pages)).Raw("</span>");
            if (page < pages) h.Link("/levels", h.T(SiteText.Next), Q(page + 1));
            h.Raw("</nav>\n");
        }
        return (200, h.End(await _store.Players.CountAsync(ct), false));
    }

    public static string LevelPath(long id) => "/levels/" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The rating is held in hundredths: 437 with 12 votes is shown as 4.37 beside the 12. With no
    /// votes a text replaces the number.
    /// </summary>
    private static string Rating(SiteHtml h, WorldLevelRow r) =>
        r.Votes == 0 ? h.T(SiteText.NoVotes) : h.T(SiteText.RatingOf, (r.Rating / 100.0).ToString("0.00", CultureInfo.InvariantCulture), r.Votes);

    /// <summary>A world level's page: its picture (its ground, the record's path over it), who made it, its rating and its board.</summary>
    public async Task<(int Status, string Html)> WorldLevelAsync(SiteHtml h, long id, CancellationToken ct)
    {
        // Board and piece are loaded only if the level exists, and the piece is asked for by the
        // version just read. If any of the three is missing the visitor gets a 404, decided before
        // the page is begun.
        var level = await _store.Levels.FindAsync(id, ct);
        var board = level is null ? null : await _store.Levels.BoardAsync("", id, ct);
        var piece = level is null ? null : await _store.Levels.PieceAsync(id, level.Version, ct);
        if (level is null || board is null || piece is null) return await NotFoundAsync(h, ct, SiteText.NoSuchLevel);
        h.Begin(level.Name + " — Dashway", level.Name);
        h.Raw("<p class=\"meta\">").Text(h.T(SiteText.LevelBy, level.Author, level.Version, level.Plays.ToString("N0", CultureInfo.InvariantCulture)))
            .Raw(" · ").Text(h.T(SiteText.Rating)).Raw(" ").Text(Rating(h, level)).Raw("</p>\n");
        var (_, rows, _, _, record) = board.Value;
        // Takes the first row as the record holder, which relies on the board arriving best time
        // first.
        string caption = rows.Count == 0 ? h.T(SiteText.NoLevelRecord)
            : System.Net.WebUtility.HtmlEncode(h.T(SiteText.LevelRecord, Seconds(h, rows[0].Time), rows[0].Nickname));
        RunMap.Write(h.Builder, GameContent.PieceGround(piece), record, h.T(SiteText.LevelMapLabel), caption, h.T(SiteText.Play));
        h.Raw("<section class=\"board\">");
        if (rows.Count == 0)
        {
            h.Raw("<p class=\"empty\">").Raw(h.T(SiteText.NoRanking)).Raw("</p>");
        }
        else
        {
            h.Raw("<table><thead><tr><th scope=\"col\">#</th><th scope=\"col\">").Raw(h.T(SiteText.Player)).Raw("</th><th scope=\"col\" class=\"num\">")
                .Raw(h.T(SiteText.Time)).Raw("</th></tr></thead><tbody>\n");
            foreach (var r in rows)
            {
                h.Raw(r.Rank <= 3 ? "<tr class=\"top\">" : "<tr>").Raw("<td class=\"rank\">").Number(r.Rank).Raw("</td><td class=\"name\">").PlayerLink(r.Nickname)
                    .Raw("</td><td class=\"num\">").Text(Seconds(h, r.Time)).Raw("</td></tr>\n");
            }
            h.Raw("</tbody></table>");
        }
        h.Raw("</section>\n");
        // The flag follows the record's path, not the rows: a board can have times while the path
        // is null, and then no run is drawn.
        return (200, h.End(await _store.Players.CountAsync(ct), record is not null));
    }

    /// <summary>
    /// Writes a complete page including Begin and End, so callers return its result directly and
    /// must not have begun a page on the same SiteHtml. Without a reason it shows the general "no
    /// such page" text.
    /// </summary>
    public async Task<(int Status, string Html)> NotFoundAsync(SiteHtml h, CancellationToken ct, SiteWord? why = null)
    {
        h.Begin(h.T(SiteText.NotFound) + " — Dashway", h.T(SiteText.NotFound));
        h.Raw("<section><p class=\"empty\">").Text(h.T(why ?? SiteText.NoSuchPage)).Raw("</p><p>").Link("/", h.T(SiteText.Overview)).Raw("</p></section>\n");
        return (404, h.End(await _store.Players.CountAsync(ct), false));
    }

    /// <summary>"c-l" as a 1-based chapter and level, null when it is not two numbers.</summary>
    public static (int Chapter, int Level)? ParseLevel(string id)
    {
        int dash = id.IndexOf('-');
        // Allows one to three characters on each side of the first dash. In "12-3" the dash is at
        // 2 and 4 - 2 - 1 = 1 character follows; "5" (no dash), "-5" and "1234-1" return null.
        if (dash <= 0 || dash > 3 || id.Length - dash - 1 is < 1 or > 3) return null;
        // NumberStyles.None accepts digits only, so signs and spaces fail, as does "1-2-3", whose
        // second part is "2-3". The range is not checked: "0-0" parses to (0, 0), and HasLevel or
        // the player's own levels decide whether it exists.
        return int.TryParse(id.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int c)
            && int.TryParse(id.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int l) ? (c, l) : null;
    }

    // ---- parts ----

    private void LevelLinks(SiteHtml h, SiteBoard? current)
    {
        h.Raw("<nav aria-label=\"").Raw(h.T(SiteText.Racing)).Raw("\"><ul class=\"levels\">");
        foreach (var (c, l) in Levels())
        {
            var b = SiteBoard.Racing(c, l);
            h.Raw("<li><a href=\"").Raw(h.Href(BoardPath(b))).Raw("\"");
            // The overview passes null, so no link is marked there; a level's own board marks its
            // entry for styling and screen readers.
            if (current == b) h.Raw(" aria-current=\"page\"");
            h.Raw(" aria-label=\"").Raw(h.T(SiteText.RacingLevel, c, l)).Raw("\">").Raw(string.Create(CultureInfo.InvariantCulture, $"{c}-{l}")).Raw("</a></li>");
        }
        h.Raw("</ul></nav>\n");
    }

    /// <summary>
    /// Puts the text into a paragraph of its own for the overview; BoardAsync writes that paragraph
    /// itself and calls ChangedTextAsync directly.
    /// </summary>
    private async Task ChangedAsync(SiteHtml h, SiteBoard board, CancellationToken ct)
    {
        h.Raw("<p class=\"meta\">");
        await ChangedTextAsync(h, board, ct);
        h.Raw("</p>\n");
    }

    private async Task ChangedTextAsync(SiteHtml h, SiteBoard board, CancellationToken ct)
    {
        long last = await _queries.LastChangeAsync(board, Levels(), ct);
        // Zero stands for a board without any change, so a text is shown instead of a time.
        if (last == 0)
        {
            h.Text(h.T(SiteText.NeverChanged));
            return;
        }
        // The time is written by When rather than as plain text, so the sentence is fetched with
        // its placeholder intact and cut in two around it. A translation without "{0}" yields one
        // part, and the time then follows it.
        string[] parts = h.T(SiteText.Changed).Split("{0}");
        h.Text(parts[0]).When(last).Text(parts.Length > 1 ? parts[1] : "");
    }

    /// <summary>
    /// Header and body cells are written separately under the same conditions on the board's kind.
    /// A column added or changed in one must be matched in the other, or the cells shift under the
    /// wrong headings.
    /// </summary>
    private void Table(SiteHtml h, SiteBoard board, List<SiteRow> rows)
    {
        if (rows.Count == 0)
        {
            h.Raw("<p class=\"empty\">").Raw(h.T(SiteText.NoRanking)).Raw("</p>");
            return;
        }
        bool racing = board.Kind is BoardKind.Level or BoardKind.AllLevels;
        h.Raw("<table><thead><tr><th scope=\"col\">#</th><th scope=\"col\">").Raw(h.T(SiteText.Player)).Raw("</th>");
        if (board.Kind == BoardKind.AllLevels) h.Raw("<th scope=\"col\" class=\"num\">").Raw(h.T(SiteText.Levels)).Raw("</th>");
        h.Raw("<th scope=\"col\" class=\"num\">").Raw(h.T(board.Kind switch
        {
            BoardKind.Score => SiteText.BestScore,
            BoardKind.Stars => SiteText.Stars,
            BoardKind.Level => SiteText.Time,
            _ => SiteText.TotalTime,
        })).Raw("</th>");
        if (racing) h.Raw("<th scope=\"col\">").Raw(h.T(SiteText.Car)).Raw("</th>");
        h.Raw("</tr></thead><tbody>\n");
        foreach (var row in rows)
        {
            // The highlight goes by rank, not by position in the list, so ties at rank 3 are all
            // highlighted and later pages have none.
            h.Raw(row.Rank <= 3 ? "<tr class=\"top\">" : "<tr>").Raw("<td class=\"rank\">").Number(row.Rank).Raw("</td><td class=\"name\">")
                .PlayerLink(row.Nickname).Raw("</td>");
            if (board.Kind == BoardKind.AllLevels) h.Raw("<td class=\"num\">").Number(row.Levels).Raw("</td>");
            h.Raw("<td class=\"num\">").Text(Value(h, board, row.Value)).Raw("</td>");
            if (racing) Car(h, row.Car);
            h.Raw("</tr>\n");
        }
        h.Raw("</tbody></table>");
    }

    /// <summary>
    /// Keeps three cells in both branches so the player's table stays aligned. On the all-levels
    /// board the number of levels precedes the total time, as that table has no column for it.
    /// </summary>
    private void OwnRow(SiteHtml h, SiteBoard board, SiteRow? row)
    {
        h.Raw("<tr><td>").Link(BoardPath(board), BoardName(h, board)).Raw("</td>");
        if (row is { } r)
        {
            h.Raw("<td class=\"rank\">").Number(r.Rank).Raw("</td><td class=\"num\">");
            if (board.Kind == BoardKind.AllLevels) h.Text(h.T(SiteText.LevelCount, r.Levels)).Raw(" · ");
            h.Text(Value(h, board, r.Value)).Raw("</td></tr>\n");
        }
        else
        {
            h.Raw("<td class=\"rank\">").Raw(h.T(SiteText.NotOnBoard)).Raw("</td><td class=\"num\">").Raw(h.T(SiteText.NotOnBoard)).Raw("</td></tr>\n");
        }
    }

    private void Car(SiteHtml h, int car)
    {
        h.Raw("<td class=\"car\">");
        // The casts to uint turn a negative number into a very large one, so a single comparison
        // rejects both -1 and numbers past the end before the array is read. The name is written
        // either way.
        if ((uint)car < (uint)_carPictures.Length && _carPictures[car])
            h.Raw("<img src=\"/cars/").Number(car).Raw(".png\" alt=\"\" width=\"36\" height=\"18\" loading=\"lazy\">");
        h.Text(SiteText.CarName(car, h.Lang)).Raw("</td>");
    }

    private static string Value(SiteHtml h, SiteBoard board, double value) => board.Kind switch
    {
        BoardKind.Score or BoardKind.Stars => ((float)value).ToString(CultureInfo.InvariantCulture),
        _ => Seconds(h, (long)value),
    };

    /// <summary>A racing time in hundredths as seconds with two decimals.</summary>
    private static string Seconds(SiteHtml h, long hundredths) =>
        h.T(SiteText.Seconds, (hundredths / 100.0).ToString("0.00", CultureInfo.InvariantCulture));

    /// <summary>
    /// Expects a page already checked to lie within 1 to pages. The first page gets no "previous"
    /// link and the last no "next", so page 1 of 3 offers only page 2; a single page gets no
    /// navigation at all.
    /// </summary>
    private static void Pager(SiteHtml h, string path, int page, int pages)
    {
        if (pages <= 1) return;
        h.Raw("<nav class=\"pages\" aria-label=\"").Raw(h.T(SiteText.PagesLabel)).Raw("\">");
        if (page > 1) h.Link(path, h.T(SiteText.Previous), "page=" + (page - 1).ToString(CultureInfo.InvariantCulture));
        h.Raw("<span>").Text(h.T(SiteText.PageOf, page, pages)).Raw("</span>");
        if (page < pages) h.Link(path, h.T(SiteText.Next), "page=" + (page + 1).ToString(CultureInfo.InvariantCulture));
        h.Raw("</nav>\n");
    }
}
