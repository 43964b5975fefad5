/*
 * Checks the components that alter a label or move an object: letter spacing, the swaps made for
 * the current language, and the scale and move tweens. The spacing rule is tested first as a pure
 * calculation and then on the glyphs of a laid-out text. The tween tests add their component to an
 * inactive object, set its fields and then activate it, because activation is what builds the
 * tween from those fields. The current language is static state, so the test that changes it puts
 * English back.
 */
using System.Numerics;
using Dashway.Core.Settings;
using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;
using Dashway.Host.Tweens;
using Dashway.Host.UI;
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.Screens.Tweens;

namespace Dashway.Tests.Screens;

[Collection(GameStaticsCollection.Name)]
public class TextAndTweenComponentTests
{
    /// <summary>
    /// The steps are how many spacings a character moves. Left alignment counts 0, 1, 2 from the
    /// line's start; centre and right shift that row to the left, for example by 1 when L' is 23
    /// and by 1.5 when it is 29.
    /// </summary>
    [Theory]
    // anchor, line (start, length), last, lines, steps of the three characters
    [InlineData(TextAnchor.MiddleLeft, 4, true, 1, 0f, 1f, 2f)]
    [InlineData(TextAnchor.MiddleCenter, 4, false, 3, -1f, 0f, 1f)]     // middle line, L' = 23
    [InlineData(TextAnchor.UpperCenter, 3, true, 2, -1f, 0f, 1f)]       // last line, L' = 23
    [InlineData(TextAnchor.LowerCenter, 4, true, 1, -1.5f, -0.5f, 0.5f)] // one line, L' = 29
    [InlineData(TextAnchor.MiddleRight, 4, true, 1, -2f, -1f, 0f)]
    [InlineData(TextAnchor.UpperRight, 3, true, 2, -2f, -1f, 0f)]
    public void SpacingStepsFollowTheAlignment(TextAnchor anchor, int length, bool last, int lines, float a, float b, float c)
    {
        var line = new Line(12, length);
        // Each character takes six indices, so 12 + 6 × i + 3 gives 15, 21 and 27, which lie
        // inside the blocks 12–17, 18–23 and 24–29 of the three characters.
        var got = new[] { 0, 1, 2 }.Select(i => TextSpacing.Steps(12 + 6 * i + 3, line, last, lines, anchor));
        Assert.Equal(new[] { a, b, c }, got);
    }

    [Fact]
    public void SpacingMovesTheGlyphsOfALaidOutText()
    {
        using var game = new TestGame();
        var root = game.Host.Scene.Find("Canvas")!;
        var o = UiBuild.Rect(root, "T", Vector2.Zero, new Vector2(800, 200)).Object;
        var text = o.AddComponent<Text>();
        text.Alignment = TextAnchor.UpperLeft;
        text.Content = "abc\nde";
        var before = text.Glyphs.ToArray().Select(g => g.X).ToArray();
        o.AddComponent<TextSpacing>()._textSpacing = 2f;
        // The text was already laid out when the earlier positions were read, so the layout is
        // marked dirty to have the glyphs placed again with the spacing.
        text.SetLayoutDirty();
        var after = text.Glyphs.ToArray().Select(g => g.X).ToArray();
        // Left: character i of each line moves by 2 × i (the line break counts on the first line).
        Assert.Equal(new[] { 0f, 2f, 4f, 6f, 0f, 2f }, after.Zip(before, (x, y) => x - y).Select(d => MathF.Round(d, 3)));
    }

    [Fact]
    public void LanguageComponentsSwapForTheCurrentLanguage()
    {
        using var game = new TestGame();
        Assert.Equal((int)Language.English, LanguageCtrl.CurrLanguage);
        var root = game.Host.Scene.Find("Canvas")!;
        var pics = new[] { new Picture("zh", 4, 4), new Picture("en", 4, 4) };
        try
        {
            // Set before the template is instantiated, because the label and the picture are
            // checked straight after that, with no frame in between.
            LanguageCtrl.CurrLanguage = (int)Language.Chinese;
            var t = new Template("L", r =>
            {
                var label = r.AddComponent<Text>();
                var ctrl = r.AddComponent<LanguageCtrl>();
                ctrl.Texts = LanguageCtrl.Table("开始", "Start", 44);
                var child = game.Host.Scene.CreateObject("Pic", r.Transform);
                child.AddComponent<Image>();
                var pc = child.AddComponent<LanguageCtrl>();
                pc.Change = LanguageChange.Image;
                pc.Sprites = pics;
                var font = r.AddComponent<LanguageFontChange>();
                // Chinese takes the first entry here, as it does in the picture list. That entry
                // names a font but has size 0.
                font.MyText = [new LanguageCtrl.MyText("", 0, "Fonts/Own"), new LanguageCtrl.MyText("", 0)];
            });
            var obj = game.Host.Assets.Instantiate(t)!;
            var text = obj.GetComponent<Text>()!;
            Assert.Equal(("开始", "Fonts/DroidSansFallback", 44f), (text.Content, text.Font, text.FontSize));
            Assert.Same(pics[0], obj.Transform.Find("Pic")!.Object.GetComponent<Image>()!.Picture);
            // The font component takes effect only with this frame. Until then the label shows the
            // font and size that LanguageCtrl gave it.
            game.Driver.RunFrame();
            Assert.Equal(("Fonts/Own", 44f), (text.Font, text.FontSize)); // size 0 keeps the size
        }
        finally
        {
            // Runs even when a check fails; otherwise later tests that expect English would start
            // in Chinese.
            LanguageCtrl.CurrLanguage = (int)Language.English;
        }
    }

