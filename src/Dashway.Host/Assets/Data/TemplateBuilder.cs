using System.Diagnostics.CodeAnalysis;
using Dashway.Host.SceneGraph;
namespace Dashway.Host.Assets.Data;

/// <summary>
/// Builds the objects of a data template under an (inactive) root: first every object and component,
/// then the members, so references can point anywhere in the tree. Main thread, inside
/// <see cref="Template.Instantiate"/>.
/// </summary>
internal static class TemplateBuilder
{
    public static void Build(SceneObject root, TemplateData data)
    {
        var pending = new List<(Component Component, ComponentPlan Plan)>();
        Apply(root, data.Root, pending, isRoot: true);
        var ctx = new BuildContext(data, root);
        foreach (var (component, plan) in pending)
        {
            foreach (var m in plan.Members)
            {
                var value = m.Shared ? m.SharedValue : ValueReader.Read(m.Json, m.Type, m.JsonPath, ctx);
                m.Member.Set(component, value);
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TypeRegistry.KeptWhole)]
    private static void Apply(SceneObject obj, TemplateNode node, List<(Component, ComponentPlan)> pending, bool isRoot)
    {
        if (!isRoot && node.Name is not null) obj.Name = node.Name;
        if (node.Tag is not null) obj.Tag = node.Tag;
        if (node.Layer is int layer) obj.Layer = layer;
        var t = obj.Transform;
        if (node.Position is { } p) t.LocalPosition = p;
        if (node.Rotation is { } r) t.LocalEulerAngles = r;
        if (node.Scale is { } s) t.LocalScale = s;
        // The root's flag is the template's own; below it the tree is inactive, so nothing runs yet.
        if (!isRoot && node.Active is bool active) obj.SetActive(active);
        foreach (var plan in node.Components)
        {
            var c = (Component)MemberMap.Create(plan.Type);
            obj.AddComponent(c);
            pending.Add((c, plan));
        }
        foreach (var child in node.Children)
        {
            var o = child.Include is { } inc
                ? inc.Instantiate(obj.Scene, t)
                : obj.Scene.CreateObject(child.Name ?? "Object", t);
            Apply(o, child, pending, isRoot: false);
        }
    }

    /// <summary>Resolves references in the live tree and hands out the assets loaded with the template.</summary>
    private sealed class BuildContext : ValueContext
    {
        private readonly TemplateData _data;
        private readonly SceneObject _root;

        public BuildContext(TemplateData data, SceneObject root) : base(data.File)
        {
            _data = data;
            _root = root;
        }

        public override object? ResolveReference(string reference, Type target, string jsonPath)
        {
            ObjectReference.TryParse(reference, out var r);
            var obj = r.ObjectPath.Length == 0 ? _root : _root.Transform.Find(r.ObjectPath)?.Object;
            object? found = null;
            if (obj is not null)
            {
                if (r.ComponentType is null && target == typeof(SceneObject)) found = obj;
                else if (r.ComponentType is null && target == typeof(Transform)) found = obj.Transform;
                else
                {
                    var named = r.ComponentType is null ? target : _root.Scene.Host.Assets.Types.Find(r.ComponentType);
                    foreach (var c in obj.Components)
                    {
                        if (named is not null && named.IsInstanceOfType(c) && target.IsInstanceOfType(c)) { found = c; break; }
                    }
                }
            }
            // Only a part built by a code template can be missing here; the data was checked at load.
            if (found is null) _root.Scene.Host.Log.Error($"{File}: {jsonPath}: '@{reference}' was not found in the built object");
            return found;
        }

        public override object? ResolveAsset(string path, Type target, string jsonPath) =>
            _data.Assets.TryGetValue((path, target), out var a) ? a : null;
    }
}
