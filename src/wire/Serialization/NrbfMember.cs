namespace Tumbleweave.Serialization;

public enum NrbfMemberKind
{
    Primitive,
    String,
    /// <summary>A single-dimension, zero-based array of one described class.</summary>
    ClassArray,
}

/// <summary>One serialized member of a described class: its name and its declared type.</summary>
public sealed class NrbfMember
{
    private NrbfMember(string name, NrbfMemberKind kind, NrbfPrimitive primitive, NrbfClass? element)
    {
        Name = name;
        Kind = kind;
        Primitive = primitive;
        Element = element;
    }

    public string Name { get; }
    public NrbfMemberKind Kind { get; }

    /// <summary>The primitive type when <see cref="Kind"/> is <see cref="NrbfMemberKind.Primitive"/>.</summary>
    public NrbfPrimitive Primitive { get; }

    /// <summary>The element class when <see cref="Kind"/> is <see cref="NrbfMemberKind.ClassArray"/>.</summary>
    public NrbfClass? Element { get; }

    public static NrbfMember Of(string name, NrbfPrimitive primitive) => new(name, NrbfMemberKind.Primitive, primitive, null);

    public static NrbfMember String(string name) => new(name, NrbfMemberKind.String, default, null);

    public static NrbfMember ArrayOf(string name, NrbfClass element) => new(name, NrbfMemberKind.ClassArray, default, element);

    public override string ToString() => Kind switch
    {
        NrbfMemberKind.Primitive => $"{Name}: {Primitive}",
        NrbfMemberKind.String => $"{Name}: String",
        _ => $"{Name}: {Element!.FullName}[]",
    };
}
