using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace Dashway.Generators;

/// <summary>Where a declaration is: the ordinal of its file in the compilation and its offset there (the compiler's lexical order).</summary>
internal readonly struct Loc : IEquatable<Loc>, IComparable<Loc>
{
    public Loc(int tree, int position)
    {
        Tree = tree;
        Position = position;
    }

    public int Tree { get; }

    public int Position { get; }

    public int CompareTo(Loc other) => Tree != other.Tree ? Tree.CompareTo(other.Tree) : Position.CompareTo(other.Position);

    public bool Equals(Loc other) => Tree == other.Tree && Position == other.Position;

    public override bool Equals(object? obj) => obj is Loc l && Equals(l);

    public override int GetHashCode() => (Tree * 397) ^ Position;
}

/// <summary>An immutable array compared by its items, so a model holding one is equal to one built again from the same code.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    private readonly ImmutableArray<T> _items;

    public EquatableArray(ImmutableArray<T> items) => _items = items;

    public ImmutableArray<T> Items => _items.IsDefault ? ImmutableArray<T>.Empty : _items;

    public int Count => Items.Length;

    public T this[int i] => Items[i];

    public bool Equals(EquatableArray<T> other) => Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => obj is EquatableArray<T> a && Equals(a);

    public override int GetHashCode()
    {
        int h = 17;
        foreach (var item in Items) h = (h * 31) + item.GetHashCode();
        return h;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A namespace named by a declaration: its full name and where this declaration names it.</summary>
internal readonly struct NamespaceMention : IEquatable<NamespaceMention>
{
    public NamespaceMention(string name, Loc at)
    {
        Name = name;
        At = at;
    }

    public string Name { get; }

    public Loc At { get; }

    public bool Equals(NamespaceMention other) => Name == other.Name && At.Equals(other.At);

    public override bool Equals(object? obj) => obj is NamespaceMention m && Equals(m);

    public override int GetHashCode() => Name.GetHashCode() ^ At.GetHashCode();
}

/// <summary>
/// What the table needs of one type declaration, worked out from its symbol alone: where it sits (for the
/// order), whether it starts the table or may be reached from it, its entry's text, what its members reach,
/// its screen builders and its message ID. Equal for equal code, so an edit elsewhere reuses it.
/// </summary>
internal sealed class TypeModel : IEquatable<TypeModel>
{
    /// <summary>The type's full name as the generated code writes it; one per type (its partial declarations share it).</summary>
    public string Key { get; set; } = "";

    /// <summary>The namespaces around the declaration, outermost first.</summary>
    public EquatableArray<NamespaceMention> Namespaces { get; set; }

    /// <summary>The keys of the types it is nested in, outermost first.</summary>
    public EquatableArray<string> Containers { get; set; }

    public Loc At { get; set; }

    /// <summary>A component or a marked content class: the table starts from these.</summary>
    public bool Root { get; set; }

    /// <summary>The type's entry in the table (for roots and the plain types a member may reach).</summary>
    public string? Entry { get; set; }

    /// <summary>What the entry's members reach, in order: "C\t{type}\t{make}" a collection, "Q\t{key}" a plain type.</summary>
    public EquatableArray<string> Reaches { get; set; }

    /// <summary>Its screen builders, "{path}\t{call}".</summary>
    public EquatableArray<string> Screens { get; set; }

    /// <summary>A method marked as a screen builder that the generated code cannot call.</summary>
    public bool ScreenUnusable { get; set; }

    /// <summary>Its message ID entry, when it has one.</summary>
    public string? Message { get; set; }

    public bool Equals(TypeModel? other) =>
        other is not null && Key == other.Key && Namespaces.Equals(other.Namespaces) && Containers.Equals(other.Containers)
        && At.Equals(other.At) && Root == other.Root && Entry == other.Entry
        && Reaches.Equals(other.Reaches) && Screens.Equals(other.Screens) && ScreenUnusable == other.ScreenUnusable
        && Message == other.Message;

    public override bool Equals(object? obj) => Equals(obj as TypeModel);

    public override int GetHashCode() => Key.GetHashCode() ^ At.GetHashCode();
}

/// <summary>What of the compilation the table depends on besides its types: whether the libraries it registers into are there.</summary>
internal sealed class TableEnv : IEquatable<TableEnv>
{
    public bool HasRegistry { get; set; }

    public bool HasScreens { get; set; }

    public bool HasMessages { get; set; }

    public bool Equals(TableEnv? other) =>
        other is not null && HasRegistry == other.HasRegistry && HasScreens == other.HasScreens && HasMessages == other.HasMessages;

    public override bool Equals(object? obj) => Equals(obj as TableEnv);

    public override int GetHashCode() => (HasRegistry ? 1 : 0) | (HasScreens ? 2 : 0) | (HasMessages ? 4 : 0);
}
