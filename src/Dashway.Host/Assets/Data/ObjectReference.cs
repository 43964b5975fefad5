using Dashway.Host.SceneGraph;

namespace Dashway.Host.Assets.Data;

/// <summary>
/// A reference to an object or component of the same template: "@" + a path of child names from the
/// root ("" or "." for the root itself) + optionally ":" + a component type name.
/// </summary>
internal readonly record struct ObjectReference(string ObjectPath, string? ComponentType)
{
    public static bool TryParse(string reference, out ObjectReference r)
    {
        r = default;
        int colon = reference.IndexOf(':');
        var path = colon < 0 ? reference : reference[..colon];
        var type = colon < 0 ? null : reference[(colon + 1)..];
        if (type is not null && type.Length == 0) return false;
        if (path == ".") path = "";
        if (path.Length > 0)
        {
            foreach (var part in path.Split('/')) if (part.Length == 0) return false;
        }
        r = new ObjectReference(path, type);
        return true;
    }

    /// <summary>True when a field of this type takes a reference into the template.</summary>
    public static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;
}
