namespace TernBasic.AD;

/// <summary>The wrapper of a native ad unit: it places the ad under the center's <c>Data_Transform</c>; closing it closes the ad.</summary>
public class ADOuterwear_Native : ADOuterwear
{
    public override void Play()
    {
        var unit = (ADNative)ADPlayer;
        unit.windowParent = adcenter.Data_Transform;
        unit.Play();
    }

    public override void Close() => ((ADNative)ADPlayer).OnClose();
}
