namespace TernBasic.AD;

/// <summary>The wrapper of a banner unit: closing it closes the banner.</summary>
public class ADOuterwear_Banner : ADOuterwear
{
    public override void Play() => ((ADBanner)ADPlayer).Play();

    public override void Close() => ((ADBanner)ADPlayer).OnClose();
}