    /// <summary>
    /// Hands back a running game together with a box to animate. The caller owns the game and must
    /// dispose it.
    /// </summary>
    private static (TestGame, RectTransform) Target()
    {
        var game = new TestGame();
        var rt = UiBuild.Rect(game.Host.Scene.Find("Canvas")!, "Box", Vector2.Zero, new Vector2(10, 10));
        return (game, rt);
    }

    [Fact]
    public void EndlessLoopAndPausedStartUntilPlay()
    {
        var (game, rt) = Target();
        using var _ = game;
        rt.Object.SetActive(false);
        var scale = rt.Object.AddComponent<DoScale>();
        scale.time = 0.5f;
        scale.endValue = new Vector3(2f);
        scale.loop = true;
        // A count of 0 with loop set stands for endless, and the component turns it into -1 when
        // it starts.
        scale.loopCount = 0;
        scale.playOnAwake = false;
        int starts = 0;
        scale.onStart = () => starts++;
        rt.Object.SetActive(true);
        Assert.Equal(-1, scale.loopCount);
        // onStart runs on activation even though playOnAwake is false and the tween is only built
        // paused; each Play then runs it again.
        Assert.Equal(1, starts);
        game.Driver.RunSeconds(0.3f);
        Assert.Equal(Vector3.One, rt.LocalScale);          // built paused

        scale.Play();
        Assert.Equal(2, starts);
        // 3.1 s is more than six times the 0.5 s duration, so a tween that ended after one loop
        // would no longer be playing.
        game.Driver.RunSeconds(3.1f);                      // still looping long after one loop
        Assert.True(scale.anim!.Value.IsPlaying);

        // Stop kills but keeps the reference: Play runs onStart and nothing moves.
        scale.Stop();
        var held = rt.LocalScale;
        scale.Play();
        Assert.Equal(3, starts);
        game.Driver.RunSeconds(0.3f);
        Assert.Equal(held, rt.LocalScale);

        // Disable and enable builds a fresh tween.
        rt.Object.SetActive(false);
        rt.Object.SetActive(true);
        // playOnAwake is still false, so the fresh tween too stays paused until Play.
        scale.Play();
        game.Driver.RunSeconds(0.2f);
        Assert.NotEqual(held, rt.LocalScale);
    }

    [Fact]
    public void CompletionDropsTheTweenAndPlayBuildsAgainFromTheStartValue()
    {
        var (game, rt) = Target();
        using var _ = game;
        rt.Object.SetActive(false);
        var move = rt.Object.AddComponent<DoMove>();
        move.time = 0.2f;
        move.itsLocation = false;
        move.startValue = new Vector3(-100, 0, 0);
        move.endValue = new Vector3(50, 0, 0);
        move.curveType = GameTweenBase.CurveType.TweenCurve;
        // A linear curve makes the position halfway through predictable for the range check at the
        // end.
        move.tweenCurve = Ease.Linear;
        int done = 0;
        move.onComplete = () => done++;
        rt.Object.SetActive(true);
        Assert.Equal(-100f, rt.AnchoredPosition.X);
        game.Driver.RunSeconds(0.3f);
        Assert.Equal((1, 50f), (done, rt.AnchoredPosition.X));
        // Completion clears the reference, unlike Stop, and that is why the next Play builds a new
        // tween and moves again.
        Assert.Null(move.anim);

        move.Play();
        Assert.Equal(-100f, rt.AnchoredPosition.X);
        game.Driver.RunSeconds(0.1f);
        // Halfway from -100 to 50 is -25. The range allows 35 on each side, about 0.05 s at 750
        // units per second, for the frame steps.
        Assert.InRange(rt.AnchoredPosition.X, -60f, 10f);
        Assert.Same(move, rt.Transform.GetTween());
        // Playing again must not leave a second tween component on the object.
        Assert.Single(rt.Transform.GetTweens());
    }
}
