using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tumbleweave;

/// <summary>
/// The signature a registered player's request carries in the header <see cref="Header"/>:
/// "t={unix seconds};n={32 hex digits};s={64 hex digits}", where s is the HMAC-SHA256, keyed with the
/// player's secret, of "{message key}\n{t}\n{n}\n" followed by the request body exactly as sent. The
/// time and the one-use nonce let the service refuse a captured request sent again.
/// </summary>
public static class RequestSignature
{
    public const string Header = "X-Dashway-Signature";

    /// <summary>Bytes of a player's secret.</summary>
    public const int SecretBytes = 32;

    /// <summary>The header value for <paramref name="body"/> sent to message key <paramref name="key"/>.</summary>
    public static string Make(byte[] secret, uint key, long unixSeconds, string nonce, ReadOnlySpan<byte> body) =>
        "t=" + unixSeconds.ToString(CultureInfo.InvariantCulture) + ";n=" + nonce + ";s=" + Convert.ToHexStringLower(Mac(secret, key, unixSeconds, nonce, body));

    /// <summary>A fresh nonce: 16 random bytes as lower-case hex.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static byte[] Mac(byte[] secret, uint key, long unixSeconds, string nonce, ReadOnlySpan<byte> body)
    {
        using var h = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secret);
        h.AppendData(Encoding.ASCII.GetBytes(key.ToString(CultureInfo.InvariantCulture) + "\n" + unixSeconds.ToString(CultureInfo.InvariantCulture) + "\n" + nonce + "\n"));
        h.AppendData(body);
        return h.GetHashAndReset();
    }

    /// <summary>Reads a header value; false when it is not of the form <see cref="Make"/> writes.</summary>
    public static bool TryParse(string? header, out long unixSeconds, out string nonce, out byte[] mac)
    {
        unixSeconds = 0;
        nonce = "";
        mac = [];
        if (header is null || header.Length > 200) return false;
        var parts = header.Split(';');
        if (parts.Length != 3 || !parts[0].StartsWith("t=", StringComparison.Ordinal) || !parts[1].StartsWith("n=", StringComparison.Ordinal)
            || !parts[2].StartsWith("s=", StringComparison.Ordinal))
        {
            return false;
        }
        if (!long.TryParse(parts[0].AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out unixSeconds)) return false;
        nonce = parts[1][2..];
        if (nonce.Length != 32 || !IsHex(nonce) || parts[2].Length != 2 + 64 || !IsHex(parts[2].AsSpan(2))) return false;
        mac = Convert.FromHexString(parts[2].AsSpan(2));
        return true;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        }
        return true;
    }
}
