using System.Numerics;
using Dashway.Core;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.World.Editor;
using Dashway.World.WorldLevels;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.Editor;

/// <summary>
/// "My levels": the player's own levels from the data folder, each row with its picture, name, best score and
/// whether it is proven. A tap chooses a row; the actions make a new level, edit, play, copy, rename or delete
/// the chosen one. A level whose files cannot be read is listed with the reason and can only be deleted. Main thread.
/// </summary>
public sealed partial class UI_MyLevels : UIMain
{
    // ---- set by the screen's template ----
    public RectTransform Rows = null!;
    public Text message = null!;
    public SceneObject RenameBox = null!;
    public InputField NameField = null!;

    private readonly List<(MyLevelEntry Entry, Image Frame)> _rows = new();
    private int _chosen = -1;
    private bool _deleteArmed;
    private Action? _onLanguage;
    /// <summary>The message line, kept whole so a language switch shows it again at once.</summary>
    private Phrase? _said;

    /// <summary>The level ids in list order.</summary>
    public IReadOnlyList<string> Ids => _rows.Select(r => r.Entry.Id).ToList();

    /// <summary>The chosen level's id, or null.</summary>
    public string? Chosen => _chosen >= 0 && _chosen < _rows.Count ? _rows[_chosen].Entry.Id : null;

    public string Message => message.Content;

