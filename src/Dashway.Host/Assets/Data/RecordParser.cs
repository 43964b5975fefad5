/*
 * Settles which class a record is, makes one instance and hands the rest of the object to
 * ValueReader.ReadMembers. The private RecordContext carries the file name and the loader, and
 * ValueReader calls back into it when a member's text is an asset path or an '@' reference. Each
 * call of Parse makes its own context, and the first failure ends the call with an exception, so a
 * half-read record is not returned.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Assets.Data;

/// <summary>
/// Reads a data record: a JSON object whose members are set by name on a new instance of its class
/// ("record": full or registered type name, optional when the asked type can be made itself). Setting
/// tables and packed configuration records are records. Runs on whichever thread loads the file.
/// </summary>
internal static class RecordParser
{
    public const string TypeKey = "record";

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TypeRegistry.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TypeRegistry.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TypeRegistry.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TypeRegistry.KeptWhole)]
    public static object Parse(string file, JsonElement json, Type requested, TypeRegistry types, Func<string, Type, object?> loadDependency)
    {
        var ctx = new RecordContext(file, loadDependency);
        if (json.ValueKind != JsonValueKind.Object) throw ctx.Fail("$", "a record is a JSON object");
        var type = requested;
        if (json.TryGetProperty(TypeKey, out var tn))
        {
            if (tn.ValueKind != JsonValueKind.String) throw ctx.Fail("$.record", "expected a type name");
            var name = tn.GetString()!;
            type = types.Find(name) ?? throw ctx.Fail("$.record", $"unknown record type '{name}'");
            if (!requested.IsAssignableFrom(type)) throw ctx.Fail("$.record", $"'{type.FullName}' is not a {requested.FullName}");
        }
        // This tests the final type, so a request for an interface or abstract class passes only
        // when "record" names a concrete one. The type object is refused by name because it has a
        // public parameterless constructor and would otherwise get through.
        if (type.IsAbstract || type.IsInterface || type == typeof(object) || typeof(Component).IsAssignableFrom(type)
            || !MemberMap.CanCreate(type))
            throw ctx.Fail("$.record", $"'{type.FullName}' cannot be made from a record: name a concrete class with a public parameterless constructor");
        var obj = MemberMap.Create(type);
        // TypeKey is passed as reserved so that "record" is not looked up as a member, which would
        // fail on a class that has none.
        ValueReader.ReadMembers(json, obj, "$", ctx, TypeKey);
        return obj;
    }

    private sealed class RecordContext : ValueContext
    {
        private readonly Func<string, Type, object?> _load;

        public RecordContext(string file, Func<string, Type, object?> load) : base(file) => _load = load;

        public override object? ResolveReference(string reference, Type target, string jsonPath) =>
            throw Fail(jsonPath, "object references ('@...') work only inside templates");

        public override object? ResolveAsset(string path, Type target, string jsonPath)
        {
            object? asset;
            try
            {
                asset = _load(path, target);
            }
            catch (AssetLoadException e)
            {
                throw Fail(jsonPath, $"cannot load '{path}': {e.Message}");
            }
            // A missing asset is an error at the member's path, not a null left in the record.
            return asset ?? throw Fail(jsonPath, $"no {target.Name} at '{path}'");
        }
    }
}
