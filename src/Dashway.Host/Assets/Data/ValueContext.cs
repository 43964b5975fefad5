namespace Dashway.Host.Assets.Data;

/// <summary>
/// What a value conversion needs beyond the JSON: the file it came from (for errors) and how to
/// turn reference texts ("@Body/Wheel0:WheelCtrl") and asset paths into objects. Load-time
/// contexts check and collect; build-time contexts look up the live tree.
/// </summary>
internal abstract class ValueContext
{
    protected ValueContext(string file) => File = file;

    /// <summary>Content file being read, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The object or component named by <paramref name="reference"/> (the text after '@').</summary>
    public abstract object? ResolveReference(string reference, Type target, string jsonPath);

    /// <summary>The asset at <paramref name="path"/> as a <paramref name="target"/>.</summary>
    public abstract object? ResolveAsset(string path, Type target, string jsonPath);

    public AssetFormatException Fail(string jsonPath, string message) => new(File, jsonPath, message);
}
