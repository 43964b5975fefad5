using System.Globalization;
using Dashway.Host;
using Dashway.Host.Platform;
using Tumbleweave;
using Tumbleweave.Serialization;

/// <summary>
/// Ghost record files: the rival's record of a racing level, the player's own best run, and the
/// teaching recordings packed with the game. Each file is one MS-NRBF graph. Failures are logged
/// as errors and never thrown; a record that is simply not there yet is no error. Inside the data
/// folder only regular files are read and written: a pipe, a device or a link at a record path (or
/// a record folder that is a link) is refused, never opened or followed. Main thread, except
/// <see cref="ReadRecord"/>, which any thread may call.
/// </summary>
public static partial class RecordCtrl
{
    public enum RecordType
    {
        /// <summary>The player's own best run.</summary>
        MyMax = 0,
        /// <summary>The rival's run from the racing record service.</summary>
        Target = 1,
        /// <summary>A teaching recording inside the app package.</summary>
        TeachVideo = 2,
    }

    public const string MyRecordFolder = "/MyRecord";
    public const string TargetRecordFolder = "/TargetRecord";
    public const string TeachVideoFolder = "/TeachVideo";
    public const string MyRecordFile = "/MyRecord/{0}_{1}.dat";
    public const string TargetRecordFile = "/TargetRecord/{0}_{1}.dat";
    public const string TeachVideoFile = "/TeachVideo/{0}_{1}.dat";

    /// <summary>
    /// Most frames a record may hold. The car records a frame every 10 steps (6 a second), and a run
    /// is over well before ten minutes: a longer record is not a run of a level and is refused.
    /// </summary>
    public const int MaxRecordFrames = 3600;

    /// <summary>Largest record file read; room for <see cref="MaxRecordFrames"/> frames in the format with plenty to spare.</summary>
    public const int MaxRecordBytes = 256 * 1024;

    private static readonly NrbfReadOptions RecordLimits = new() { MaxPayloadBytes = MaxRecordBytes, MaxArrayLength = MaxRecordFrames };

    private const string OtherTypeError = "错误：其他类型  ";
    private const string NoRecordError = "未获得相应记录";

    /// <summary>Creates the record folders under <paramref name="host"/>'s persistent data folder, each only if missing.</summary>
    public static void GreateFolder(GameHost host)
    {
        try
        {
            foreach (var folder in new[] { MyRecordFolder, TargetRecordFolder, TeachVideoFolder })
            {
                var path = host.Files.Root + folder;
                var kind = FileKind.Of(path);
                if (kind == FileKindOf.Missing) Directory.CreateDirectory(path);
                else if (kind != FileKindOf.Directory) host.Log.Error($"Records: {path} is a {Describe(kind)}, not a folder; records there are neither read nor written.");
            }
        }
        catch (Exception e)
        {
            host.Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Writes (in <paramref name="host"/>'s data folder) a <see cref="LocalSeve"/> of <paramref name="carId"/> (its low 8 bits) and
    /// <paramref name="data"/> as the record of a <c>MyMax</c> or <c>Target</c> kind. The file is
    /// replaced atomically: a failed write leaves the previous record whole.
    /// </summary>
    public static void SeveRecord(GameHost host, RecordType type, int units, int level, int carId, AFrameDate[]? data)
    {
        if (!TryPattern(type, out var pattern))
        {
            host.Log.Error(OtherTypeError + type);
            return;
        }
        var path = FilePath(host, pattern, units, level);
        if (data is { Length: > MaxRecordFrames })
        {
            host.Log.Error($"Records: {path} not written: {data.Length} frames, more than a record holds ({MaxRecordFrames}).");
            return;
        }
        if (RefusedFolder(path) is { } why)
        {
            host.Log.Error($"Records: {path} not written: {why}.");
            return;
        }
        try
        {
            var bytes = NrbfWriter.Serialize(LocalSeveClass, new LocalSeve { carId = unchecked((byte)carId), af = data });
            DataFolder.WriteAllBytesAtomic(path, bytes);
        }
        catch (Exception e)
        {
            host.Log.Error($"Records: writing {path} failed: {e.Message}");
        }
    }

    /// <summary>
    /// Reads the record of a <c>MyMax</c> or <c>Target</c> kind from <paramref name="host"/>'s data folder. A missing, unreadable or malformed
    /// file gives the empty value (<c>carId</c> 0, <c>af</c> null) after logging why.
    /// </summary>
    public static LocalSeve GetRecord(GameHost host, RecordType type, int units, int level)
    {
        if (!TryPattern(type, out var pattern))
        {
            host.Log.Error(OtherTypeError + type);
            return default;
        }
        var record = ReadRecord(FilePath(host, pattern, units, level), out var error);
        // A record that was never stored is no fault: nothing is logged for it.
        if (error is not null) host.Log.Error(error + " " + NoRecordError + " (no record was read)");
        return record;
    }

    /// <summary>
    /// Reads the record at <paramref name="path"/> on any thread. The empty value with a null
    /// <paramref name="error"/> when there is no file; with the reason (path and what is wrong)
    /// when the file is refused or unreadable.
    /// </summary>
    public static LocalSeve ReadRecord(string path, out string? error)
    {
        error = null;
        var kind = FileKind.Of(path);
        if (kind == FileKindOf.Missing) return default;
        if (kind != FileKindOf.Regular)
        {
            error = $"Records: {path} is a {Describe(kind)}, not a record file; it is not opened.";
            return default;
        }
        if (RefusedFolder(path) is { } why)
        {
            error = $"Records: {path} is not read: {why}.";
            return default;
        }
        try
        {
            return NrbfReader.Deserialize(ReadRecordFile(path), LocalSeveClass, RecordLimits);
        }
        catch (FileNotFoundException)
        {
            return default;
        }
        catch (Exception e)
        {
            error = $"Records: {path} cannot be read: {e.Message}";
            return default;
        }
    }

    private static string Describe(FileKindOf kind) => FileKind.Describe(kind);

    // The record's folder must be a folder of the data folder itself, not a link to somewhere else.
    private static string? RefusedFolder(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir)) return null;
        var kind = FileKind.Of(dir);
        return kind is FileKindOf.Directory or FileKindOf.Missing ? null : $"its folder {dir} is a {Describe(kind)}";
    }

    /// <summary>Full path of the record of a <c>MyMax</c> or <c>Target</c> kind (empty for another kind).</summary>
    public static string RecordPath(GameHost host, RecordType type, int units, int level) =>
        TryPattern(type, out var pattern) ? FilePath(host, pattern, units, level) : "";

    private static bool TryPattern(RecordType type, out string pattern)
    {
        pattern = type switch
        {
            RecordType.MyMax => MyRecordFile,
            RecordType.Target => TargetRecordFile,
            _ => "",
        };
        return pattern.Length > 0;
    }

    private static string FilePath(GameHost host, string pattern, int units, int level) =>
        host.Files.Root + string.Format(CultureInfo.InvariantCulture, pattern, units, level);

    private static byte[] ReadRecordFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > MaxRecordBytes) throw new InvalidDataException($"{fs.Length} bytes, more than a record file may have ({MaxRecordBytes})");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }
}
