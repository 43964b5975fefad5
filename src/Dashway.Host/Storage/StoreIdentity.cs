using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Dashway.Host.Platform;

namespace Dashway.Host.Storage;

/// <summary>
/// What makes a write-ahead log this store's own. A log whose replay gives a sound file is no proof: another
/// player's log, an older log of this same store or a log of another database can replay into a file that
/// checks out and holds other values. So the store carries an id of its own (a random number in the main
/// file's header, <c>application_id</c>), and a sidecar beside it ("store.db.id") names that id and the log
/// the store last wrote (the log header's page size and salts; SQLite draws new salts whenever it starts a
/// log over). Before a log is replayed its header must be the one the sidecar names (or the next one after a
/// restart the store could not record before a kill), and the replayed copy must still carry the main file's
/// id: a log can bring pages, but not the sidecar, and a log that brings page 1 of another store brings its id.
/// </summary>
public static class StoreIdentity
{
    /// <summary>The sidecar's name beside the main file.</summary>
    public const string SidecarSuffix = ".id";

    private const string Magic = "dashway-store-id 1";
    private const int HeaderSize = 100;
    private const int WalHeaderSize = 32;

    /// <summary>The head of a write-ahead log: its page size and its two salts.</summary>
    public readonly record struct LogHeader(uint PageSize, uint Salt1, uint Salt2);

    /// <summary>The sidecar's content: the store's id and the log it last wrote (null: it closed and left none).</summary>
    public readonly record struct Sidecar(uint Id, LogHeader? Log);

    /// <summary>The store id in the main file's header (0 when the file has none or is no database).</summary>
    public static uint MainId(string mainPath) => ReadMain(mainPath, 68, out uint v) ? v : 0;

    /// <summary>The main file's page size (0 when it cannot be read).</summary>
    public static uint MainPageSize(string mainPath)
    {
        if (!ReadMain(mainPath, 16, out uint v)) return 0;
        uint size = v >> 16;
        return size == 1 ? 65536u : size;
    }

    private static bool ReadMain(string path, int offset, out uint value)
    {
        value = 0;
        Span<byte> head = stackalloc byte[HeaderSize];
        if (!ReadHead(path, head)) return false;
        if (!head[..16].SequenceEqual("SQLite format 3\0"u8)) return false;
        value = BinaryPrimitives.ReadUInt32BigEndian(head[offset..]);
        return true;
    }

    /// <summary>The header of the log at <paramref name="walPath"/>; null when there is none, it is not a regular file or not a log.</summary>
    public static LogHeader? ReadLog(string walPath)
    {
        Span<byte> head = stackalloc byte[WalHeaderSize];
        if (!ReadHead(walPath, head)) return null;
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (magic is not (0x377f0682 or 0x377f0683)) return null;
        return new LogHeader(BinaryPrimitives.ReadUInt32BigEndian(head[8..]), BinaryPrimitives.ReadUInt32BigEndian(head[16..]), BinaryPrimitives.ReadUInt32BigEndian(head[20..]));
    }

