using System.Globalization;
using Dashway.Host;
using Tumbleweave.Serialization;
using Tumbleweave;

/// <summary>
/// Ghost record files: the rival's record of a racing level, the player's own best run, and the
/// teaching recordings packed with the game. Each file is one MS-NRBF graph. Main thread only.
/// Failures are logged as errors and never thrown.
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

    /// <summary>Largest record file read; a longer file is refused rather than loaded.</summary>
    public const int MaxRecordBytes = 4 * 1024 * 1024;

    private const string OtherTypeError = "错误：其他类型  ";
    private const string NoRecordError = "未获得相应记录";

    /// <summary>Creates the record folders under the persistent data folder, each only if missing.</summary>
    public static void GreateFolder()
    {
        var host = GameHost.Current;
        try
        {
            foreach (var folder in new[] { MyRecordFolder, TargetRecordFolder, TeachVideoFolder })
            {
                var path = host.Files.Root + folder;
                if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            }
        }
        catch (Exception e)
        {
            host.Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Writes a <see cref="LocalSeve"/> of <paramref name="carId"/> (its low 8 bits) and
    /// <paramref name="data"/> as the record of a <c>MyMax</c> or <c>Target</c> kind. The file is
    /// replaced atomically: a failed write leaves the previous record whole.
    /// </summary>
    public static void SeveRecord(RecordType type, int units, int level, int carId, AFrameDate[]? data)
    {
        var host = GameHost.Current;
        if (!TryPattern(type, out var pattern))
        {
            host.Log.Error(OtherTypeError + type);
            return;
        }
        try
        {
            var bytes = NrbfWriter.Serialize(LocalSeveClass, new LocalSeve { carId = unchecked((byte)carId), af = data });
            DataFolder.WriteAllBytesAtomic(FilePath(host, pattern, units, level), bytes);
        }
        catch (Exception e)
        {
            host.Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Reads the record of a <c>MyMax</c> or <c>Target</c> kind. A missing, unreadable or malformed
    /// file gives the empty value (<c>carId</c> 0, <c>af</c> null) after logging why.
    /// </summary>
    public static LocalSeve GetRecord(RecordType type, int units, int level)
    {
        var host = GameHost.Current;
        if (!TryPattern(type, out var pattern))
        {
            host.Log.Error(OtherTypeError + type);
            return default;
        }
        try
        {
            return NrbfReader.Deserialize(ReadRecordFile(FilePath(host, pattern, units, level)), LocalSeveClass);
        }
        catch (Exception e)
        {
            host.Log.Error(e.Message);
            host.Log.Error(NoRecordError);
            return default;
        }
    }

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
        if (fs.Length > MaxRecordBytes) throw new InvalidDataException($"Record file '{path}' is {fs.Length} bytes, more than {MaxRecordBytes}.");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }
}
