using System.Text;
using Dashway.Host;
using Dashway.Host.Numerics;
using Dashway.Host.Platform;

namespace Dashway.Screens;

/// <summary>Makes the first nickname of a new player.</summary>
public static class RangeNick
{
    /// <summary>
    /// A random nickname of <paramref name="mix"/> to <paramref name="max"/> − 1 characters drawn from
    /// '*', '.', '?', '@', 'A'..'Z' and 'a'..'y', seeded by this install: <paramref name="host"/>'s
    /// device id and the real clock, so two fresh installs get different names even when both are
    /// made at the very start of the game clock.
    /// </summary>
    public static string RangeANick(ushort mix, ushort max, GameHost host) =>
        RangeANick(mix, max, InstallSeed(host.Device.DeviceId, DateTime.UtcNow.Ticks));

    /// <summary>The nickname drawn from one generator seeded with <paramref name="seed"/>: its length, then each character.</summary>
    internal static string RangeANick(ushort mix, ushort max, int seed)
    {
        var gen = new SharedRandom(seed);
        int n = gen.Range(mix, max);
        var chars = new char[n];
        for (int i = 0; i < n; i++) chars[i] = NickChar(gen.Range(0, 55));
        return new string(chars);
    }

    /// <summary>A seed that differs per install: the first bytes of the device id's MD5, mixed with the clock's ticks.</summary>
    internal static int InstallSeed(string deviceId, long ticks)
    {
        Span<byte> hash = stackalloc byte[16];
        Md5.HashData(Encoding.UTF8.GetBytes(deviceId), hash);
        int id = BitConverter.ToInt32(hash);
        return id ^ (int)ticks ^ (int)(ticks >> 32);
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
