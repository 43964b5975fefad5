/*
 * Parses in two passes that share one CheckContext. ReadNode first turns the JSON into a tree of
 * TemplateNode and ComponentPlan objects, keeping component members as raw JSON. CheckMembers then
 * reads each of those values through ValueReader, which calls back into the context to test
 * references and load assets. The order matters because a reference may point to an object later
 * in the file, so the whole tree must exist before a member is read. The finished Template carries
 * the tree, the shared values and the loaded assets, from which TemplateBuilder makes instances.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Assets.Data;

/// <summary>
/// Reads a data template from its parsed JSON and checks it completely: component types, member
/// names, value types and references, so that building an instance cannot fail on the data. Runs on
/// whichever thread loads the file.
/// </summary>
internal sealed class TemplateParser
{
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "tag", "layer", "position", "rotation", "scale", "components", "children", "template",
    };

    private readonly string _file;
    private readonly TypeRegistry _types;
    private readonly Func<string, Type, object?> _loadDependency;
    private readonly CheckContext _check;

    private TemplateParser(string file, TypeRegistry types, Func<string, Type, object?> loadDependency)
    {
        _file = file;
        _types = types;
        _loadDependency = loadDependency;
        // Must follow the assignment of _file, because the CheckContext constructor passes p._file
        // to its base class.
        _check = new CheckContext(this);
    }

    /// <summary>
    /// The template in <paramref name="json"/>. <paramref name="loadDependency"/> loads an included
    /// template or a named asset and holds it for as long as this template is loaded (null when missing).
    /// </summary>
    public static Template Parse(string assetPath, string file, JsonElement json, TypeRegistry types, Func<string, Type, object?> loadDependency)
    {
        var p = new TemplateParser(file, types, loadDependency);
        if (json.ValueKind != JsonValueKind.Object) throw p.Fail("$", "a template is a JSON object");
        var root = p.ReadNode(json, "$", isRoot: true);
        var data = new TemplateData(file, root);
        // Set between the two passes: ResolveReference searches Data.Root and fails while Data is
        // null.
        p._check.Data = data;
        p.CheckMembers(root);
        // The root's active flag is handed to the Template because TemplateBuilder does not apply
        // it to the root; a root without a name takes one from the asset path.
        return new Template(root.Name ?? AssetPath.LastName(assetPath), data, root.Active ?? true);
    }

    private AssetFormatException Fail(string jp, string message) => new(_file, jp, message);

    private TemplateNode ReadNode(JsonElement e, string jp, bool isRoot)
    {
        var node = new TemplateNode { JsonPath = jp };
        foreach (var p in e.EnumerateObject())
        {
            // Keys starting with "//" are comments. Any other key outside NodeKeys is an error, so
            // a misspelt setting is reported instead of ignored.
            if (p.Name.StartsWith("//", StringComparison.Ordinal)) continue;
            if (!NodeKeys.Contains(p.Name))
                throw Fail($"{jp}.{p.Name}", $"unknown key '{p.Name}' (an object has {string.Join(", ", NodeKeys)})");
        }
        if (e.TryGetProperty("template", out var inc))
        {
            var path = $"{jp}.template";
            if (isRoot) throw Fail(path, "the root object cannot include a template; include it as a child");
            if (inc.ValueKind != JsonValueKind.String) throw Fail(path, "expected an asset path string");
            node.Include = LoadDependency(inc.GetString()!, typeof(Template), path) as Template;
        }
        if (e.TryGetProperty("name", out var v)) node.Name = Read<string>(v, $"{jp}.name");
        // A JSON null reads as a null name and counts as absent. An empty name is refused, as
        // ObjectReference.TryParse rejects empty parts in a path.
        if (node.Name is { Length: 0 }) throw Fail($"{jp}.name", "a name may not be empty");
        // A '/' separates names in reference paths, so NodeView.Find could never match a name that
        // contains one.
        if (node.Name is not null && node.Name.Contains('/')) throw Fail($"{jp}.name", "a name may not contain '/'");
        if (e.TryGetProperty("active", out v)) node.Active = Read<bool>(v, $"{jp}.active");
        if (e.TryGetProperty("tag", out v)) node.Tag = Read<string>(v, $"{jp}.tag");
        if (e.TryGetProperty("layer", out v))
        {
            int layer = Read<int>(v, $"{jp}.layer");
            // The cast turns a negative number into a very large one (-1 becomes 4294967295), so
            // one comparison covers both ends of the range.
            if ((uint)layer > 31) throw Fail($"{jp}.layer", $"a layer is 0 to 31, got {layer}");
            node.Layer = layer;
        }
        if (e.TryGetProperty("position", out v)) node.Position = Read<Vector3>(v, $"{jp}.position");
        if (e.TryGetProperty("rotation", out v)) node.Rotation = Read<Vector3>(v, $"{jp}.rotation");
        if (e.TryGetProperty("scale", out v)) node.Scale = Read<Vector3>(v, $"{jp}.scale");
        if (e.TryGetProperty("components", out v))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail($"{jp}.components", "expected a list of components");
            int i = 0;
            foreach (var c in v.EnumerateArray()) node.Components.Add(ReadComponent(c, $"{jp}.components[{i++}]"));
        }
        if (e.TryGetProperty("children", out v))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail($"{jp}.children", "expected a list of objects");
            int i = 0;
            foreach (var c in v.EnumerateArray())
            {
                var cp = $"{jp}.children[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw Fail(cp, "expected an object");
                node.Children.Add(ReadNode(c, cp, isRoot: false));
            }
        }
        return node;
    }

    /// <summary>
    /// For the value types asked for here a JSON null fails inside ValueReader.Read, so the cast
    /// meets a null only when T is string.
    /// </summary>
    private T Read<T>(JsonElement e, string jp) => (T)ValueReader.Read(e, typeof(T), jp, _check)!;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TypeRegistry.KeptWhole)]
    private ComponentPlan ReadComponent(JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(jp, "expected a component object with a \"type\"");
        if (!e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw Fail($"{jp}.type", "a component needs \"type\": a full type name or a registered short name");
        var name = tn.GetString()!;
        var type = _types.Find(name) ?? throw Fail($"{jp}.type", $"unknown component type '{name}'");
        if (!typeof(Component).IsAssignableFrom(type)) throw Fail($"{jp}.type", $"'{type.FullName}' is not a component");
        if (type.IsAbstract || type.ContainsGenericParameters || type.IsValueType || !MemberMap.CanCreate(type))
            throw Fail($"{jp}.type", $"'{type.FullName}' cannot be made: it needs a public parameterless constructor and must not be abstract");
        var plan = new ComponentPlan(type, jp);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type" || p.Name.StartsWith("//", StringComparison.Ordinal)) continue;
            var mp = $"{jp}.{p.Name}";
            var m = MemberMap.Find(type, p.Name) ?? throw Fail(mp, $"{type.FullName} has no field or property '{p.Name}'");
            // Clone lets the value outlive the JsonDocument it came from, since TemplateBuilder
            // may read it again for each instance. A member given twice makes two plans, which are
            // applied in order, so the last one wins.
            plan.Members.Add(new MemberPlan(m, p.Value.Clone(), mp));
        }
        return plan;
    }

    /// <summary>
    /// Reads each member value to prove it converts, and as a side effect fills Data.Assets. The
    /// result is kept only if IsShareable allows it: a 5 for an int field is stored once, while [1,
    /// 2] for a List&lt;int&gt; is dropped here and read again per instance, so that instances do
    /// not share one list. The recursion follows this file's own nodes and does not enter included
    /// templates.
    /// </summary>
    private void CheckMembers(TemplateNode node)
    {
        foreach (var c in node.Components)
        {
            foreach (var m in c.Members)
            {
                var value = ValueReader.Read(m.Json, m.Type, m.JsonPath, _check);
                if (ValueReader.IsShareable(m.Member, m.Json))
                {
                    m.Shared = true;
                    m.SharedValue = value;
                }
            }
        }
        foreach (var child in node.Children) CheckMembers(child);
    }

    private object LoadDependency(string path, Type type, string jp)
    {
        object? asset;
        try
        {
            asset = _loadDependency(path, type);
        }
        catch (AssetLoadException e)
        {
            throw Fail(jp, $"cannot load '{path}': {e.Message}");
        }
        return asset ?? throw Fail(jp, $"no {type.Name} at '{path}'");
    }

    /// <summary>Checks references against the node tree and loads the assets fields name.</summary>
    private sealed class CheckContext : ValueContext
    {
        private readonly TemplateParser _p;

        public CheckContext(TemplateParser p) : base(p._file) => _p = p;

        public TemplateData? Data { get; set; }

        /// <summary>
        /// A reference that holds gives null, because no live object exists yet; only the check
        /// matters. That null is not stored as a shared value, since IsShareable refuses
        /// references, and TemplateBuilder resolves the text again in the built tree.
        /// </summary>
        public override object? ResolveReference(string reference, Type target, string jsonPath)
        {
            if (Data is null) throw Fail(jsonPath, "object references are allowed only in component fields");
            if (!ObjectReference.TryParse(reference, out var r)) throw Fail(jsonPath, $"'@{reference}' is not a reference of the form @Path/To/Object[:Type]");
            var view = NodeView.Find(Data.Root, r.ObjectPath);
            // Missing is true only when the parent could be seen in full. Below a template built
            // in code the object is merely unknown, so it passes here, and TemplateBuilder logs an
            // error if it is absent from the built tree.
            if (view.Missing) throw Fail(jsonPath, $"no object '{r.ObjectPath}' in this template (reference '@{reference}')");
            Type? named = null;
            if (r.ComponentType is not null)
            {
                named = _p._types.Find(r.ComponentType) ?? throw Fail(jsonPath, $"unknown component type '{r.ComponentType}' in '@{reference}'");
                if (!target.IsAssignableFrom(named))
                    throw Fail(jsonPath, $"'@{reference}' names a {named.Name}, but the field holds a {target.Name}");
            }
            else if (target == typeof(SceneObject) || target == typeof(Transform))
            {
                // With no component type named, finding the object is enough for these two
                // targets.
                return null;
            }
            var want = named ?? target;
            // A component of a derived type also satisfies the reference. An incomplete view is
            // accepted because the part built in code may supply the component.
            if (!view.Complete || view.Components.Any(want.IsAssignableFrom)) return null;
            throw Fail(jsonPath, $"object '{(r.ObjectPath.Length == 0 ? "(root)" : r.ObjectPath)}' has no {want.Name} component (reference '@{reference}')");
        }

        public override object? ResolveAsset(string path, Type target, string jsonPath)
        {
            var asset = _p.LoadDependency(path, target, jsonPath);
            if (!target.IsInstanceOfType(asset)) throw Fail(jsonPath, $"the asset at '{path}' is not a {target.Name}");
            // The key is the same path and type pair that TemplateBuilder looks up, so one path
            // asked for as two types makes two entries.
            if (Data is not null) Data.Assets[(path, target)] = asset;
            return asset;
        }
    }
}
