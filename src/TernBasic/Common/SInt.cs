namespace TernBasic.Common;

/// <summary>A stored integer. Unbound, it only changes memory.</summary>
public class SInt : SBase
{
    protected int value;
    protected int def;

    public int Value
    {
        get => value;
        set
        {
            if (this.value == value) return;
            this.value = value;
            Write();
        }
    }

    /// <summary>The default of later reads and deletes; setting it touches neither the store nor <see cref="Value"/>.</summary>
    public int Def
    {
        get => def;
        set => def = value;
    }

    public override void Read()
    {
        if (key is null) return;
        value = sb.GetInt(key, def);
    }

    public override void Write()
    {
        if (key is null) return;
        sb.SetInt(key, value);
    }

    public override void Delete()
    {
        sb.Delete(key!);
        value = def;
    }
}
