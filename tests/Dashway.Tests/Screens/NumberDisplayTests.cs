/*
 * Checks how two digit strips turn a number into pictures, and how a roller drives one of them
 * over time. Each test builds its own game, gives the strip a font and then sets a value. Font
 * supplies pictures named after their digit, so Shown can read the strip back as text.
 */
using System.Numerics;
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;
using TernBasic.UI;

namespace Dashway.Tests.Screens;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these can't overlap with others in
/// it that change static game state.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class NumberDisplayTests
{
    /// <summary>
    /// Digit i is 20 + i wide, so a slot's size tells which picture it took: 3 is 23 by 30.
    /// </summary>
    private static NumFont Font(SceneObject o)
    {
        var f = o.AddComponent<NumFont>();
        for (int i = 0; i < 10; i++) f.SetSprite(i.ToString(), new Picture(i.ToString(), 20 + i, 30));
        f.SetSprite("x", new Picture("x", 1, 1));
        return f;
    }

    /// <summary>
    /// A hidden slot reads as "_" and its picture is not touched, so the picture may be null there.
    /// </summary>
    private static string Shown(UINumber n) =>
        string.Concat(n.numbers.Select(s => s.Object.ActiveSelf ? s.Picture!.Name : "_"));

    /// <summary>
    /// With too few slots the leading digits win: 12345 in three gives 123. A negative value shows
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(UINumber.Align.rihgt, true, 4, 42L, "0042")]
    [InlineData(UINumber.Align.rihgt, false, 4, 42L, "__42")]
    [InlineData(UINumber.Align.left, false, 4, 42L, "42__")]
    [InlineData(UINumber.Align.rihgt, false, 3, 12345L, "123")]
    [InlineData(UINumber.Align.left, false, 3, -5L, "0__")]
    public void SlotsShowTheDigits(UINumber.Align align, bool zeros, int slots, long value, string shown)
    {
        using var game = new TestGame();
        var o = game.Host.Scene.CreateObject("N");
        var n = o.AddComponent<UINumber>();
        n.font = Font(o);
        n.align = align;
        n.showZreo = zeros;
        for (int i = 0; i < slots; i++) n.numbers.Add(game.Host.Scene.CreateObject("s" + i, o.Transform).AddComponent<Image>());
        n.Value = value;
        Assert.Equal(shown, Shown(n));
        // Digits come out highest first; zero still gives one digit, and the largest long gives
        // all 19.
        Assert.Equal(new[] { 0 }, n.splitNum(0));
        Assert.Equal(new[] { 9, 2, 2, 3, 3, 7, 2, 0, 3, 6, 8, 5, 4, 7, 7, 5, 8, 0, 7 }, n.splitNum(long.MaxValue));
    }

    [Fact]
    public void SpacedDigitsAreCentredAndGrowOnDemand()
    {
        using var game = new TestGame();
        var o = game.Host.Scene.CreateObject("N");
        o.Layer = 5;
        // Exists before the strip is added, and is taken over as its first slot instead of a new
        // one.
        var first = game.Host.Scene.CreateObject("own", o.Transform).AddComponent<Image>();
        var n = o.AddComponent<UINumberX>();
        n.font = Font(o);
        n.align = UINumberX.Align.center;
        n.space = 20f;
        n.Value = 123;
        Assert.Equal(3, n.numbers.Count);
        Assert.Same(first, n.numbers[0]);
        // Slots lie 20 apart around zero: with three, the first is at (0 - 1) × 20 = -20.
        Assert.Equal(new[] { -20f, 0f, 20f }, n.numbers.Select(s => s!.Transform.LocalPosition.X));
        // Slots made on demand are named by index, not by digit, and take their owner's layer.
        Assert.Equal("2", n.numbers[2]!.Object.Name);
        Assert.Equal(5, n.numbers[2]!.Object.Layer);
        Assert.Equal(new Vector2(23, 30), n.numbers[2]!.RectTransform!.SizeDelta);

        n.Value = 7;
        // Spare slots stay in the list, switched off, and the remaining digit is centred afresh.
        Assert.Equal((true, false, false), (n.numbers[0]!.Enabled, n.numbers[1]!.Enabled, n.numbers[2]!.Enabled));
        Assert.Equal(0f, n.numbers[0]!.Transform.LocalPosition.X);
    }

    [Fact]
    public void RollerCountsLinearlyAndStops()
    {
        using var game = new TestGame();
        var o = game.Host.Scene.CreateObject("N");
        var n = o.AddComponent<UINumberX>();
        n.font = Font(o);
        var gun = o.AddComponent<UINumGun>();
        gun.num = n;
        gun.SetData(0, 100, 2f);
        Assert.Equal(0L, n.Value);
        gun.GunDong();
        game.Driver.RunSeconds(1f);
        // Halfway through two seconds the linear count is at 50; one either way allows for frame
        // steps.
        Assert.InRange(n.Value, 49L, 51L);
        game.Driver.RunSeconds(1.1f);
        Assert.Equal(100L, n.Value);
        Assert.False(gun.open);
        // No duration is passed here, and the time still reads 2.
        gun.SetData(5, 6);
        Assert.Equal(2f, gun.time);
    }
}