    private static bool ReadHead(string path, Span<byte> into)
    {
        if (FileKind.Of(path) != FileKindOf.Regular) return false;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return RandomAccess.Read(handle, into, 0) == into.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The sidecar beside <paramref name="mainPath"/>, or null when it is missing or not one.</summary>
    public static Sidecar? ReadSidecar(string mainPath)
    {
        var path = mainPath + SidecarSuffix;
        if (FileKind.Of(path) != FileKindOf.Regular || new FileInfo(path).Length > 4096) return null;
        string[] lines;
        try
        {
            lines = File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (lines.Length < 3 || lines[0] != Magic) return null;
        if (!TryField(lines[1], "id", out var id) || id.Length != 1 || !TryHex(id[0], out uint storeId) || storeId == 0) return null;
        if (!TryField(lines[2], "log", out var log)) return null;
        if (log is ["none"]) return new Sidecar(storeId, null);
        if (log.Length != 3 || !uint.TryParse(log[0], NumberStyles.None, CultureInfo.InvariantCulture, out uint pageSize)
            || !TryHex(log[1], out uint salt1) || !TryHex(log[2], out uint salt2)) return null;
        return new Sidecar(storeId, new LogHeader(pageSize, salt1, salt2));
    }

    /// <summary>Replaces the sidecar beside <paramref name="mainPath"/> atomically; false when it could not be written.</summary>
    public static bool WriteSidecar(string mainPath, Sidecar sidecar)
    {
        var log = sidecar.Log is { } h
            ? string.Create(CultureInfo.InvariantCulture, $"log {h.PageSize} {h.Salt1:x8} {h.Salt2:x8}")
            : "log none";
        var text = string.Create(CultureInfo.InvariantCulture, $"{Magic}\nid {sidecar.Id:x8}\n{log}\n");
        try
        {
            DataFolder.WriteAllBytesAtomic(mainPath + SidecarSuffix, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Null when the log beside <paramref name="mainPath"/> may be this store's own (it is, or nothing says it is
    /// not: a store from before ids, or no sidecar for this main file); otherwise why it is not.
    /// </summary>
    public static string? WhyNotOwnLog(string mainPath)
    {
        var wal = mainPath + "-wal";
        if (ReadLog(wal) is not { } log) return "it is not a write-ahead log";
        uint pageSize = MainPageSize(mainPath);
        if (pageSize != 0 && log.PageSize != pageSize) return $"its pages are {log.PageSize} bytes, the store's {pageSize}";
        uint id = MainId(mainPath);
        if (id == 0 || ReadSidecar(mainPath) is not { } side || side.Id != id) return null;
        if (side.Log is not { } last) return "the store closed without leaving a log, so this one is not its own";
        if (log == last) return null;
        // A checkpoint let SQLite start the log over (the first salt one up) and a kill came before the sidecar heard of it.
        if (log.PageSize == last.PageSize && log.Salt1 == unchecked(last.Salt1 + 1)) return null;
        return "it is not the log the store last wrote (another store's, or an older one of this store)";
    }

    /// <summary>
    /// True when a connection (of this process or another) has the database open now: every SQLite connection to a
    /// database in WAL mode holds a read lock on one byte of its "-shm" index for as long as it is open (one in
    /// exclusive mode has no index and holds the main file's lock bytes instead). A log in
    /// live use is that connection's, whatever the sidecar says, and its files must not be moved. Linux only
    /// (open-file-description locks, which see the locks of this process too); false elsewhere.
    /// </summary>
    public static bool InUse(string mainPath) =>
        OperatingSystem.IsLinux() && (Locked(mainPath + "-shm", ShmDeadManByte, 1) || Locked(mainPath, PendingByte, LockBytes));

    // Whether any lock is held on [start, start + length) of the file (a write lock probe that only asks).
    private static bool Locked(string path, long start, long length)
    {
        if (FileKind.Of(path) != FileKindOf.Regular) return false;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            var probe = new FLock { Type = WriteLock, Whence = 0, Start = start, Length = length };
            if (fcntl((int)handle.DangerousGetHandle(), OfdGetLock, ref probe) != 0) return false;
            return probe.Type != Unlocked;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The main file's lock bytes (pending, reserved and the shared range): an exclusive-mode connection holds them, with no "-shm".
    private const long PendingByte = 0x40000000;
    private const long LockBytes = 512;

    private const int OfdGetLock = 36;
    private const short WriteLock = 1;
    private const short Unlocked = 2;

    // The "-shm" byte every connection holds a read lock on while it is open (SQLite's WAL index lock 8).
    private const long ShmDeadManByte = 128;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct FLock
    {
        public short Type;
        public short Whence;
        public long Start;
        public long Length;
        public int Pid;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, ref FLock lockInfo);

    private static bool TryField(string line, string name, out string[] values)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        values = parts.Length > 1 && parts[0] == name ? parts[1..] : [];
        return values.Length > 0;
    }

    private static bool TryHex(string s, out uint value) =>
        uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}
