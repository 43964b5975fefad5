using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Dashway.Host;
using Dashway.Host.Assets;
using Dashway.Host.Platform;

namespace TernBasic.Common;

/// <summary>Small shared tools: the machine ID, digests, random picks, geometry, texture resampling. Main thread only.</summary>
public static class CommonTool
{
    // One machine ID per host: each host has its own device, and two hosts in one process must not
    // share the first one's ID.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameHost, string> MachineIDs = new();

    /// <summary>
    /// The unique identifier of a host's device (kept by the host in the data folder), read in this
    /// one place so tests can stand in another.
    /// </summary>
    internal static Func<GameHost, string> ReadDeviceUniqueIdentifier = ReadHostDeviceId;

    private static string ReadHostDeviceId(GameHost host) => host.Device.DeviceId;

    /// <summary>Lowercase hex MD5 of <paramref name="host"/>'s device unique identifier; computed once per host.</summary>
    public static string GetMachineID(GameHost host)
    {
        if (MachineIDs.TryGetValue(host, out var id)) return id;
        id = GetMD5String(ReadDeviceUniqueIdentifier(host));
        MachineIDs.AddOrUpdate(host, id);
        return id;
    }

    /// <summary>MD5 of the text's ASCII bytes (other characters become '?') as 32 lowercase hex digits.</summary>
    public static string GetMD5String(string text)
    {
        Span<byte> hash = stackalloc byte[16];
        Md5.HashData(Encoding.ASCII.GetBytes(text), hash);
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x2"));
        return sb.ToString();
    }

    /// <summary>The bytes as ASCII text; with <paramref name="istrim"/> the invalid path characters are cut from both ends.</summary>
    public static string ByteToString(byte[] bytes, bool istrim)
    {
        var s = Encoding.ASCII.GetString(bytes);
        return istrim ? s.Trim(Path.GetInvalidPathChars()) : s;
    }

    /// <summary>The first IPv4 address of the device's own host name; "0.0.0.0" when it has none.</summary>
    public static string LocalIPStr() => FirstIPv4()?.ToString() ?? "0.0.0.0";

    /// <summary>The same address's four bytes read as a little-endian unsigned integer (192.168.1.2 gives 33663168); 0 when none.</summary>
    public static uint LocalIPUInt()
    {
        var ip = FirstIPv4();
        return ip is null ? 0u : BinaryPrimitives.ReadUInt32LittleEndian(ip.GetAddressBytes());
    }

    private static IPAddress? FirstIPv4()
    {
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
            {
                if (a.AddressFamily == AddressFamily.InterNetwork) return a;
            }
        }
        catch (SocketException)
        {
        }
        return null;
    }

    public static string GetOsVersion(GameHost host) => host.Device.OperatingSystem;

    public static string GetPhoneBrand() => TernSDK.Ins.GetPhoneBrand();

    public static string GetOperators() => TernSDK.Ins.GetOperators();

    /// <summary><paramref name="count"/> distinct integers in [0, value) in random order.</summary>
    public static int[] RandomNums(GameHost host, int value, int count) => RandomNums(host, 0, value, count);

    /// <summary><paramref name="count"/> distinct integers in [startv, endv) in random order (a partial shuffle on <paramref name="host"/>'s shared generator).</summary>
    public static int[] RandomNums(GameHost host, int startv, int endv, int count)
    {
        int n = endv - startv;
        if (count > n) throw new ArgumentOutOfRangeException(nameof(count), count, $"At most {n} distinct numbers lie in [{startv}, {endv}).");
        var random = host.Random;
        var pool = new int[n];
        for (int i = 0; i < n; i++) pool[i] = i;
        var result = new int[count];
        for (int i = 0; i < count; i++)
        {
            int r = random.Range(0, n - i);
            result[i] = startv + pool[r];
            pool[r] = pool[n - i - 1];
        }
        return result;
    }

    /// <summary>A weighted pick on <paramref name="host"/>'s shared generator: index j with probability arr[j] / total; the last index when the total is 0.</summary>
    public static int RandomNumArr(GameHost host, int[] arr)
    {
        int total = 0;
        foreach (var w in arr) total += w;
        int a = host.Random.Range(0, total);
        int sum = 0;
        for (int j = 0; j < arr.Length; j++)
        {
            sum += arr[j];
            if (a < sum) return j;
        }
        return arr.Length - 1;
    }

    /// <summary>Where the line through <paramref name="point"/> along <paramref name="direct"/> meets the plane.</summary>
    public static Vector3 PointOfLineAndPlane(Vector3 point, Vector3 direct, Vector3 planeNormal, Vector3 planePoint)
    {
        var d = Vector3.Normalize(direct);
        float t = Vector3.Dot(planePoint - point, planeNormal) / Vector3.Dot(d, planeNormal);
        return point + t * d;
    }

    /// <summary>
    /// The picture resampled bilinearly to the target size; the source itself when the size already
    /// matches, or when it has no pixels in memory to sample (it is logged to <paramref name="host"/>'s log).
    /// </summary>
    public static Picture ScaleTexure(GameHost host, Picture source, int targetW, int targetH)
    {
        if (source.Width == targetW && source.Height == targetH) return source;
        if (source.Rgba is null || targetW <= 0 || targetH <= 0)
        {
            host.Log.Error($"ScaleTexure: picture '{source.Name}' has no pixels in memory to resample.");
            return source;
        }
        var src = source.Rgba;
        int sw = source.Width, sh = source.Height;
        var dst = new byte[targetW * targetH * 4];
        for (int y = 0; y < targetH; y++)
        {
            float fy = (float)y / targetH * sh - 0.5f;
            for (int x = 0; x < targetW; x++)
            {
                float fx = (float)x / targetW * sw - 0.5f;
                int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
                float tx = fx - x0, ty = fy - y0;
                int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
                int ya = Math.Clamp(y0, 0, sh - 1), yb = Math.Clamp(y0 + 1, 0, sh - 1);
                for (int c = 0; c < 4; c++)
                {
                    float top = src[(ya * sw + xa) * 4 + c] * (1 - tx) + src[(ya * sw + xb) * 4 + c] * tx;
                    float bottom = src[(yb * sw + xa) * 4 + c] * (1 - tx) + src[(yb * sw + xb) * 4 + c] * tx;
                    dst[(y * targetW + x) * 4 + c] = (byte)MathF.Round(top * (1 - ty) + bottom * ty);
                }
            }
        }
        return new Picture(source.Name, targetW, targetH, null, dst);
    }

    /// <summary>Forgets the cached machine IDs (tests).</summary>
    internal static void ResetForTests()
    {
        MachineIDs.Clear();
        ReadDeviceUniqueIdentifier = ReadHostDeviceId;
    }
}
