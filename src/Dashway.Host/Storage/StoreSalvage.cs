using System.Buffers.Binary;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Dashway.Host.Storage;

/// <summary>One stored value as it sits in the store's table: its key, kind (1 int, 2 float, 3 string) and value.</summary>
public readonly record struct StoredRow(string Key, int Kind, object? Value);

/// <summary>
/// Gets back what can be read from a damaged store file. First through SQLite itself (a scan from
/// each end of the table, so one bad page in the middle costs only the rows on it), then by reading
/// the file's pages directly: every cell that decodes as a row of the store's table (a text key, a
/// kind 1 to 3 and a value of that kind) is taken for the keys SQLite could not reach; frames of the
/// write-ahead log's last committed state come after the main file, as SQLite would read them.
/// Works on copies; the files given are never written.
/// </summary>
public static class StoreSalvage
{
    /// <summary>Largest file read page by page; the store holds a few hundred small values.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>The rows that could be read from <paramref name="mainPath"/> (and its "-wal" beside it, if any).</summary>
    public static Dictionary<string, StoredRow> Recover(string mainPath, string? walPath)
    {
        var rows = new Dictionary<string, StoredRow>(StringComparer.Ordinal);
        foreach (var r in ReadThroughSqlite(mainPath, walPath)) rows.TryAdd(r.Key, r);
        var raw = new Dictionary<string, StoredRow>(StringComparer.Ordinal);
        if (File.Exists(mainPath) && new FileInfo(mainPath).Length <= MaxBytes) ScanPages(File.ReadAllBytes(mainPath), raw);
        if (walPath is not null && File.Exists(walPath) && new FileInfo(walPath).Length <= MaxBytes) ScanWal(File.ReadAllBytes(walPath), raw);
        foreach (var r in raw.Values) rows.TryAdd(r.Key, r);
        return rows;
    }

