namespace Dashway.Host.Assets;

/// <summary>
/// An asset could not be loaded: a bad path, a missing file or a file that cannot be read. The
/// loader catches it, writes <see cref="Exception.Message"/> to the platform log and hands back null.
/// </summary>
public class AssetLoadException : Exception
{
    public AssetLoadException(string file, string? field, string message, Exception? inner = null)
        : base(Compose(file, field, message), inner)
    {
        File = file;
        Field = field;
        Reason = message;
    }

    /// <summary>The file (relative to the content folder) or asset path at fault.</summary>
    public string File { get; }

    /// <summary>JSON path of the faulty field ("$.children[0].components[1].Speed"), null for the whole file.</summary>
    public string? Field { get; }

    /// <summary>What is wrong, without the file and field.</summary>
    public string Reason { get; }

    private static string Compose(string file, string? field, string message) =>
        field is null ? $"{file}: {message}" : $"{file}: {field}: {message}";
}
