using Dashway.Core;
using Dashway.Host.Assets;
using Dashway.Persistence;
using Dashway.Screens.Hall;
using Dashway.Screens.Language;
using Dashway.Screens.Shop;

namespace Dashway.Screens.Ads;

/// <summary>
/// The cards of the house ad network: each promotes a part of the game itself (the Endless mode, the
/// Racing mode, the skin shop, the units), in turn. A tap on a card's button goes there: from the hall
/// the card's mode is chosen or its screen opened; elsewhere (a run, a result panel) the card's mode
/// becomes the one the hall offers next, and a screen card changes nothing. Main thread only.
/// </summary>
public static class HouseAds
{
    public enum Card
    {
        Endless = 0,
        Racing = 1,
        Shop = 2,
        Units = 3,
    }

    private const int CardCount = 4;
    private static int _next;

    /// <summary>The next card in turn.</summary>
    public static Card Next()
    {
        var card = (Card)(_next % CardCount);
        _next++;
        return card;
    }

    public static string Title(GameMain gm, Card card) => card switch
    {
        Card.Endless => UiText.AdEndlessTitle.Now,
        Card.Racing => UiText.AdRacingTitle.Now,
        Card.Shop => UiText.AdShopTitle.Now,
        _ => UiText.AdUnitsTitle.Format(gm.LevelSetting.Units.Count),
    };

    public static string Line(Card card) => card switch
    {
        Card.Endless => UiText.AdEndlessLine.Now,
        Card.Racing => UiText.AdRacingLine.Now,
        Card.Shop => UiText.AdShopLine.Now,
        _ => UiText.AdUnitsLine.Now,
    };

    /// <summary>The card's picture: a unit cover or a car from the shop; null when the content has none.</summary>
    public static Picture? Picture(GameMain gm, Card card)
    {
        var host = gm.Host;
        int cars = gm.PlayerSetting.Players.Count;
        return card switch
        {
            Card.Endless => MenuPictures.Load(host, gm.LevelSetting.Units.Count > 2 ? gm.LevelSetting.Units[2].jieMian : null),
            Card.Racing => MenuPictures.CarPicture(host, gm.PlayerSetting, Math.Min(3, cars - 1), 1),
            Card.Shop => MenuPictures.CarPicture(host, gm.PlayerSetting, Math.Min(1, cars - 1), 0),
            _ => MenuPictures.Load(host, gm.LevelSetting.Units.Count > 0 ? gm.LevelSetting.Units[^1].jieMian : null),
        };
    }

    /// <summary>Goes where <paramref name="card"/> points (see the class notes).</summary>
    public static void GoThere(GameMain gm, Card card)
    {
        var hall = gm.UIMgr?.GetUIByPath(UI_Hall.Path) as UI_Hall;
        switch (card)
        {
            case Card.Endless:
            case Card.Racing:
                RunMode tab = card == Card.Endless ? RunModes.Endless : RunModes.Racing;
                if (hall is not null) hall.ChooseTab(tab);
                else PlayerChoices.SaveHallMode(gm.Host, tab.Mode);
                break;
            case Card.Shop:
                hall?.OpenScreen("Shop");
                break;
            default:
                hall?.OpenScreen("ChooseLevel");
                break;
        }
    }

    internal static void ResetForTests() => _next = 0;
}
