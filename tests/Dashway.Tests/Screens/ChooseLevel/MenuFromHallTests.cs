/*
 * Follows one choice through the real hall: open the unit list from its button, choose a unit, go
 * back, and read the choice from the new hall.
 */
using Dashway.Screens.ChooseLevel;
using Dashway.Screens.Hall;
using static Dashway.Tests.Screens.ChooseLevel.MenuScreenKit;

namespace Dashway.Tests.Screens.ChooseLevel;

[Collection(GameStaticsCollection.Name)]
public class MenuFromHallTests
{
    [Fact]
    public void FromTheHallAChosenUnitIsWhatTheHallOffersAfterComingBack()
    {
        using var game = new TestGame(Store(("MaxLevelPass", "2_0"), ("CurrLevel", "0_3")), hall: true);
        var hall = (UI_Hall)game.Main.UIMgr.GetUIByPath("UI/UI_Hall")!;
        Tap(game, hall.Object.GetComponentsInChildren<Dashway.Host.UI.Button>().Single(b => b.Object.Name == "btn_Level"));
        var screen = (UIChooseLevel)game.Main.UIMgr.GetUIByPath("UI/UI_ChooseLevel")!;
        Assert.True(hall.Object.IsDestroyed || hall.Object.IsDestroyPending);

        // The back button starts at scale zero and needs this time to grow before it is tapped.
        game.Driver.RunSeconds(0.7f);
        Tap(game, screen.Tiles[2].enterGame);
        Tap(game, screen.cancle);
        var back = (UI_Hall)game.Main.UIMgr.GetUIByPath("UI/UI_Hall")!;
        // Units count from 0 inside and from 1 on the label, so unit 2 reads 3.
        Assert.Equal((2, (byte)0), (back.Units, back.LevelIndex));
        Assert.Equal("3", back.level.Content);
    }
}
