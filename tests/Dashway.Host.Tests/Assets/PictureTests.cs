using Dashway.Host.Assets;

namespace Dashway.Host.Tests.Assets;

public class PictureTests
{
    /// <summary>A picture made with a drawing is laid out by its size alone; its pixels are drawn once, when first asked for.</summary>
    [Fact]
    public void ADrawnPictureDrawsItsPixelsOnceOnFirstUse()
    {
        int draws = 0;
        var picture = new Picture("p", 2, 1, () =>
        {
            draws++;
            return [1, 2, 3, 4, 5, 6, 7, 8];
        });
        Assert.Equal((2, 1), (picture.Width, picture.Height));
        Assert.Equal(0, draws);
        Assert.Equal(5, picture.Rgba![4]);
        Assert.Same(picture.Rgba, picture.Rgba);
        Assert.Equal(1, draws);
    }
}
