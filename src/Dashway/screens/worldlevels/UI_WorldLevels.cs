/*
 * Drives the world levels screen through three states: the list while _page is null, a level's
 * page while it is set, and a run while _running is true. Requests go out through
 * gameMain.WorldLevels, and OnFrame polls its properties for the answers, redrawing when it finds
 * a different object from the one shown last. Play starts a run at once, or leaves it to OnFrame
 * to start when the download is ready. During the run RunFrame counts frames, RunEnded starts a
 * short tail after a pass or crash, and EndRun leaves the level and returns to the page. Without a
 * connection the list is built from the download cache.
 */
using System.Globalization;
using System.Numerics;
using Dashway.Core;
using Dashway.Host.Input;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Rank;
using Dashway.World.Editor;
using Dashway.World.Ghost;
using Dashway.World.WorldLevels;
using Tumbleweave;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.WorldLevels;

/// <summary>
/// WORLD LEVELS: the levels players published, newest, most played or best rated, searched by name; each row
/// with a drawing of its track (once downloaded), its author, plays, rating and record. A row opens the level's
/// page: its board of verified runs, PLAY (downloaded at once when it is not here yet; the record's ghost races
/// beside the car), the vote 1–5 and REPORT. After a run the page comes back with the time. Offline the
/// downloaded levels are listed and play. Main thread.
/// </summary>
public sealed partial class UI_WorldLevels : UIMain
{
    /// <summary>Rows of a level's board shown.</summary>
    public const int BoardRows = 5;

    /// <summary>Frames a run goes on after its pass or crash before the page comes back.</summary>
    public const int EndTail = 45;

    // ---- set by the screen's template ----
    public SceneObject Backdrop = null!, ListView = null!, LevelView = null!, PictureBox = null!, RunBar = null!;
    public RectTransform RowList = null!;
    public Text message = null!, PageTitle = null!, PageInfo = null!, PageRecord = null!, BoardLine = null!, BoardEmpty = null!;
    public Text ResultLine = null!, PageText = null!, RunLine = null!, GhostNick = null!;
    public InputField SearchField = null!;
    /// <summary>
    /// Indexed by the sort order, so Tabs[Sort] is the marked one.
    /// </summary>
    public readonly Image[] Tabs = new Image[3];
    /// <summary>
    /// Stars[i] stands for a vote of i + 1.
    /// </summary>
    public readonly Image[] Stars = new Image[5];
    public readonly List<UI_RankItem> BoardRowItems = new();

    /// <summary>One row: what the list said of the level (or the download's own facts offline) and the download, if any.</summary>
    public sealed record Row(WorldLevelInfo Info, WorldLevelEntry? Kept);

    /// <summary>
    /// The rows shown, each with its scene object, in list order. A row's button keeps its index
    /// into this list, so rows and objects are replaced together in Fill.
    /// </summary>
    private readonly List<(Row Row, SceneObject Object)> _rows = new();
    /// <summary>
    /// The list object drawn or passed over last. It is compared by reference with WorldList, so a
    /// new answer is drawn once even if its content is equal.
    /// </summary>
    private WorldLevelList? _shownList;
    private SceneObject? _pager;
    /// <summary>
    /// The list page drawn last by ShowList, which scrolls to the top only when the page differs
    /// from it.
    /// </summary>
    private int _filledPage;
    /// <summary>
    /// The board object drawn last, or null when the open level had none; compared by reference
    /// like the list.
    /// </summary>
    private WorldLevelBoard? _shownBoard;
    /// <summary>
    /// Holds the Row itself, not its index, so it stays valid when the list is refilled.
    /// </summary>
    private Row? _page;
    private bool _reportArmed, _running, _passed;
    /// <summary>
    /// _endIn is -1 while no end is pending, otherwise the frames left of the tail. _shownSecond
    /// holds the last step of six frames written to the bar, not a second; -1 forces the first
    /// write.
    /// </summary>
    private int _endIn = -1, _runFrames, _shownSecond = -1;
    /// <summary>
    /// The error handled last, by reference, so that a standing error does not refill the list in
    /// every frame.
    /// </summary>
    private string? _shownError;
    private Action<long, Phrase?>? _onFileCame;
    private Action? _onLanguage;

