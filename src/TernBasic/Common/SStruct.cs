using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TernBasic.Common;

/// <summary>
/// A stored record: its public fields are stored items, each bound under "recordKey_fieldName" when
/// the record is bound. The record holds no value of its own.
/// </summary>
public abstract class SStruct : SBase
{
    /// <summary>Child key pattern: record key, field name.</summary>
    public const string ChildKeyFormat = "{0}_{1}";

    private const BindingFlags FieldFlags =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>Makes and binds an item for every public field; a field of any other type is logged and left unset.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Dashway.Host.TypeRegistry.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Dashway.Host.TypeRegistry.KeptWhole)]
    public override void Read()
    {
        foreach (var field in GetType().GetFields(FieldFlags))
        {
            var type = field.FieldType;
            var def = field.GetCustomAttribute<SDefAttribute>();
            SBase item;
            if (type == typeof(SInt))
            {
                var v = new SInt();
                if (def is not null) v.Def = def.intv;
                item = v;
            }
            else if (type == typeof(SFloat))
            {
                var v = new SFloat();
                if (def is not null) v.Def = def.floatv;
                item = v;
            }
            else if (type == typeof(SString))
            {
                var v = new SString();
                if (def is not null) v.Def = def.stringv;
                item = v;
            }
            else if (IsStoredClass(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                item = (SBase)Activator.CreateInstance(type)!;
            }
            else
            {
                sb.Error(string.Format("{0} no suppot!", field.Name));
                continue;
            }
            item.Init(sb, string.Format(ChildKeyFormat, key, field.Name));
            field.SetValue(field.IsStatic ? null : this, item);
        }
    }

    /// <summary>Every field writes itself when it changes.</summary>
    public override void Write() { }

    /// <summary>Deletes every stored field, which removes its keys and resets it to its default.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Dashway.Host.TypeRegistry.KeptWhole)]
    public override void Delete()
    {
        foreach (var field in GetType().GetFields(FieldFlags))
        {
            if (!IsStoredClass(field.FieldType)) continue;
            (field.GetValue(field.IsStatic ? null : this) as SBase)?.Delete();
        }
    }

    private static bool IsStoredClass(Type type) => type.IsSubclassOf(typeof(SBase));
}
