namespace Tumbleweave.Serialization;

/// <summary>
/// The wire description of one class: the library (assembly) name, the full class name and the
/// members in the order they are written. Readers check a payload against it; writers follow it.
/// </summary>
public abstract class NrbfClass
{
    private protected NrbfClass(string libraryName, string fullName, NrbfMember[] members)
    {
        LibraryName = libraryName;
        FullName = fullName;
        Members = members;
    }

    /// <summary>Full assembly name as written, e.g. "Lib, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null".</summary>
    public string LibraryName { get; }

    /// <summary>Full class name as written, nested classes joined with '+'.</summary>
    public string FullName { get; }

    public IReadOnlyList<NrbfMember> Members { get; }

    internal abstract void WriteBoxed(object value, NrbfWriter writer);

    public override string ToString() => $"{FullName}, {LibraryName}";
}

/// <summary>
/// A described class bound to the project type that carries it: the write delegate hands the
/// member values to the writer in member order, the read delegate builds the value from a checked record.
/// </summary>
public sealed class NrbfClass<T> : NrbfClass where T : notnull
{
    private readonly Action<T, NrbfWriter> _write;
    private readonly Func<NrbfMemberReader, T> _read;

    public NrbfClass(string libraryName, string fullName, NrbfMember[] members, Action<T, NrbfWriter> write, Func<NrbfMemberReader, T> read)
        : base(libraryName, fullName, members)
    {
        _write = write;
        _read = read;
    }

    internal void Write(T value, NrbfWriter writer) => _write(value, writer);

    internal override void WriteBoxed(object value, NrbfWriter writer) => _write((T)value, writer);

    internal T Read(NrbfMemberReader reader) => _read(reader);
}
