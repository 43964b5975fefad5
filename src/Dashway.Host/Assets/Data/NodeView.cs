namespace Dashway.Host.Assets.Data;

/// <summary>
/// One object of a data template as its instances will have it, seen before building: a node, merged
/// with the root of the template it includes. Used to check references at load time.
/// </summary>
internal readonly struct NodeView
{
    private NodeView(List<TemplateNode> sources, bool complete, bool missing)
    {
        Sources = sources;
        Complete = complete;
        Missing = missing;
    }

    /// <summary>The included roots first (built first), then the node itself.</summary>
    private List<TemplateNode> Sources { get; }

    /// <summary>False when part of the object comes from a template built in code, which cannot be seen.</summary>
    public bool Complete { get; }

    public bool Missing { get; }

    public IEnumerable<Type> Components => Sources.SelectMany(s => s.Components).Select(c => c.Type);

    /// <summary>The object at a '/'-separated path of names below <paramref name="root"/> ("" is the root).</summary>
    public static NodeView Find(TemplateNode root, string path)
    {
        var view = Of(root);
        if (path.Length == 0) return view;
        foreach (var part in path.Split('/'))
        {
            TemplateNode? hit = null;
            foreach (var s in view.Sources)
            {
                foreach (var c in s.Children)
                {
                    if (NameOf(c) == part) { hit = c; break; }
                }
                if (hit is not null) break;
            }
            if (hit is null) return new NodeView(new List<TemplateNode>(), complete: false, missing: view.Complete);
            view = Of(hit);
        }
        return view;
    }

    private static string? NameOf(TemplateNode n) => n.Name ?? n.Include?.Name;

    private static NodeView Of(TemplateNode node)
    {
        var sources = new List<TemplateNode>();
        bool complete = true;
        for (var n = node; n is not null;)
        {
            sources.Insert(0, n);
            if (n.Include is null) break;
            if (n.Include.Data is null) { complete = false; break; }
            n = n.Include.Data.Root;
        }
        return new NodeView(sources, complete, missing: false);
    }
}
