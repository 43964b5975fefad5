/*
 * Checks the length and the alphabet of random nicknames on a host without a booted game.
 */
namespace Dashway.Tests.Common;

[Collection(GameStaticsCollection.Name)]
public class RangeNickTests
{
    [Fact]
    public void RandomNicknames()
    {
        using var game = new TestGame(boot: false);
        for (int i = 0; i < 50; i++)
        {
            var nick = RangeNick.RangeANick(2, 8, game.Host);
            // The upper bound of 8 is exclusive.
            Assert.InRange(nick.Length, 2, 7);
            Assert.All(nick, c => Assert.True(c is '*' or '.' or (>= '?' and <= 'Z') or (>= 'a' and <= 'y'), $"'{c}'"));
            game.Driver.RunFrame();
        }
        // Indexes 2 to 29 run from '?' to 'Z', and 30 to 54 from 'a' to 'y'.
        Assert.Equal(('*', '.', '?', 'Z', 'a', 'y'), (RangeNick.NickChar(0), RangeNick.NickChar(1), RangeNick.NickChar(2), RangeNick.NickChar(29), RangeNick.NickChar(30), RangeNick.NickChar(54)));
    }
}