    /// <summary>The list's order: 0 newest, 1 most played, 2 best rated.</summary>
    public int Sort { get; private set; }

    public string Search { get; private set; } = "";

    /// <summary>The page of the list asked for last (0-based, <see cref="WorldLevelKeys.PageSize"/> levels a page).</summary>
    public int ListPage { get; private set; }

    /// <summary>
    /// Copies the rows into a new list at each read, so a caller's copy does not follow later
    /// refills.
    /// </summary>
    public IReadOnlyList<Row> Rows => _rows.Select(r => r.Row).ToList();

    /// <summary>Whether the list shows the control to its other pages.</summary>
    public bool HasPager => _pager is not null;

    /// <summary>The level whose page is open, or null on the list.</summary>
    public Row? Page => _page;

    public bool Running => _running;

    public string Message => message.Content;

    public string PageMessage => PageText.Content;

    public string Result => ResultLine.Content;

    /// <summary>
    /// Subscribes before the first request. The two delegates are kept in fields so that OnDestroy
    /// can remove the same ones, and a null there means that they were not added.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        _onFileCame = FileCame;
        gameMain.WorldLevels.WorldFileCame += _onFileCame;
        EventManager.Subscribe(this, EventKey.SUCCESS, _ => RunEnded(true));
        EventManager.Subscribe(this, EventKey.GAMEOVER, _ => RunEnded(false));
        SearchField.Submitted += text => Ask(Sort, text);
        _onLanguage = OnLanguage;
        LanguageCtrl.Switched += _onLanguage;
        Ask(0, "");
    }

    /// <summary>
    /// Takes the handlers off objects that are not the screen's own, which would otherwise go on
    /// calling it. A run still going is left here too, because EndRun will not come any more.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_onFileCame is not null) gameMain.WorldLevels.WorldFileCame -= _onFileCame;
        if (_onLanguage is not null) LanguageCtrl.Switched -= _onLanguage;
        if (_running) gameMain.WorldLevels.LeaveWorldLevel();
        base.OnDestroy();
    }

    /// <summary>
    /// One step a frame, in order of weight: a finished download, then the run, then new answers
    /// for the view that is open. The first two return early, so lists and boards are not redrawn
    /// during a run.
    /// </summary>
    protected override void OnFrame()
    {
        if (gameMain.WorldLevels.WorldReady is { } ready)
        {
            // Taken before the check, so it is used up either way: if the player has gone back to
            // the list or opened another level meanwhile, the download does not start a run.
            gameMain.WorldLevels.WorldReady = null;
            if (_page?.Info.Id == ready.Id && !_running)
            {
                gameMain.WorldLevels.StartWorldLevel(ready);
                Began();
            }
            return;
        }
        if (_running)
        {
            RunFrame();
            return;
        }
        // Comes before the error check, so when a new list and a new error are both there, the
        // downloads are what stays on screen.
        if (_page is null && !ReferenceEquals(gameMain.WorldLevels.WorldList, _shownList)) ShowList();
        if (_page is null && gameMain.WorldLevels.WorldListError is { } error && !ReferenceEquals(error, _shownError))
        {
            // The service cannot be reached: the downloads are listed, as offline.
            _shownError = error;
            Fill(Offline());
            message.Content = UiText.WorldOffline.Now;
        }
        // ShowBoard stores the board it drew, which makes this false again until another board
        // object arrives for the level.
        if (_page is not null && gameMain.WorldLevels.WorldBoards.TryGetValue(_page.Info.Id, out var b) && !ReferenceEquals(b, _shownBoard)) ShowBoard();
    }

    /// <summary>The lines the screen fills itself, again in the language shown now (the result and message lines clear).</summary>
    private void OnLanguage()
    {
        // Nothing to redo during a run: RunFrame rewrites its line every six frames and EndRun
        // fills the page again through ShowPage.
        if (_running) return;
        if (_page is not null)
        {
            ResultLine.Content = "";
            PageText.Content = "";
            ShowPage();
            return;
        }
        _shownList = null;
        if (gameMain.WorldLevels.WorldList is not null && gameMain.WorldLevels.WorldListError is null) ShowList();
        else
        {
            // The message follows the fill because Fill may write its own offline message when
            // there are no rows.
            Fill(Offline());
            message.Content = gameMain.Online.IsOnline && gameMain.WorldLevels.WorldListError is null ? "" : UiText.WorldOffline.Now;
        }
    }

    // ---------------------------------------------------------------- the list

    /// <summary>Asks for the first page in order <paramref name="sort"/> of the levels named like <paramref name="search"/>; offline shows the downloads.</summary>
    public void Ask(int sort, string search) => Ask(sort, search, 0);

    /// <summary>Asks for page <paramref name="page"/> of the list shown now (online only).</summary>
    public void AskPage(int page)
    {
        // Negative pages are dropped here; the upper end is kept by AddPager, which offers NEXT
        // only when a further page exists.
        if (gameMain.Online.IsOnline && page >= 0) Ask(Sort, Search, page);
    }

    /// <summary>
    /// Every list request ends here. The order, trimmed search and page are stored first, because
    /// Offline, ShowList and the pager read them from the properties.
    /// </summary>
    private void Ask(int sort, string search, int page)
    {
        Sort = sort;
        Search = search.Trim();
        ListPage = page;
        for (int i = 0; i < Tabs.Length; i++) Select(Tabs[i], i == sort);
        if (gameMain.Online.IsOnline)
        {
            gameMain.WorldLevels.AskWorldLevels(sort, Search, page);
            message.Content = UiText.WorldLoading.Now;
            // The list held now counts as shown, so its rows stay under the loading message until
            // OnFrame finds another one. With no list at all, the downloads fill the wait.
            _shownList = gameMain.WorldLevels.WorldList;
            if (_shownList is null) Fill(Offline());
            return;
        }
        Fill(Offline());
        message.Content = UiText.WorldOffline.Now;
    }

    /// <summary>The downloads, as rows, named like the search.</summary>
    private List<Row> Offline()
    {
        var list = new List<Row>();
        foreach (var e in gameMain.WorldLevels.WorldCache.List())
        {
            // An empty search lets every download through; otherwise any part of the name matches,
            // regardless of case.
            if (Search.Length > 0 && !e.Name.Contains(Search, StringComparison.OrdinalIgnoreCase)) continue;
            // Plays = -1 marks facts that come from the download alone. RecordText and InfoText
            // test for a negative count and then leave out the numbers that are not known.
            list.Add(new Row(new WorldLevelInfo { Id = e.Id, Version = e.Version, Name = e.Name, Author = e.Author, Plays = -1 }, e));
        }
        return list;
    }

    /// <summary>
    /// Turns the list received into rows, looking up each level's download so that its real track
    /// can be drawn. A null array inside the answer is treated as an empty list.
    /// </summary>
    private void ShowList()
    {
        var list = _shownList = gameMain.WorldLevels.WorldList;
        if (list is null) return;
        var made = new List<Row>();
        foreach (var info in list.list ?? []) made.Add(new Row(info, gameMain.WorldLevels.WorldCache.Get(info.Id)));
        Fill(made);
        // Division rounded up: with 20 levels a page, 41 levels would give (41 + 19) / 20 = 3
        // pages, and 40 would give 2.
        int pages = (list.Total + WorldLevelKeys.PageSize - 1) / WorldLevelKeys.PageSize;
        // Must follow Fill, which destroys the old pager and sets the content height for the rows
        // alone.
        if (pages > 1) AddPager(made.Count, pages);
        // Another page is read from its top.
        if (ListPage != _filledPage) RowList.AnchoredPosition = Vector2.Zero;
        // Remembered after the comparison, so a redraw of the same page, as after returning from a
        // level, keeps the scroll position.
        _filledPage = ListPage;
        message.Content = made.Count > 0 ? "" : Search.Length > 0 ? UiText.WorldNoMatch.Now : UiText.WorldNone.Now;
    }

    /// <summary>
    /// Replaces all rows and removes the pager. The content height is one step per row plus 20:
    /// three rows give 3 × 245 + 20 = 755, while the last row ends at 10 + 490 + 230 = 730.
    /// </summary>
    private void Fill(List<Row> list)
    {
        foreach (var (_, o) in _rows) Host.Scene.Destroy(o);
        _rows.Clear();
        if (_pager is not null) Host.Scene.Destroy(_pager);
        _pager = null;
        for (int i = 0; i < list.Count; i++) _rows.Add((list[i], RowObject(list[i], i)));
        RowList.SizeDelta = new Vector2(RowWidth, list.Count * RowStep + 20f);
        if (list.Count == 0 && !gameMain.Online.IsOnline) message.Content = UiText.WorldOffline.Now;
    }

    /// <summary>The control at the end of a list of several pages: PREVIOUS, the page of how many, NEXT.</summary>
    private void AddPager(int index, int pages)
    {
        const float height = 110f;
        // The index is the number of rows, so the pager takes the place right after the last one.
        // For 10 rows it starts 2460 down and ends at 2570, within the height of 2580 set below.
        var rt = Rect(RowList.Object, "Pager", Top, new Vector2(0f, -10f - index * RowStep), new Vector2(RowWidth, height));
        var size = new Vector2(300f, 95f);
        // ListPage is read when the button is pressed, not when it is built, so the step is taken
        // from the page asked for last.
        if (ListPage > 0) SecondaryButton(rt.Object, "PreviousPage", UiText.WorldPrevious.Now, new Vector2(-340f, 0f), size: size).AddListener(_ => AskPage(ListPage - 1));
        Label(rt.Object, "PageOf", UiText.WorldPageOf.Format(ListPage + 1, pages), Vector2.Zero, new Vector2(360f, 80f), UiStyle.SmallSize, color: UiStyle.TextDim).RaycastTarget = false;
        if (ListPage + 1 < pages) SecondaryButton(rt.Object, "NextPage", UiText.WorldNext.Now, new Vector2(340f, 0f), size: size).AddListener(_ => AskPage(ListPage + 1));
        _pager = rt.Object;
        RowList.SizeDelta = new Vector2(RowWidth, index * RowStep + height + 20f);
    }

    private SceneObject RowObject(Row row, int index)
    {
        var rt = Rect(RowList.Object, "Row" + index, Top, new Vector2(0f, -10f - index * RowStep), new Vector2(RowWidth, RowHeight));
        rt.Object.AddComponent<Image>().Color = UiStyle.Panel;
        rt.Object.AddComponent<Outline>().Color = UiStyle.SecondaryEdge;
        // The lambda captures the index, which stays right because Fill never moves a row: it
        // destroys them all and builds new ones.
        rt.Object.AddComponent<Button>().AddListener(_ => OpenPage(index));
        var info = row.Info;
        Label(rt.Object, "Name", info.Name ?? "", new Vector2(-180f, 78f), new Vector2(600f, 60f), UiStyle.LabelSize, TextAnchor.MiddleLeft).RaycastTarget = false;
        Label(rt.Object, "Record", RecordText(info), new Vector2(280f, 78f), new Vector2(400f, 60f), UiStyle.SmallSize, TextAnchor.MiddleRight, UiStyle.Number).RaycastTarget = false;
        Label(rt.Object, "Info", InfoText(info), new Vector2(0f, 28f), new Vector2(RowWidth - 40f, 44f), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextDim).RaycastTarget = false;
        var pic = new Vector2(0f, -55f);
        // The best picture available wins: the downloaded level's own track in its theme colour,
        // else the outline sent with the list, else a line saying that the level is not
        // downloaded.
        if (row.Kept is { } kept) TrackDrawing.Draw(rt.Object, "Picture", kept.Level, pic, new Vector2(RowWidth - 40f, 100f), 80, ThemeColor(kept.Level));
        else if (info.Outline is { Length: > 0 } outline) TrackDrawing.DrawOutline(rt.Object, "Outline", outline, pic, new Vector2(RowWidth - 40f, 100f), UiStyle.PanelEdge);
        else Label(rt.Object, "NoPicture", UiText.WorldNotKept.Now, pic, new Vector2(RowWidth - 40f, 100f), UiStyle.SmallSize, color: UiStyle.TextDim).RaycastTarget = false;
        return rt.Object;
    }

    private Color4 ThemeColor(MyLevel level)
    {
        var colors = gameMain.GameSetting.MapColor;
        // Theme numbers outside the palette take the nearest end: with 4 colours, theme 9 uses
        // index 3 and theme -1 index 0. An empty palette has no end to take, hence the fixed
        // colour.
        return colors.Count == 0 ? UiStyle.PanelEdge : colors[Math.Clamp(level.Theme, 0, colors.Count - 1)];
    }

    /// <summary>
    /// A record is shown first if there is one. Without it, a negative play count means a row made
    /// from a download, and any other count a level that nobody holds a record on.
    /// </summary>
    private static string RecordText(WorldLevelInfo info) =>
        info.RecordTime > 0 ? UiText.WorldRecord.Format(GameMain.ChangeTime(info.RecordTime), info.RecordName ?? "") : info.Plays < 0 ? UiText.WorldKept.Now : UiText.WorldNoRecord.Now;

    private static string InfoText(WorldLevelInfo info)
    {
        if (info.Plays < 0) return UiText.WorldBy.Format(info.Author ?? "");
        // Rating is in hundredths of a star: 437 becomes 4.37 and is shown as 4.4. With no votes
        // the number is not used.
        string rating = info.Votes > 0 ? UiText.WorldRating.Format((info.Rating / 100.0).ToString("0.0", CultureInfo.InvariantCulture), info.Votes) : UiText.WorldUnrated.Now;
        return UiText.WorldRow.Format(info.Author ?? "", info.Plays, rating);
    }

    // ---------------------------------------------------------------- a level's page

    /// <summary>Opens the page of row <paramref name="index"/>; its board is asked for.</summary>
    public void OpenPage(int index)
    {
        // The cast turns a negative index into a very large number, so one comparison rejects both
        // ends.
        if ((uint)index >= (uint)_rows.Count) return;
        _page = _rows[index].Row;
        // A first REPORT press on one level must not count as the confirmation on the next.
        _reportArmed = false;
        ResultLine.Content = "";
        PageText.Content = "";
        gameMain.WorldLevels.AskWorldBoard(_page.Info.Id);
        ShowPage();
    }

    /// <summary>
    /// Fills the whole page from _page; used on opening, after a run and after a language switch.
    /// It leaves the result and message lines alone, so EndRun can write its result before calling
    /// it.
    /// </summary>
    private void ShowPage()
    {
        if (_page is not { } row) return;
        ListView.SetActive(false);
        LevelView.SetActive(true);
        Backdrop.SetActive(true);
        RunBar.SetActive(false);
        var info = row.Info;
        PageTitle.Content = info.Name ?? "";
        PageInfo.Content = InfoText(info);
        PageRecord.Content = RecordText(info);
        // Works on a copy of the children, since destroying objects can change the collection
        // being walked.
        foreach (var child in PictureBox.Transform.Children.ToList()) Host.Scene.Destroy(child.Object);
        // Looked up afresh instead of taken from row.Kept, because the download may have come
        // after the row was made.
        var kept = gameMain.WorldLevels.WorldCache.Get(info.Id);
        if (kept is not null) TrackDrawing.Draw(PictureBox, "Picture", kept.Level, Vector2.Zero, new Vector2(1000f, 160f), 160, ThemeColor(kept.Level));
        // Marks just the star that equals the vote: a 3 marks the third, not the first three.
        for (int i = 0; i < Stars.Length; i++) Select(Stars[i], i + 1 == gameMain.WorldLevels.WorldVote(info.Id));
        ShowBoard();
    }

    private void ShowBoard()
    {
        if (_page is not { } row) return;
        // A missing board leaves null here, which is kept apart from an empty one: null shows the
        // offline text, an empty list the text for an empty ranking.
        gameMain.WorldLevels.WorldBoards.TryGetValue(row.Info.Id, out var board);
        _shownBoard = board;
        var entries = board?.list ?? [];
        for (int i = 0; i < BoardRowItems.Count; i++)
        {
            // Entries beyond the rows built by the template are not shown, and rows beyond the
            // entries are hidden.
            bool used = i < entries.Length;
            BoardRowItems[i].Object.SetActive(used);
            if (used) BoardRowItems[i].Set(entries[i].Rank.ToString(CultureInfo.InvariantCulture), entries[i].NickName ?? "", GameMain.ChangeTime(entries[i].Time), 0);
        }
        BoardEmpty.Object.SetActive(entries.Length == 0);
        BoardEmpty.Content = board is null ? UiText.WorldBoardOffline.Now : UiText.EmptyRanking.Now;
    }

    /// <summary>The player's vote on the open level, 1 to 5 (a new vote replaces the old one).</summary>
    public void Rate(int stars)
    {
        // The stars are marked from the argument straight away, without waiting for an answer. The
        // range 1 to 5 is checked by OnButtonClick, not here.
        if (_page is not { } row) return;
        gameMain.WorldLevels.RateWorldLevel(row.Info.Id, stars);
        for (int i = 0; i < this.Stars.Length; i++) Select(this.Stars[i], i + 1 == stars);
        PageText.Content = UiText.WorldRated.Format(stars);
    }

    /// <summary>
    /// Needs two presses: the first arms it and asks for confirmation, the second sends the report
    /// and disarms it, so a third press asks again.
    /// </summary>
    private void Report()
    {
        if (_page is not { } row) return;
        if (!_reportArmed)
        {
            _reportArmed = true;
            PageText.Content = UiText.WorldReportAgain.Now;
            return;
        }
        _reportArmed = false;
        gameMain.WorldLevels.ReportWorldLevel(row.Info.Id, "reported in the game");
        PageText.Content = UiText.WorldReported.Now;
    }

    /// <summary>
    /// Clearing _page is what makes OnFrame watch the list again. The rows are rebuilt rather than
    /// just shown, so a level downloaded meanwhile gets its track drawing.
    /// </summary>
    private void BackToList()
    {
        _page = null;
        LevelView.SetActive(false);
        ListView.SetActive(true);
        _shownList = null;
        if (gameMain.WorldLevels.WorldList is not null && gameMain.Online.IsOnline) ShowList();
        else Fill(Offline());
    }

    // ---------------------------------------------------------------- the run

    /// <summary>Plays the open level: at once when it is here, else when its download came.</summary>
    public void Play()
    {
        if (_page is not { } row) return;
        gameMain.Runs.DestroyLevelMaps();
        if (!gameMain.WorldLevels.PlayWorldLevel(row.Info.Id, row.Info.Version))
        {
            PageText.Content = UiText.WorldCannotPlay.Now;
            return;
        }
        // World is set when the level could start at once. Otherwise the page stays with the
        // downloading text, and OnFrame begins the run when WorldReady is filled.
        if (gameMain.WorldLevels.World is not null) Began();
        else PageText.Content = UiText.WorldDownloading.Format(row.Info.Name ?? "");
    }

    /// <summary>
    /// Handles refusals for the open level alone. A file that came well needs nothing here, as its
    /// run is started by OnFrame through WorldReady.
    /// </summary>
    private void FileCame(long id, Phrase? refused)
    {
        if (_page?.Info.Id != id) return;
        if (refused is not null)
        {
            PageText.Content = refused.Now;
            return;
        }
    }

    /// <summary>
    /// Resets everything the last run left and swaps the views. _shownSecond must be -1 so that the
    /// first frame, whose step is 1 / 6 = 0, already differs and writes the bar.
    /// </summary>
    private void Began()
    {
        _running = true;
        _passed = false;
        _endIn = -1;
        _runFrames = 0;
        _shownSecond = -1;
        ListView.SetActive(false);
        LevelView.SetActive(false);
        Backdrop.SetActive(false);
        RunBar.SetActive(true);
        PageText.Content = "";
    }

    private void RunFrame()
    {
        _runFrames++;
        // Integer division renews the text once in six frames: frames 1 to 5 give step 0, frames 6
        // to 11 step 1.
        int second = _runFrames / 6;
        if (second != _shownSecond)
        {
            _shownSecond = second;
            long time = BestRun.RunTime(_runFrames, Host.Time.FixedDeltaTime);
            RunLine.Content = UiText.WorldRunLine.Format(gameMain.WorldLevels.World?.LevelName ?? "", GameMain.ChangeTime(time));
            GhostNick.Content = gameMain.Ghosts.CurrGhostPlayer is not null && gameMain.Ghosts.CurrRivalNick.Length > 0 ? UiText.WorldGhost.Format(gameMain.Ghosts.CurrRivalNick) : "";
        }
        // Escape ends the run at once, even within the tail. Otherwise the tail counts down: set
        // to 45, it reaches 0 on the 45th frame and ends the run there.
        if (Host.Keyboard.WasPressed(Key.Escape)) EndRun();
        else if (_endIn > 0 && --_endIn == 0) EndRun();
    }

    private void RunEnded(bool passed)
    {
        // The first end decides: a crash within the tail after a pass changes nothing. Events that
        // come while no world level is running are ignored.
        if (!_running || _endIn >= 0) return;
        _passed = passed;
        _endIn = EndTail;
    }

    /// <summary>The run is over (passed, crashed or stopped): the page comes back with the time and the board asked again.</summary>
    public void EndRun()
    {
        if (!_running) return;
        _running = false;
        // Read before LeaveWorldLevel, since the level may be gone afterwards; the open page is
        // the fallback, and 0 means that no level is known.
        long id = gameMain.WorldLevels.World?.Id ?? _page?.Info.Id ?? 0;
        gameMain.WorldLevels.LeaveWorldLevel();
        // Three endings: passed shows this time and the best; a pending end without a pass is a
        // crash; otherwise the player stopped, and a best time is shown if there is one. The crash
        // test includes 0 because the countdown has just reached it when it brings us here.
        if (_passed) ResultLine.Content = UiText.WorldYourTime.Format(GameMain.ChangeTime(gameMain.WorldLevels.LastWorldTime), GameMain.ChangeTime(gameMain.WorldLevels.WorldBest(id)));
        else if (_endIn >= 0) ResultLine.Content = UiText.WorldCrashed.Now;
        else ResultLine.Content = gameMain.WorldLevels.WorldBest(id) is > 0 and var best ? UiText.WorldYourBest.Format(GameMain.ChangeTime(best)) : "";
        // Reset only now, as the result above depends on it.
        _endIn = -1;
        if (id != 0) gameMain.WorldLevels.AskWorldBoard(id);
        ShowPage();
    }

    /// <summary>
    /// Routes clicks by object name, which the template builds from the action strings. The tabs
    /// and the search button read the field's current text, so typed text counts even if it was not
    /// submitted.
    /// </summary>
    protected override void OnButtonClick(Button btn)
    {
        string name = btn.Object.Name;
        switch (name)
        {
            case "btn_Newest": Ask(0, SearchField.Text); break;
            case "btn_MostPlayed": Ask(1, SearchField.Text); break;
            case "btn_BestRated": Ask(2, SearchField.Text); break;
            case "btn_Search": Ask(Sort, SearchField.Text); break;
            case "btn_Play": Play(); break;
            case "btn_Report": Report(); break;
            case "btn_Stop": EndRun(); break;
            case "btn_PageBack": BackToList(); break;
            case "btn_Back":
                gameMain.OpenHall(null);
                Close();
                break;
            default:
                // The 8 is the length of btn_Star, so btn_Star4 gives 4. NumberStyles.None admits
                // digits alone; a name with no number, or one outside 1 to 5, goes to the error
                // log like any unknown button.
                if (name.StartsWith("btn_Star", StringComparison.Ordinal) && int.TryParse(name.AsSpan(8), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is >= 1 and <= 5) Rate(s);
                else Host.Log.Error("没有这个按钮:  " + name);
                break;
        }
    }
}
