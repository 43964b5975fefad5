namespace Tumbleweave;

/// <summary>One recorded frame of a car path: position × 100 and angle in degrees × 10, truncated toward zero.</summary>
[Serializable]
public class AFrameDate
{
    public short X;
    public short Y;
    public short R;
}
