using System.Runtime.InteropServices;

namespace Dashway.Host.Platform;

/// <summary>What is at a path, without opening it and without following a link there.</summary>
public enum FileKindOf
{
    Missing,
    Regular,
    Directory,
    /// <summary>A symbolic link (whatever it points at).</summary>
    Link,
    /// <summary>A pipe, a device, a socket: opening it can block for ever or never end.</summary>
    Other,
}

/// <summary>
/// Tells regular files from links, pipes and devices. .NET reports a FIFO or /dev/zero as a
/// "Normal" file, and opening a FIFO blocks until a writer comes, so callers that must never hang
/// ask here first. On Linux this reads the file type with statx (its layout is the same on every
/// architecture); elsewhere it falls back to what .NET can tell.
/// </summary>
public static class FileKind
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int TypeLink = 0xA000;

    private static bool _noStatx;

    /// <summary>The kind of <paramref name="path"/>; a link is reported as <see cref="FileKindOf.Link"/>.</summary>
    public static FileKindOf Of(string path)
    {
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            try
            {
                var buffer = new byte[StatxSize];
                if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0) return FileKindOf.Missing;
                int mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask;
                return mode switch
                {
                    TypeRegular => FileKindOf.Regular,
                    TypeDirectory => FileKindOf.Directory,
                    TypeLink => FileKindOf.Link,
                    _ => FileKindOf.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noStatx = true;
            }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return FileKindOf.Link;
        if (info.Exists) return FileKindOf.Regular;
        return Directory.Exists(path) ? FileKindOf.Directory : FileKindOf.Missing;
    }

    /// <summary>True when <paramref name="path"/> itself is a regular file (not a link to one).</summary>
    public static bool IsRegular(string path) => Of(path) == FileKindOf.Regular;

    /// <summary>
    /// Null when the game may open <paramref name="path"/> in its data folder (a regular file, or nothing
    /// there yet); otherwise why not ("a pipe or device, not a regular file"). Links are not followed there.
    /// </summary>
    public static string? RefusalOf(string path)
    {
        var kind = Of(path);
        return kind is FileKindOf.Regular or FileKindOf.Missing ? null : $"a {Describe(kind)}, not a regular file";
    }

    /// <summary>What a kind is called in a log line.</summary>
    public static string Describe(FileKindOf kind) => kind switch
    {
        FileKindOf.Link => "link (links are not followed inside the data folder)",
        FileKindOf.Directory => "folder",
        FileKindOf.Other => "pipe or device",
        _ => "file",
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, byte[] statxbuf);
}
