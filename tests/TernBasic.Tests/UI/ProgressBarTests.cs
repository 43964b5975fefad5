/*
 * Checks that ProgressBar copies its progress to a filled image and its text to a label. MakeBar
 * builds the bar with both as children, the label being optional, and the tests read them back
 * after setting values. The bar keeps the value as given, while the image limits the fill.
 */
using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using TernBasic.UI;

namespace TernBasic.Tests.UI;

[Collection(FrameworkCollection.Name)]
public sealed class ProgressBarTests
{
    private static (ProgressBar Bar, Image Fill) MakeBar(WidgetScene s, bool withText = true)
    {
        var rt = s.Add("Bar", Vector2.Zero, new Vector2(400, 40));
        var fill = s.Add("Fill", Vector2.Zero, new Vector2(400, 40), rt.Object).Object.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        // The picture gives the destroy test something to see cleared; 4 × 4 pixels at 4 bytes
        // each make the 64.
        fill.Picture = new Picture("bar", 4, 4, null, new byte[64]);
        var bar = rt.Object.AddComponent<ProgressBar>();
        bar._value = fill;
        if (withText) bar._num = s.Add("Num", Vector2.Zero, new Vector2(100, 40), rt.Object).Object.AddComponent<Text>();
        return (bar, fill);
    }

    public static TheoryData<float, float> Values => new()
    {
        { 0f, 0f },      // the first value, 0 included, reaches the picture
        { 0.25f, 0.25f },
        { 1f, 1f },
        { 1.5f, 1f },    // the picture keeps the fill within 0..1
        { -0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void FillFollowsProgressWithinItsRange(float progress, float fill)
    {
        using var s = new WidgetScene();
        var (bar, image) = MakeBar(s);
        Assert.Equal(1f, image.FillAmount);
        // Before the first assignment Progress is -1, which differs from 0, so setting 0 counts as
        // a change and brings the full fill down.
        Assert.Equal(-1f, bar.Progress);
        bar.Progress = progress;
        Assert.Equal(fill, image.FillAmount);
        Assert.Equal(progress, bar.Progress);
    }

    [Fact]
    public void OnlyChangesReachThePictureAndTextAndDestroyClearTheImage()
    {
        using var s = new WidgetScene();
        var (bar, image) = MakeBar(s);
        bar.Progress = 0.4f;
        image.FillAmount = 0.9f;       // someone else moved the fill
        bar.Progress = 0.4f;           // the same value: nothing is written
        Assert.Equal(0.9f, image.FillAmount);
        bar.Progress = 0.6f;
        Assert.Equal(0.6f, image.FillAmount);

        bar.SetText("60%");
        Assert.Equal("60%", bar._num!.Content);
        var (quiet, _) = MakeBar(s, withText: false);
        quiet.SetText("x"); // no text: nothing to show, no error

        s.Host.Scene.Destroy(bar.Object);
        s.Driver.RunFrame();
        // Checked through the reference kept in image, which can still be read after the bar's
        // object is destroyed.
        Assert.Null(image.Picture);
    }
}
