namespace TernBasic.Common;

/// <summary>A stored string, compared by content; bind it before setting <see cref="Value"/>.</summary>
public class SString : SBase
{
    protected string? value;
    protected string? def;

    public string? Value
    {
        get => value;
        set
        {
            if (string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            Write();
        }
    }

    public string? Def
    {
        get => def;
        set => def = value;
    }

    public override void Read() => value = sb.GetSrting(key!, def);

    public override void Write() => sb.SetSrting(key!, value);

    public override void Delete()
    {
        sb.Delete(key!);
        value = def;
    }
}
