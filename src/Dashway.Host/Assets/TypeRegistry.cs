using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Dashway.Host.Platform;
using Dashway.Host.Types;

namespace Dashway.Host.Assets;

/// <summary>
/// Classes made by name: content files name their component and record types, and the ad and
/// analytics layers find their adapters, through it. A name is a full type name ("IC.IcZuv.IcZuvMgr",
/// nested types with '+') or a short name registered in code. Safe from any thread (background loads
/// look types up too).
/// </summary>
public sealed class TypeRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Type> _explicit = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _found = new(StringComparer.Ordinal);
    private readonly PlatformLog _log;

    internal TypeRegistry(PlatformLog log) => _log = log;

    /// <summary>
    /// Why reflection over classes named by text is sound in the trimmed native program: the names in
    /// content files and the adapters looked up by name are classes of the game's and the host's own
    /// assemblies, which the app keeps whole (every type, constructor, field, property and method;
    /// TrimmerRootAssembly in Dashway.App.csproj). The IL program keeps everything anyway.
    /// </summary>
    public const string KeptWhole = "Named classes come from the game and host assemblies, kept whole by the app's TrimmerRootAssembly items.";

    /// <summary>Makes <paramref name="type"/> findable by its full name and, when given, by a short name.</summary>
    public void Register(Type type, string? shortName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (_gate)
        {
            _explicit[type.FullName ?? type.Name] = type;
            if (!string.IsNullOrEmpty(shortName))
            {
                if (_explicit.TryGetValue(shortName, out var other) && other != type)
                    throw new InvalidOperationException($"The short name '{shortName}' already stands for {other.FullName}.");
                _explicit[shortName] = type;
            }
        }
    }

    public void Register<T>(string? shortName = null) => Register(typeof(T), shortName);

    /// <summary>
    /// The type with this name: registered names first, then a full name in any loaded assembly.
    /// Null when there is none (nothing is logged).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TypeRegistry.KeptWhole)]
    public Type? Find(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (_gate)
        {
            if (_explicit.TryGetValue(name, out var t) || _found.TryGetValue(name, out t)) return t;
        }
        // Classes the build wrote down are found without looking through the assemblies.
        if (GeneratedTypes.Find(name) is { } written) return written;
        ReflectionUse.Note("type by name " + name);
        Type? hit = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            try
            {
                hit = asm.GetType(name, throwOnError: false, ignoreCase: false);
            }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException or ArgumentException)
            {
                hit = null;
            }
            if (hit is not null) break;
        }
        // Misses are not remembered: the assembly holding the type may load later.
        if (hit is not null)
        {
            lock (_gate) _found[name] = hit;
        }
        return hit;
    }

    /// <summary>
    /// A new instance of the named class made with its parameterless constructor, or null with an
    /// error line on the platform log when the class is missing, abstract, not a
    /// <typeparamref name="T"/>, has no such constructor, or its constructor throws.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TypeRegistry.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TypeRegistry.KeptWhole)]
    public T? Create<T>(string? name) where T : class
    {
        var type = Find(name);
        if (type is null)
        {
            _log.Error($"No class named '{name}' is known.");
            return null;
        }
        if (!typeof(T).IsAssignableFrom(type))
        {
            _log.Error($"The class '{name}' is not a {typeof(T).FullName}.");
            return null;
        }
        if (GeneratedTypes.For(type)?.Create is { } create)
        {
            try
            {
                return (T)create();
            }
            catch (Exception e)
            {
                _log.Error($"Making '{name}' failed: {e.Message}");
                return null;
            }
        }
        ReflectionUse.Note("instance by name", type);
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters
            || type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is null)
        {
            _log.Error($"The class '{name}' cannot be made: it needs a parameterless constructor and must not be abstract.");
            return null;
        }
        try
        {
            return (T)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e)
        {
            _log.Error($"Making '{name}' failed: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    /// <summary>As <see cref="Create{T}"/> for any class.</summary>
    public object? Create(string? name) => Create<object>(name);
}
