namespace Dashway.Host.Assets.Data;

/// <summary>What a data template keeps besides its node tree: the file and the assets its fields name.</summary>
internal sealed class TemplateData
{
    public TemplateData(string file, TemplateNode root)
    {
        File = file;
        Root = root;
    }

    public string File { get; }
    public TemplateNode Root { get; }

    /// <summary>Assets named by fields, by (path, type), loaded with the template.</summary>
    public readonly Dictionary<(string Path, Type Type), object?> Assets = new();
}
