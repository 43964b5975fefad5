using System.Globalization;
using System.Numerics;
using Dashway.Host;
using Tumbleweave;

namespace Dashway;

// Static helpers: the seeded random picks, times as text, the record frames' packing, the car skin upload.
public partial class GameMain
{
    /// <summary>Reseeds <paramref name="host"/>'s shared generator with <paramref name="seed"/>, then an integer in [min, max).</summary>
    public static int RangeInt(GameHost host, int min, int max, int seed)
    {
        var r = host.Random;
        r.Reseed(seed);
        return r.Range(min, max);
    }

    /// <summary>
    /// A random owned car, seeded by the whole seconds of game time, stored as the chosen car. With no
    /// car owned yet (a first start before the shop opened) the chosen car stays as it is.
    /// </summary>
    public static int RangeACar(GameHost host)
    {
        var owned = new List<int>();
        var cars = SeveCtrl.PlayerCar;
        for (int i = 0; i < cars.Length; i++) if (cars[i]) owned.Add(i);
        if (owned.Count == 0) return SeveCtrl.PlayerInfo[GameInfo.LastCar];
        host.Random.Reseed((int)host.Time.GameTime);
        int id = owned[host.Random.Range(0, owned.Count)];
        SeveCtrl.SeveInfo(GameInfo.LastCar, id);
        return id;
    }

    /// <summary>Two digits at least: 7 gives "07", 10 gives "10".</summary>
    public static string JudgeSingle(int a) =>
        a > 9 ? a.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, "0{0}", a);

    /// <summary>A time in hundredths of a second as "mm:ss.ff": 12345 gives "02:03.45".</summary>
    public static string ChangeTime(long score)
    {
        Span<char> text = stackalloc char[40];
        return TryFormatTime(score, text, out int n) ? new string(text[..n]) : LongTime(score);
    }

    /// <summary>The text of <see cref="ChangeTime"/> written into <paramref name="destination"/> (a label's buffer); false when it does not fit.</summary>
    public static bool TryFormatTime(long score, Span<char> destination, out int written)
    {
        written = 0;
        int minutes = (int)score / 6000;
        float seconds = score / 100f - minutes * 60;
        if (minutes <= 9)
        {
            if (destination.IsEmpty) return false;
            destination[written++] = '0';
        }
        if (!minutes.TryFormat(destination[written..], out int n, default, CultureInfo.InvariantCulture)) return false;
        written += n;
        if (written == destination.Length) return false;
        destination[written++] = ':';
        if (!seconds.TryFormat(destination[written..], out n, "00.00", CultureInfo.InvariantCulture)) return false;
        written += n;
        return true;
    }

    private static string LongTime(long score)
    {
        int minutes = (int)score / 6000;
        float seconds = score / 100f - minutes * 60;
        return JudgeSingle(minutes) + ":" + seconds.ToString("00.00", CultureInfo.InvariantCulture);
    }

    /// <summary>Analytics event "skin{n}" with the number of owned cars.</summary>
    public void SendCarSkin()
    {
        int n = 0;
        foreach (var owned in SeveCtrl.PlayerCar) if (owned) n++;
        SendAnalytics(string.Format(CultureInfo.InvariantCulture, "skin{0}", n));
    }

    /// <summary>
    /// Recorded path (x, y, angle in degrees as X, Y, Z) to record frames: position × 100 and
    /// angle × 10, each truncated toward zero and kept in its low 16 bits.
    /// </summary>
    public static AFrameDate[] GetArray(IReadOnlyList<Vector3> frames)
    {
        var af = new AFrameDate[frames.Count];
        for (int i = 0; i < af.Length; i++)
        {
            var f = frames[i];
            af[i] = new AFrameDate { X = ToRecordUnits(f.X, 100f), Y = ToRecordUnits(f.Y, 100f), R = ToRecordUnits(f.Z, 10f) };
        }
        return af;
    }

    /// <summary>Record frames back to a path (x, y, angle in degrees as X, Y, Z); null gives an empty path.</summary>
    public static List<Vector3> GetRecord(AFrameDate[]? af)
    {
        var frames = new List<Vector3>(af?.Length ?? 0);
        if (af is null) return frames;
        foreach (var f in af) frames.Add(new Vector3(f.X / 100f, f.Y / 100f, f.R / 10f));
        return frames;
    }

    private static short ToRecordUnits(float value, float scale) => unchecked((short)(int)(value * scale));
}
