using Dashway.Host;

namespace Dashway;

/// <summary>Makes the first nickname of a new player.</summary>
public static class RangeNick
{
    /// <summary>
    /// A random nickname of <paramref name="mix"/> to <paramref name="max"/> − 1 characters drawn from
    /// '*', '.', '?', '@', 'A'..'Z' and 'a'..'y'. The length comes from the wall clock; each character
    /// from the game clock's milliseconds plus its position. Main thread (reads the game clock).
    /// </summary>
    public static string RangeANick(ushort mix, ushort max)
    {
        long ticks = DateTime.Now.Ticks;
        var lengthGen = new SharedRandom((int)Math.Abs(ticks % 100000000L));
        int n = lengthGen.Range(mix, max);
        long ms = GameHost.HasCurrent ? (long)(GameHost.Current.Time.GameTime * 1000.0) : 0L;
        var chars = new char[n];
        var gen = new SharedRandom();
        for (int i = 0; i < n; i++)
        {
            gen.Reseed(unchecked((int)(i + ms)));
            chars[i] = NickChar(gen.Range(0, 55));
        }
        return new string(chars);
    }

    /// <summary>0 → '*', 1 → '.', 2..29 → codes 63..90, 30..54 → codes 97..121.</summary>
    internal static char NickChar(int a) => a switch
    {
        0 => '*',
        1 => '.',
        < 30 => (char)(a + 61),
        _ => (char)(a + 67),
    };
}