    /// <summary>Every row of the "kv" table that SQLite can read from a copy of the files (read-only use too).</summary>
    public static List<StoredRow> ReadThroughSqlite(string mainPath, string? walPath)
    {
        var found = new Dictionary<string, StoredRow>(StringComparer.Ordinal);
        var dir = Directory.CreateTempSubdirectory("dashway-salvage-").FullName;
        try
        {
            var copy = Path.Combine(dir, "store.db");
            File.Copy(mainPath, copy);
            if (walPath is not null && File.Exists(walPath)) File.Copy(walPath, copy + "-wal");
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false, DefaultTimeout = 1 }.ToString());
            c.Open();
            foreach (var order in new[] { "ASC", "DESC" })
            {
                try
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = $"SELECT key, kind, value FROM kv ORDER BY key {order};";
                    using var reader = cmd.ExecuteReader();
                    while (reader.Read())
                    {
                        if (reader.IsDBNull(0) || reader.GetValue(0) is not string key) continue;
                        var kind = reader.IsDBNull(1) ? 0 : reader.GetInt64(1);
                        var value = reader.IsDBNull(2) ? null : reader.GetValue(2);
                        if (Fits((int)kind, value)) found.TryAdd(key, new StoredRow(key, (int)kind, value));
                    }
                }
                catch (SqliteException)
                {
                    // A bad page ends this scan; the other direction and the page reader go on.
                }
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Nothing SQLite can read; the page reader may still find rows.
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return found.Values.ToList();
    }

    /// <summary>Rows from the pages of a database image (later pages do not replace earlier finds).</summary>
    public static void ScanPages(ReadOnlySpan<byte> file, Dictionary<string, StoredRow> rows)
    {
        // The header's page size first; the store's own 4096 too, in case the header was hit.
        int headerSize = PageSizeOf(file);
        foreach (int pageSize in headerSize == 4096 ? [4096] : new[] { headerSize, 4096 })
        {
            for (long at = 0; at + pageSize <= file.Length; at += pageSize)
            {
                var page = file.Slice((int)at, pageSize);
                ScanPage(page, at == 0 ? 100 : 0, rows, replace: false);
            }
        }
    }

    /// <summary>Rows from the committed frames of a write-ahead log; a later frame replaces what came before.</summary>
    public static void ScanWal(ReadOnlySpan<byte> wal, Dictionary<string, StoredRow> rows)
    {
        if (wal.Length < 32) return;
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
        if (magic is not (0x377f0682 or 0x377f0683)) return;
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(wal[8..]);
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return;
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(wal[16..]), salt2 = BinaryPrimitives.ReadUInt32BigEndian(wal[20..]);
        int frame = 24 + pageSize;
        // Only what the last commit made visible: frames after it were never committed.
        var pending = new List<(uint Page, int Offset)>();
        var committed = new List<(uint Page, int Offset)>();
        for (int at = 32; at + frame <= wal.Length; at += frame)
        {
            var h = wal.Slice(at, 24);
            if (BinaryPrimitives.ReadUInt32BigEndian(h[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(h[12..]) != salt2) break;
            pending.Add((BinaryPrimitives.ReadUInt32BigEndian(h), at + 24));
            if (BinaryPrimitives.ReadUInt32BigEndian(h[4..]) != 0)
            {
                committed.AddRange(pending);
                pending.Clear();
            }
        }
        foreach (var (page, offset) in committed) ScanPage(wal.Slice(offset, pageSize), page == 1 ? 100 : 0, rows, replace: true);
    }

    private static int PageSizeOf(ReadOnlySpan<byte> file)
    {
        if (file.Length >= 100)
        {
            int size = BinaryPrimitives.ReadUInt16BigEndian(file[16..]);
            if (size == 1) size = 65536;
            if (size >= 512 && size <= 65536 && (size & (size - 1)) == 0) return size;
        }
        return 4096; // the store's own page size, when the header itself is damaged
    }

    // A page of the store's table (an index b-tree, since the table has no row ids): its cells are
    // read as leaf cells and as interior cells (which carry rows too); a damaged type byte does not
    // stop the reading, the cells are checked one by one instead.
    private static void ScanPage(ReadOnlySpan<byte> page, int headerAt, Dictionary<string, StoredRow> rows, bool replace)
    {
        var leaf = new List<StoredRow>();
        var interior = new List<StoredRow>();
        ReadCells(page, headerAt, 8, 0, leaf);
        ReadCells(page, headerAt, 12, 4, interior);
        byte type = page[headerAt];
        var use = type == 0x02 ? interior : type == 0x0A ? leaf : (interior.Count > leaf.Count ? interior : leaf);
        foreach (var r in use)
        {
            if (replace) rows[r.Key] = r;
            else rows.TryAdd(r.Key, r);
        }
    }

    private static void ReadCells(ReadOnlySpan<byte> page, int headerAt, int headerSize, int childBytes, List<StoredRow> into)
    {
        if (headerAt + headerSize > page.Length) return;
        int cells = BinaryPrimitives.ReadUInt16BigEndian(page[(headerAt + 3)..]);
        int pointers = headerAt + headerSize;
        int usable = page.Length;
        int maxLocal = (usable - 12) * 64 / 255 - 23;
        for (int i = 0; i < cells && pointers + 2 * i + 2 <= page.Length; i++)
        {
            int cell = BinaryPrimitives.ReadUInt16BigEndian(page[(pointers + 2 * i)..]) + childBytes;
            if (cell < pointers || cell >= page.Length) continue;
            if (!ReadVarint(page, ref cell, out long payload) || payload <= 0 || payload > maxLocal) continue;
            if (cell + payload > page.Length) continue;
            if (DecodeRow(page.Slice(cell, (int)payload)) is { } row) into.Add(row);
        }
    }

    /// <summary>A record of exactly (text key, kind 1..3, value of that kind), else null.</summary>
    private static StoredRow? DecodeRow(ReadOnlySpan<byte> record)
    {
        int at = 0;
        if (!ReadVarint(record, ref at, out long headerSize) || headerSize < 4 || headerSize > record.Length) return null;
        Span<long> types = stackalloc long[3];
        int n = 0;
        while (at < headerSize)
        {
            if (n == 3 || !ReadVarint(record, ref at, out types[n])) return null;
            n++;
        }
        if (n != 3 || at != headerSize) return null;
        int body = (int)headerSize;
        if (!ReadValue(record, types[0], ref body, out var keyValue) || keyValue is not string key || key.Length == 0) return null;
        if (!ReadValue(record, types[1], ref body, out var kindValue) || kindValue is not long kind) return null;
        if (!ReadValue(record, types[2], ref body, out var value) || body != record.Length) return null;
        return Fits((int)kind, value) ? new StoredRow(key, (int)kind, value) : null;
    }

    private static bool Fits(int kind, object? value) => kind switch
    {
        1 => value is long,
        2 => value is double or long or null,
        3 => value is string,
        _ => false,
    };

    private static bool ReadValue(ReadOnlySpan<byte> record, long type, ref int at, out object? value)
    {
        value = null;
        int size = type switch
        {
            0 or 8 or 9 => 0,
            1 => 1,
            2 => 2,
            3 => 3,
            4 => 4,
            5 => 6,
            6 => 8,
            7 => 8,
            >= 12 => (int)Math.Min(int.MaxValue, (type - 12) / 2),
            _ => -1,
        };
        if (size < 0 || at + size > record.Length) return false;
        var bytes = record.Slice(at, size);
        at += size;
        switch (type)
        {
            case 0: value = null; return true;
            case 8: value = 0L; return true;
            case 9: value = 1L; return true;
            case 7: value = BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64BigEndian(bytes)); return true;
            case >= 1 and <= 6:
                long v = (sbyte)bytes[0];
                for (int i = 1; i < size; i++) v = (v << 8) | bytes[i];
                value = v;
                return true;
            default:
                if (type % 2 == 0) return false; // a blob: the store never writes one
                try
                {
                    value = new UTF8Encoding(false, true).GetString(bytes);
                    return true;
                }
                catch (DecoderFallbackException)
                {
                    return false;
                }
        }
    }

    private static bool ReadVarint(ReadOnlySpan<byte> data, ref int at, out long value)
    {
        value = 0;
        for (int i = 0; i < 9; i++)
        {
            if (at >= data.Length) return false;
            byte b = data[at++];
            if (i == 8)
            {
                value = (value << 8) | b;
                return true;
            }
            value = (value << 7) | (long)(b & 0x7F);
            if ((b & 0x80) == 0) return true;
        }
        return true;
    }
}
