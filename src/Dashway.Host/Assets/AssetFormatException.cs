namespace Dashway.Host.Assets;

/// <summary>A content file was found but its contents are wrong (bad JSON, unknown type or field, wrong value, bad reference).</summary>
public sealed class AssetFormatException : AssetLoadException
{
    public AssetFormatException(string file, string? field, string message, Exception? inner = null)
        : base(file, field, message, inner)
    {
    }
}
