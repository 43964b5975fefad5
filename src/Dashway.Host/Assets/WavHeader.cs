/*
 * Walks the chunks from the stream's current position, keeping the byte rate from "fmt " until
 * "data" supplies the size to divide by it; the stream must be seekable.
 */
using System.Buffers.Binary;

namespace Dashway.Host.Assets;

/// <summary>Reads the length of a RIFF/WAVE file from its chunks, without reading the samples.</summary>
internal static class WavHeader
{
    /// <summary>Length in seconds; false when the stream is not a readable WAVE file.</summary>
    public static bool TryReadLength(Stream s, out float seconds)
    {
        seconds = 0f;
        Span<byte> head = stackalloc byte[12];
        if (s.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12) return false;
        if (!head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        uint byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || s.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16) return false;
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt.Slice(8, 4));
                // Skips the rest of the chunk plus the pad byte that follows an odd size: 18 moves
                // 2 on, and so does 17.
                s.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // Zero when no "fmt " chunk came first or it declared zero; dividing would give
                // infinity or NaN.
                if (byteRate == 0) return false;
                // Uses the declared size: 176400 bytes at 88200 per second give 2 seconds.
                seconds = (float)((double)size / byteRate);
                return true;
            }
            else
            {
                s.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        return false;
    }
}
