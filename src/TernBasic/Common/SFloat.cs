namespace TernBasic.Common;

/// <summary>A stored float; bind it before setting <see cref="Value"/>.</summary>
public class SFloat : SBase
{
    protected float value;
    protected float def;

    public float Value
    {
        get => value;
        set
        {
            if (this.value == value) return;
            this.value = value;
            Write();
        }
    }

    public float Def
    {
        get => def;
        set => def = value;
    }

    public override void Read() => value = sb.GetFloat(key!, def);

    public override void Write() => sb.SetFloat(key!, value);

    public override void Delete()
    {
        sb.Delete(key!);
        value = def;
    }
}
