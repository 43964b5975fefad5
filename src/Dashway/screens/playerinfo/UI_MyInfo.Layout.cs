using System.Globalization;
using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Small;
using static Dashway.Screens.Common.UiBuild;

namespace Dashway.Screens.PlayerInfo;

public sealed partial class UI_MyInfo
{
    /// <summary>Where the panel waits below the screen, and where it slides to.</summary>
    public static readonly Vector2 PanelOut = new(0f, -1900f), PanelIn = Vector2.Zero;

    private static readonly Vector2 PanelSize = new(980f, 1500f);
    private static readonly Vector2 TabSize = new(176f, 90f);
    private static readonly Vector2 TileSize = new(290f, 105f);

    /// <summary>
    /// A dim, the sliding panel and its content: the title plate, the picked country, five continent tabs,
    /// a tile per country (laid out in three columns within its continent; hidden until its tab is chosen),
    /// "btn_Sure" (primary) and "btn_Return".
    /// </summary>
    public const string Path = "UI/UI_MyInfo";

    [ScreenTemplate(Path)]
    public static Template Build() => new("UI_MyInfo", root =>
    {
        ScreenRoot(root);
        var screen = new UI_MyInfo();
        root.AddComponent(screen);
        Dim(root);

        var panel = Panel(root, "Bg", PanelOut, PanelSize).Object;
        var content = Stretch(panel, "Content").Object;
        content.SetActive(false);
        var bg = panel.AddComponent<OpenUIAniCtrl>();
        bg.Child = content;
        bg.OpenPos = PanelIn;
        bg.ClosePos = PanelOut;
        screen.Bg = bg;

        var title = Panel(content, "Title", new Vector2(0f, 650f), new Vector2(0f, TitleSize.Y)).Object;
        screen.Title = title.GetComponent<RectTransform>()!;
        Say(Label(title, "Text", UiText.MyInfo.En, Vector2.Zero, new Vector2(200f, 100f), UiStyle.LabelSize), UiText.MyInfo);
        // The nickname, a button that opens the nickname panel, and the country picked.
        var nick = SecondaryButton(content, "Nick", "", new Vector2(0f, 545f), size: new Vector2(700f, 96f));
        screen.NickText = LabelOf(nick)!;
        screen.CurrentCountry = Label(content, "Current", "", new Vector2(0f, 450f), new Vector2(880f, 70f), UiStyle.LabelSize, color: UiStyle.Number);

        var tabs = new Text[Countries.ContinentNames.Length];
        for (int c = 0; c < tabs.Length; c++)
        {
            int continent = c;
            var tab = SecondaryButton(content, "Tab" + c.ToString(CultureInfo.InvariantCulture), Countries.ContinentNames[c].En,
                new Vector2(RowX(c, tabs.Length, 188f), 350f), size: TabSize);
            Say(tab, Countries.ContinentNames[c]);
            tab.AddListener(_ => screen.SelectContinent(continent));
            tabs[c] = LabelOf(tab)!;
        }
        screen.Lables = tabs;

        var grid = Stretch(content, "Countrys").Object;
        var tiles = new SceneObject[Countries.Names.Length];
        // Id 0 stands for "no country": a tile no continent shows.
        tiles[0] = Rect(grid, "0", new Vector2(0f, 220f), TileSize).Object;
        tiles[0].SetActive(false);
        foreach (var ids in Countries.ByContinent)
        {
            for (int i = 0; i < ids.Length; i++)
            {
                int id = ids[i];
                var pos = new Vector2(RowX(i % 3, 3, 310f), ColumnY(i / 3, 220f, 125f));
                var tile = Say(SecondaryButton(grid, "", Countries.Names[id].En, pos, size: TileSize), Countries.Names[id]);
                tile.Object.Name = id.ToString(CultureInfo.InvariantCulture);
                tile.AddListener(_ => screen.SelectCountry(id));
                tile.Object.SetActive(false);
                tiles[id] = tile.Object;
            }
        }
        screen.Countrys = tiles;

        Say(PrimaryButton(content, "Sure", UiText.Ok.En, new Vector2(0f, -480f)), UiText.Ok);
        Say(SecondaryButton(content, "Return", UiText.Back.En, new Vector2(0f, -650f)), UiText.Back);
    });
}