    /// <summary>Opens the list, choosing <paramref name="id"/> when given (coming back from the editor).</summary>
    public static UI_MyLevels? Open(GameMain gm, string? id = null)
    {
        var o = gm.UIMgr.CreateUIByPath(Path, true);
        var screen = o?.GetComponent<UI_MyLevels>();
        if (screen is not null && id is not null) screen.Choose(id);
        return screen;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _onLanguage = OnLanguage;
        LanguageCtrl.Switched += _onLanguage;
        _onPublish = _ => _publishChanges++;
        gameMain.WorldLevels.Publishing.Changed += _onPublish;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_onLanguage is not null) LanguageCtrl.Switched -= _onLanguage;
        if (_onPublish is not null) gameMain.WorldLevels.Publishing.Changed -= _onPublish;
        base.OnDestroy();
    }

    /// <summary>The rows and the message again in the language shown now.</summary>
    private void OnLanguage()
    {
        var said = _said;
        bool armed = _deleteArmed;
        Refresh();
        _deleteArmed = armed;
        Say(said);
    }

    /// <summary>Reads the folder again and rebuilds the rows.</summary>
    public void Refresh()
    {
        _publishSeen = _publishChanges;
        string? keep = Chosen;
        foreach (var (_, frame) in _rows) Host.Scene.Destroy(frame.Object);
        _rows.Clear();
        _chosen = -1;
        List<MyLevelEntry> list;
        try
        {
            list = gameMain.MyLevels.List();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(UiText.FolderUnreadable.With(e.Message));
            list = new();
        }
        for (int i = 0; i < list.Count; i++) _rows.Add((list[i], Row(list[i], i)));
        Rows.SizeDelta = new Vector2(RowWidth, list.Count * RowStep + 20f);
        if (keep is not null) Choose(keep);
        if (list.Count == 0) Say(UiText.NoLevelsYet);
    }

    // A row from the top: the name and best (45..115 above the middle), the proof line (5..45), the
    // picture (0..-120): the three never overlap.
    private static readonly Vector2 PictureAt = new(0f, -60f);

    private Image Row(MyLevelEntry e, int index)
    {
        var rt = Rect(Rows.Object, "Row" + index, Top, new Vector2(0f, -10f - index * RowStep), new Vector2(RowWidth, RowHeight));
        var frame = rt.Object.AddComponent<Image>();
        frame.Color = UiStyle.Panel;
        rt.Object.AddComponent<Outline>().Color = UiStyle.SecondaryEdge;
        var button = rt.Object.AddComponent<Button>();
        button.AddListener(_ => ChooseRow(index));

        var picture = gameMain.MyLevels.PictureOf(e.Id);
        if (picture is not null)
        {
            var img = UiBuild.Picture(rt.Object, "Picture", PictureAt, new Vector2(RowWidth - 40f, 120f), picture);
            img.RaycastTarget = false;
        }
        else
        {
            Label(rt.Object, "NoPicture", e.Error is null ? UiText.PictureLater.Now : "", PictureAt, new Vector2(RowWidth - 40f, 110f), UiStyle.SmallSize, color: UiStyle.TextDim);
        }
        string name = e.Level?.Name ?? e.Id;
        Label(rt.Object, "Name", name, new Vector2(-200f, 80f), new Vector2(560f, 70f), UiStyle.LabelSize, TextAnchor.MiddleLeft);
        Label(rt.Object, "Best", UiText.LevelBest.Format(e.Best), new Vector2(330f, 80f), new Vector2(300f, 70f), UiStyle.LabelSize, TextAnchor.MiddleRight, UiStyle.Number);
        string state;
        Color4 color;
        if (e.Error is not null) (state, color) = (e.Error.Now, UiStyle.Bad);
        else if (e.Proof.Proven) (state, color) = (UiText.ProvenRow.Format(e.Proof.Margin), UiStyle.Good);
        else if (e.Proof.Tried) (state, color) = (UiText.NotProvenRow.Format(e.Proof.FurthestX), UiStyle.Bad);
        else (state, color) = (UiText.NotProvenYet.Now, UiStyle.TextDim);
        var s = Label(rt.Object, "State", state, new Vector2(0f, 25f), new Vector2(RowWidth - 40f, 40f), UiStyle.SmallSize, TextAnchor.MiddleLeft, color);
        s.RaycastTarget = false;
        if (gameMain.WorldLevels.Publishing.Of(e.Id) is { } pub)
        {
            var (said, shade) = PublishLine(pub);
            Label(rt.Object, "World", said, new Vector2(0f, 25f), new Vector2(RowWidth - 40f, 40f), UiStyle.SmallSize, TextAnchor.MiddleRight, shade).RaycastTarget = false;
        }
        return frame;
    }

    /// <summary>Where a published level stands, as its row says it.</summary>
    private (string, Color4) PublishLine(PublishState p) => p.State switch
    {
        PublishState.Listed => (UiText.PublishListed.Format(p.Id, p.Version), UiStyle.Good),
        PublishState.Refused => (UiText.PublishRefused.Now, UiStyle.Bad),
        PublishState.Pending => (UiText.PublishPending.Now, UiStyle.Number),
        _ => (gameMain.Online.IsOnline && gameMain.Online.OutboxSender.Failures == 0 ? UiText.PublishWaiting.Now : UiText.PublishWaitingOffline.Now, UiStyle.TextDim),
    };

    /// <summary>While a level waits or is proven by the service, its state is asked for and the rows follow it.</summary>
    protected override void OnFrame()
    {
        gameMain.WorldLevels.PollPublished();
        if (_publishSeen != _publishChanges) Refresh();
    }

    private int _publishSeen, _publishChanges;
    private Action<string>? _onPublish;

    /// <summary>Publishes the chosen level; a level not proven is refused with the reason, offline it waits in the outbox.</summary>
    public void Publish()
    {
        if (ChosenReadable() is not { } id) return;
        if (gameMain.WorldLevels.PublishLevel(id) is { } why)
        {
            Say(why);
            return;
        }
        string name = _rows[_chosen].Entry.Level!.Name;
        Refresh();
        Say(gameMain.Online.IsOnline && gameMain.Online.OutboxSender.Failures == 0 ? UiText.PublishSent.With(name) : UiText.PublishSentOffline.With(name));
    }

    public void Choose(string id)
    {
        int i = _rows.FindIndex(r => r.Entry.Id == id);
        if (i >= 0) ChooseRow(i);
    }

    private void ChooseRow(int index)
    {
        _chosen = index;
        _deleteArmed = false;
        for (int i = 0; i < _rows.Count; i++) _rows[i].Frame.Color = i == index ? UiStyle.Secondary : UiStyle.Panel;
        var e = _rows[index].Entry;
        var pub = gameMain.WorldLevels.Publishing.Of(e.Id);
        Say(e.Error ?? pub switch
        {
            { State: PublishState.Refused } r => UiText.PublishRefusedWhy.With(r.Reason),
            { State: PublishState.Listed } l => UiText.PublishListedLine.With(l.Id, l.Version),
            _ => Phrase.Plain(e.Level?.Name ?? e.Id),
        });
    }

    private void Say(Phrase? line)
    {
        _said = line;
        message.Content = line?.Now ?? "";
    }

    protected override void OnButtonClick(Button btn)
    {
        try
        {
            Act(btn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A levels folder the disk refuses (read-only, full, a file in its place) is said, never thrown.
            Host.Log.Error("My levels: the levels folder cannot be written: " + e.Message);
            Refresh();
            Say(UiText.FolderUnwritable.With(e.Message));
        }
        catch (MyLevelFormatException e)
        {
            // The level's file changed since the list was read.
            Refresh();
            Say(e.Said);
        }
    }

    private void Act(Button btn)
    {
        switch (btn.Object.Name)
        {
            case "btn_New":
                string id = gameMain.MyLevels.Create(MyLevel.Starter(UiText.NewLevelName.Format(_rows.Count + 1)));
                OpenEditor(id, play: false, isNew: true);
                break;
            case "btn_Edit":
                if (ChosenReadable() is { } edit) OpenEditor(edit, play: false);
                break;
            case "btn_Play":
                if (ChosenReadable() is { } play) OpenEditor(play, play: true);
                break;
            case "btn_Publish":
                Publish();
                break;
            case "btn_Copy":
                if (ChosenReadable() is { } copy)
                {
                    string made = gameMain.MyLevels.Copy(copy);
                    Refresh();
                    Choose(made);
                }
                break;
            case "btn_Rename":
                if (ChosenReadable() is not null)
                {
                    NameField.Text = _rows[_chosen].Entry.Level!.Name;
                    RenameBox.SetActive(true);
                    NameField.Focus();
                }
                break;
            case "btn_RenameOk":
                Rename(NameField.Text);
                break;
            case "btn_RenameCancel":
                RenameBox.SetActive(false);
                break;
            case "btn_Delete":
                if (Chosen is not { } del) { Say(UiText.ChooseLevelFirst); break; }
                if (!_deleteArmed)
                {
                    _deleteArmed = true;
                    Say(UiText.DeleteAgain);
                    break;
                }
                gameMain.MyLevels.Delete(del);
                gameMain.WorldLevels.Publishing.Forget(del);
                Refresh();
                Say(UiText.Deleted);
                break;
            case "btn_Back":
                gameMain.OpenHall(null);
                Close();
                break;
            default:
                Host.Log.Error("没有这个按钮:  " + btn.Object.Name);
                break;
        }
    }

    /// <summary>Renames the chosen level; a name the rules refuse is said and the box stays open.</summary>
    public bool Rename(string name)
    {
        if (Chosen is not { } id) return false;
        try
        {
            gameMain.MyLevels.Rename(id, name);
        }
        catch (ArgumentException e)
        {
            Say(UiText.Refused.With(e is MyLevelRefusedException r ? r.Why : Phrase.Plain(e.Message)));
            return false;
        }
        RenameBox.SetActive(false);
        Refresh();
        Choose(id);
        return true;
    }

    private string? ChosenReadable()
    {
        if (Chosen is not { } id)
        {
            Say(UiText.ChooseLevelFirst);
            return null;
        }
        if (_rows[_chosen].Entry.Error is { } error)
        {
            Say(error);
            return null;
        }
        return id;
    }

    private void OpenEditor(string id, bool play, bool isNew = false)
    {
        if (UI_LevelEditor.Open(gameMain, id, play, out var error, isNew) is null)
        {
            Say(error ?? UiText.CannotOpen);
            return;
        }
        Close();
    }
}
