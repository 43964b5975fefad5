/*
 * Turns one type declaration of a compilation into a TypeModel, the strings and positions from
 * which a table of generated registrations can be written. IsTypeDeclaration picks the syntax
 * nodes and Of resolves each to its symbol, then fills the model: position and keys first, then
 * the table entry with what its members reach, then screen builders and message ID. Entry writes
 * C# source text and calls Reach for each member it keeps, while small predicates decide what
 * generated code may name, create or assign. The looked-up library symbols are gathered anew in
 * each call, and no symbol is stored in the model, so models can be compared by value.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Dashway.Generators;

/// <summary>Works out a <see cref="TypeModel"/> from one type declaration and its symbol; the symbol rules of the table live here.</summary>
internal static class TypeModels
{
    /// <summary>
    /// Each number is a bit that HookFlags combines and Entry writes into the generated text, so it
    /// must agree with whatever reads the table. Both contact methods share bit 8: a class
    /// overriding OnFrame and OnContactEnd gets 1 | 8 = 9.
    /// </summary>
    private static readonly (string Method, int Flag)[] Hooks =
    {
        ("OnFrame", 1), ("OnFixedStep", 2), ("OnLateFrame", 4), ("OnContactBegin", 8), ("OnContactEnd", 8),
        ("OnTriggerStay", 16), ("OnAppPause", 32),
    };

    /// <summary>
    /// Writes names with "global::", so generated code does not depend on its usings. Nullable
    /// marks on reference types are kept out because typeof(string?) does not compile, and because
    /// one type must give the same key wherever it is mentioned.
    /// </summary>
    private static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayFormat.FullyQualifiedFormat.MiscellaneousOptions & ~SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>Every type declaration counts: the table's order follows where the compiler finds each type and namespace.</summary>
    public static bool IsTypeDeclaration(SyntaxNode node) => node is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax;

    /// <summary>
    /// Runs once per declaration, so a partial type yields several models with the same Key and
    /// different positions. Null means there is nothing to contribute; a type that merely has no
    /// entry still returns a model, because its position counts for the order.
    /// </summary>
    public static TypeModel? Of(GeneratorSyntaxContext ctx, CancellationToken cancel)
    {
        if (ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, cancel) is not INamedTypeSymbol t) return null;
        var compilation = ctx.SemanticModel.Compilation;
        var component = compilation.GetTypeByMetadataName("Dashway.Host.SceneGraph.Component");
        // Without the component base class and the type GeneratedTypes, the compilation has no use
        // for a table, so no model is made.
        if (component is null || compilation.GetTypeByMetadataName("Dashway.Host.Types.GeneratedTypes") is null) return null;
        var s = new Symbols(compilation, component);

        var tree = ctx.Node.SyntaxTree;
        // The file's index in the compilation's tree list is the first half of each Loc: a
        // declaration in the third file gets 2. Loc compares this before the offset.
        int ordinal = 0;
        foreach (var each in compilation.SyntaxTrees)
        {
            if (each == tree) break;
            ordinal++;
        }
        // A delegate declaration is not a BaseTypeDeclarationSyntax, so its identifier has to be
        // read through its own type. The cast holds because IsTypeDeclaration lets only these two
        // kinds through.
        var identifier = ctx.Node is BaseTypeDeclarationSyntax bt ? bt.Identifier : ((DelegateDeclarationSyntax)ctx.Node).Identifier;

        var model = new TypeModel
        {
            Key = t.ToDisplayString(Qualified),
            Namespaces = new EquatableArray<NamespaceMention>(Namespaces(ctx.Node, ordinal)),
            Containers = new EquatableArray<string>(Containers(t)),
            At = new Loc(ordinal, identifier.SpanStart),
        };

        // Enums, delegates, interfaces, and static or generic types stop here without an entry,
        // but keep the key and position set above.
        if (Usable(t))
        {
            bool isComponent = t.TypeKind == TypeKind.Class && Derives(t, component);
            // The && binds tighter than the ||, so a component is a root even where the marking
            // attribute does not exist.
            model.Root = isComponent || s.Marked is not null && Marked(t, s.Marked);
            // A root starts the table; a plain type enters it when a member reaches it.
            if (model.Root || PlainReachable(t, s)) Entry(t, s, model);
        }
        // Kept outside the Usable test because a static class, which can have no entry, may still
        // hold screen builders. Screens and Message make their own checks of what can be reached.
        Screens(t, s, model);
        Message(t, s, model);
        return model;
    }

    /// <summary>The symbols of the libraries the rules compare with; absent ones are null.</summary>
    private sealed class Symbols
    {
        public Symbols(Compilation compilation, INamedTypeSymbol component)
        {
            // Only the component is known to exist here. A lookup that finds nothing leaves null,
            // and comparing a real symbol with null is false, so the rule concerned simply never
            // matches. The `1 and `2 in the names below are the counts of type parameters.
            Assembly = compilation.Assembly;
            Component = component;
            Marked = compilation.GetTypeByMetadataName("Dashway.Host.Types.ContentClassAttribute");
            SceneObject = compilation.GetTypeByMetadataName("Dashway.Host.SceneGraph.SceneObject");
            Transform = compilation.GetTypeByMetadataName("Dashway.Host.SceneGraph.Transform");
            ScreenAttr = compilation.GetTypeByMetadataName("Dashway.Screens.Common.ScreenTemplateAttribute");
            Template = compilation.GetTypeByMetadataName("Dashway.Host.SceneGraph.Template");
            MessageAttr = compilation.GetTypeByMetadataName("TernBasic.Common.MessageIDAttribute");
            List = compilation.GetTypeByMetadataName("System.Collections.Generic.List`1");
            RoList = compilation.GetTypeByMetadataName("System.Collections.Generic.IReadOnlyList`1");
            Dict = compilation.GetTypeByMetadataName("System.Collections.Generic.Dictionary`2");
        }

        public IAssemblySymbol Assembly { get; }
        public INamedTypeSymbol Component { get; }
        public INamedTypeSymbol? Marked { get; }
        public INamedTypeSymbol? SceneObject { get; }
        public INamedTypeSymbol? Transform { get; }
        public INamedTypeSymbol? ScreenAttr { get; }
        public INamedTypeSymbol? Template { get; }
        public INamedTypeSymbol? MessageAttr { get; }
        public INamedTypeSymbol? List { get; }
        public INamedTypeSymbol? RoList { get; }
        public INamedTypeSymbol? Dict { get; }
    }

    /// <summary>
    /// Lists each enclosing namespace step with its full name and the place of its own identifier.
    /// For C nested in "namespace A.B" the result is A, A.B, A.B.C; a type in the global namespace
    /// gives an empty list.
    /// </summary>
    private static ImmutableArray<NamespaceMention> Namespaces(SyntaxNode node, int ordinal)
    {
        // Ancestors runs from the inside out, so it is reversed to let the full name grow from the
        // outermost part.
        var chain = node.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().Reverse();
        var mentions = ImmutableArray.CreateBuilder<NamespaceMention>();
        string full = "";
        foreach (var ns in chain)
        {
            foreach (var part in Parts(ns.Name))
            {
                full = full.Length == 0 ? part.ValueText : full + "." + part.ValueText;
                mentions.Add(new NamespaceMention(full, new Loc(ordinal, part.SpanStart)));
            }
        }
        return mentions.ToImmutable();
    }

    /// <summary>
    /// Flattens a dotted name into its identifiers from left to right. The parser nests A.B.C as
    /// (A.B).C, hence the recursion into the left side first; an alias prefix is dropped.
    /// </summary>
    private static IEnumerable<SyntaxToken> Parts(NameSyntax name) => name switch
    {
        QualifiedNameSyntax q => Parts(q.Left).Concat(Parts(q.Right)),
        AliasQualifiedNameSyntax a => Parts(a.Name),
        SimpleNameSyntax simple => new[] { simple.Identifier },
        _ => Enumerable.Empty<SyntaxToken>(),
    };

    /// <summary>
    /// Uses the same format as TypeModel.Key, so a container's key can be matched with that type's
    /// own model. The walk goes outwards and is then reversed: for Inner in Mid in Outer it gives
    /// Outer, then Outer.Mid.
    /// </summary>
    private static ImmutableArray<string> Containers(INamedTypeSymbol t)
    {
        var keys = new List<string>();
        for (var c = t.ContainingType; c is not null; c = c.ContainingType) keys.Add(c.ToDisplayString(Qualified));
        keys.Reverse();
        return keys.ToImmutableArray();
    }

    /// <summary>The entry of <paramref name="t"/>: its name, maker, hooks and member setters, and what those members reach.</summary>
    private static void Entry(INamedTypeSymbol t, Symbols s, TypeModel model)
    {
        var reaches = ImmutableArray.CreateBuilder<string>();
        var sb = new StringBuilder();
        string name = t.ToDisplayString(Qualified);
        bool isStruct = t.TypeKind == TypeKind.Struct;
        // A struct can be made with new() even when it declares no constructor, so only classes
        // are checked for one.
        bool canMake = isStruct || HasPublicMaker(t);
        int hooks = Derives(t, s.Component) ? HookFlags(t, s.Component) : 0;
        // Turns false as soon as one settable member has to be left out, and is written into the
        // entry so its reader can tell a full member list from a partial one.
        bool complete = true;
        var members = new StringBuilder();
        foreach (var m in Members(t))
        {
            var type = m is IFieldSymbol f ? f.Type : ((IPropertySymbol)m).Type;
            // Skips what a setter lambda taking objects cannot assign: init-only properties, ref
            // returns, types that cannot be boxed, pointers, and types the generated code cannot
            // name. SetMethod is not null here because Members yields only properties with a
            // public setter.
            if (m is IPropertySymbol p && (p.SetMethod!.IsInitOnly || p.ReturnsByRef || p.ReturnsByRefReadonly) || type.IsRefLikeType
                || type.TypeKind == TypeKind.Pointer || type.TypeKind == TypeKind.FunctionPointer || !Nameable(type))
            {
                complete = false;
                continue;
            }
            string tn = type.ToDisplayString(Qualified);
            // A struct arrives boxed, and a plain cast would unbox a copy; Unsafe.Unbox gives a
            // reference into the box, so the assignment stays in the caller's object.
            string target = isStruct ? $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{name}>(o)" : $"(({name})o)";
            // For a public int Speed on class A.Car this writes new("Speed", typeof(int), static
            // (o, v) => ((global::A.Car)o).Speed = (int)v, false). The last argument is false only
            // for value types that hold no references: an int gives false, a string or a struct
            // with a string field gives true.
            members.Append($"                    new(\"{m.Name}\", typeof({tn}), static (o, v) => {target}.{m.Name} = ({tn})v, ");
            // Decided here, not by a generic call per member type at start (each would be compiled when the table registers).
            members.Append(type.IsValueType && type.IsUnmanagedType ? "false),\n" : "true),\n");
            // Comes after the skip above, so a type is reached only through a member that has a
            // setter in the entry. The same type can be listed more than once when several members
            // use it.
            Reach(type, s, reaches);
        }
        sb.Append($"                new(typeof({name}), \"{MetadataName(t)}\", ");
        // An abstract class, or one without a public parameterless constructor, still gets its
        // entry and setters, but null in place of a maker.
        sb.Append(canMake && !t.IsAbstract ? $"static () => new {name}(), " : "null, ");
        sb.Append($"{hooks}, {(complete ? "true" : "false")}, new global::Dashway.Host.Types.GeneratedMember[]\n                {{\n");
        sb.Append(members);
        sb.AppendLine("                }),");
        model.Entry = sb.ToString();
        model.Reaches = new EquatableArray<string>(reaches.ToImmutable());
    }

    // A member's type: the lists and arrays it is read into, and the plain classes it holds.
    private static void Reach(ITypeSymbol type, Symbols s, ImmutableArray<string>.Builder into)
    {
        // Handles a collection by recording how to make it and then following its elements. It
        // does not go into a plain class's own members: that class has its own model with its own
        // Reaches, so types that refer to each other cause no endless recursion.
        if (type is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1 || !Nameable(arr.ElementType)) return;
            // For int[] this records the type int[] with the maker "new int[n]". The n is left as
            // a name, which the code the maker is pasted into must define.
            into.Add("C\t" + type.ToDisplayString(Qualified) + "\t" + $"new {arr.ElementType.ToDisplayString(Qualified)}[n]");
            Reach(arr.ElementType, s, into);
            return;
        }
        if (type is not INamedTypeSymbol named) return;
        if (named.IsGenericType && named.TypeArguments.All(Nameable))
        {
            var open = named.OriginalDefinition;
            var args = named.TypeArguments;
            // Compares the open definition, so List<int> and List<string> both match. A
            // List<List<Foo>> records the outer list, the inner list, and then Foo if it is a
            // plain type.
            if (SymbolEqualityComparer.Default.Equals(open, s.List))
            {
                into.Add("C\t" + type.ToDisplayString(Qualified) + "\t" + $"new {type.ToDisplayString(Qualified)}(n)");
                Reach(args[0], s, into);
            }
            else if (SymbolEqualityComparer.Default.Equals(open, s.RoList))
            {
                // An interface cannot be created, so a member of type IReadOnlyList<T> gets an
                // array of T, which implements it.
                into.Add("C\t" + type.ToDisplayString(Qualified) + "\t" + $"new {args[0].ToDisplayString(Qualified)}[n]");
                Reach(args[0], s, into);
            }
            else if (SymbolEqualityComparer.Default.Equals(open, s.Dict) && args[0].SpecialType == SpecialType.System_String)
            {
                // Only dictionaries with string keys come here, so only the value type is left to
                // follow.
                into.Add("C\t" + type.ToDisplayString(Qualified) + "\t" + $"new {type.ToDisplayString(Qualified)}(n)");
                Reach(args[1], s, into);
            }
            // Other generic types record nothing, and a generic type never goes on to the plain
            // check below.
            return;
        }
        // A plain class or struct of this library read from a nested JSON object.
        if (PlainReachable(named, s)) into.Add("Q\t" + named.ToDisplayString(Qualified));
    }

    /// <summary>A class or struct of this library a member may hold and the table then enters.</summary>
    private static bool PlainReachable(INamedTypeSymbol named, Symbols s)
    {
        // Types of other assemblies stay out, even public ones; the table describes only the
        // library being compiled.
        if (!SymbolEqualityComparer.Default.Equals(named.ContainingAssembly, s.Assembly) || !Usable(named)) return false;
        // Components are left out here because they are roots and get their entry that way.
        if (named.TypeKind is not (TypeKind.Class or TypeKind.Struct) || named.IsAbstract || Derives(named, s.Component)) return false;
        if (SymbolEqualityComparer.Default.Equals(named, s.SceneObject) || SymbolEqualityComparer.Default.Equals(named, s.Transform)) return false;
        return named.TypeKind != TypeKind.Class || HasPublicMaker(named);
    }

    private static void Screens(INamedTypeSymbol t, Symbols s, TypeModel model)
    {
        // Without the attribute or the Template type there is nothing to look for. Screens then
        // stays at its default, which EquatableArray reads as empty.
        if (s.ScreenAttr is null || s.Template is null) return;
        var screens = ImmutableArray.CreateBuilder<string>();
        foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
        {
            var a = m.GetAttributes().FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, s.ScreenAttr));
            if (a is null) continue;
            // The generated code refers to the builder by name and without arguments, so it has to
            // be static, free of parameters, visible to the library, and return exactly Template.
            // The attribute must carry one string, the path.
            if (!m.IsStatic || m.Parameters.Length != 0 || !SymbolEqualityComparer.Default.Equals(m.ReturnType, s.Template)
                || m.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected || !Reachable(t)
                || a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not string path)
            {
                // Marks the type and goes on, so one unusable builder does not hide the usable
                // ones beside it.
                model.ScreenUnusable = true;
                continue;
            }
            // Records the method's name without parentheses, as in "global::A.Menu.Build", so the
            // text can be used as a delegate or be completed into a call.
            screens.Add(path + "\t" + $"{t.ToDisplayString(Qualified)}.{m.Name}");
        }
        model.Screens = new EquatableArray<string>(screens.ToImmutable());
    }

    private static void Message(INamedTypeSymbol t, Symbols s, TypeModel model)
    {
        if (s.MessageAttr is null) return;
        var a = t.GetAttributes().FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, s.MessageAttr));
        // A marked type that is generic, out of reach or has another number of arguments is passed
        // over without a flag, unlike an unusable screen builder.
        if (a is null || !Reachable(t) || t.IsGenericType || a.ConstructorArguments.Length != 2) return;
        // The suffix u makes both numbers unsigned literals: arguments 3 and 7 on A.Ping give
        // (typeof(global::A.Ping), 3u, 7u).
        model.Message = $"(typeof({t.ToDisplayString(Qualified)}), {a.ConstructorArguments[0].Value}u, {a.ConstructorArguments[1].Value}u)";
    }

    /// <summary>
    /// The constructor the compiler adds to a class that declares none is in this list too, so such
    /// a class passes; for an abstract class that constructor is protected and does not count.
    /// </summary>
    private static bool HasPublicMaker(INamedTypeSymbol t) =>
        t.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);

    /// <summary>A class or struct the generated code can name and make: not generic, not static, reachable from inside the library.</summary>
    private static bool Usable(INamedTypeSymbol t) =>
        t.TypeKind is TypeKind.Class or TypeKind.Struct && !t.IsStatic && !t.IsGenericType && !t.IsRefLikeType && Reachable(t)
        && !t.IsImplicitlyDeclared && t.CanBeReferencedByName;

    /// <summary>
    /// Checks the type and each type around it, since a public class nested in a private or generic
    /// one still cannot be named by generated code. Protected internal passes because the generated
    /// code is in the same assembly.
    /// </summary>
    private static bool Reachable(INamedTypeSymbol t)
    {
        for (var c = t; c is not null; c = c.ContainingType)
        {
            if (c.IsGenericType) return false;
            if (c.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)) return false;
        }
        return true;
    }

    /// <summary>A type the generated code can write: no type parameters, nothing private inside.</summary>
    private static bool Nameable(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => false,
        IArrayTypeSymbol a => Nameable(a.ElementType),
        INamedTypeSymbol n => n.TypeArguments.All(Nameable) && (n.ContainingType is null || Nameable(n.ContainingType))
            && (n.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal
                || n.SpecialType != SpecialType.None),
        _ => false,
    };

    /// <summary>The class or one of its bases carries the mark.</summary>
    private static bool Marked(INamedTypeSymbol t, INamedTypeSymbol mark)
    {
        // GetAttributes returns only what is written on the class itself, so the bases are walked
        // by hand. The walk starts at the type, unlike Derives.
        for (var c = t; c is not null; c = c.BaseType)
            if (c.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, mark))) return true;
        return false;
    }

    /// <summary>
    /// Starts at the base, so a type does not derive from itself; interfaces are not considered.
    /// </summary>
    private static bool Derives(INamedTypeSymbol t, INamedTypeSymbol baseType)
    {
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            if (SymbolEqualityComparer.Default.Equals(b, baseType)) return true;
        return false;
    }

    /// <summary>
    /// Collects overrides from the type up to, but not including, the component class. A hook
    /// overridden only in a base class between them still counts, because the derived type inherits
    /// that behaviour.
    /// </summary>
    private static int HookFlags(INamedTypeSymbol t, INamedTypeSymbol component)
    {
        int flags = 0;
        for (var c = t; c is not null && !SymbolEqualityComparer.Default.Equals(c, component); c = c.BaseType)
        {
            foreach (var (method, flag) in Hooks)
                if (c.GetMembers(method).OfType<IMethodSymbol>().Any(m => m.IsOverride)) flags |= flag;
        }
        return flags;
    }

    /// <summary>The members a content file may set, most derived first; a name hidden by a derived class is taken from it.</summary>
    private static IEnumerable<ISymbol> Members(INamedTypeSymbol t)
    {
        var names = new HashSet<string>();
        for (var c = t; c is not null && c.SpecialType != SpecialType.System_Object; c = c.BaseType)
        {
            foreach (var m in c.GetMembers())
            {
                // Leaving out implicitly declared members also removes the hidden backing fields
                // of auto-properties.
                if (m.IsStatic || m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared) continue;
                // An init-only property counts as settable here. Entry then rejects it, and that
                // is how it comes to mark the entry as incomplete.
                bool settable = m switch
                {
                    IFieldSymbol f => !f.IsReadOnly && !f.IsConst,
                    IPropertySymbol p => !p.IsIndexer && p.SetMethod is { DeclaredAccessibility: Accessibility.Public },
                    _ => false,
                };
                // Add returns false for a name already taken, so a property that is settable in
                // both a class and its base is yielded once, from the derived class.
                if (settable && names.Add(m.Name)) yield return m;
            }
        }
    }

    /// <summary>
    /// Builds the name reflection uses, with "+" between nested types: Inner in Outer in namespace
    /// A gives "A.Outer+Inner". A type in the global namespace gets no leading dot.
    /// </summary>
    private static string MetadataName(INamedTypeSymbol t)
    {
        string name = t.MetadataName;
        for (var c = t.ContainingType; c is not null; c = c.ContainingType) name = c.MetadataName + "+" + name;
        return t.ContainingNamespace.IsGlobalNamespace ? name : t.ContainingNamespace.ToDisplayString() + "." + name;
    }
}
