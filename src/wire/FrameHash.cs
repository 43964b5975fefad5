using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tumbleweave;

/// <summary>
/// A racing record's frames as the service stores them (6 bytes each: X, Y, R little-endian) and their
/// SHA-256 in lower-case hex: a run's inputs name the record they made by this hash, so the record the
/// service keeps can be checked frame for frame against the one played again from those inputs.
/// </summary>
public static class FrameHash
{
    public static byte[] Pack(AFrameDate[] frames)
    {
        var bytes = new byte[frames.Length * 6];
        for (int i = 0; i < frames.Length; i++)
        {
            var s = bytes.AsSpan(i * 6);
            BinaryPrimitives.WriteInt16LittleEndian(s, frames[i].X);
            BinaryPrimitives.WriteInt16LittleEndian(s[2..], frames[i].Y);
            BinaryPrimitives.WriteInt16LittleEndian(s[4..], frames[i].R);
        }
        return bytes;
    }

    public static AFrameDate[] Unpack(byte[] bytes)
    {
        var frames = new AFrameDate[bytes.Length / 6];
        for (int i = 0; i < frames.Length; i++)
        {
            var s = bytes.AsSpan(i * 6);
            frames[i] = new AFrameDate
            {
                X = BinaryPrimitives.ReadInt16LittleEndian(s),
                Y = BinaryPrimitives.ReadInt16LittleEndian(s[2..]),
                R = BinaryPrimitives.ReadInt16LittleEndian(s[4..]),
            };
        }
        return frames;
    }

    public static string Of(AFrameDate[] frames) => OfPacked(Pack(frames));

    public static string OfPacked(byte[] packed) => Convert.ToHexStringLower(SHA256.HashData(packed));
}
