/*
 * Changes settings through the hall's own buttons and checks that they act at once on the running
 * host, then that they last. The volume and binding cases dispose their first ScreenDriver and
 * build another on the same MemoryKeyValueStore, so only stored values reach the second. The
 * reduced motion case starts a run, posts a game over and measures the camera frame by frame.
 * Press feeds single keys to the headless keyboard, and FloatPair compares volume and gain with a
 * tolerance.
 */
using Dashway.Core;
using Dashway.Host.Input;
using Dashway.Host.Storage;
using Dashway.Persistence;
using Dashway.Screens.Hall;
using Dashway.Screens.Language;
using Dashway.Screens.Playing;
using Dashway.Tests.Screens.Playing;
using TernBasic.Common;

namespace Dashway.Tests.Screens.Hall;

/// <summary>The settings a desktop player expects: volume sliders, the touch key and pad button, reduced motion; all stored.</summary>
[Collection(GameStaticsCollection.Name)]
public class PlayerSettingsTests
{
    [Fact]
    public void TheVolumeSlidersStepScaleThePlayersAtOnceStayInRangeAndAreKept()
    {
        var store = new MemoryKeyValueStore();
        using (var s = new ScreenDriver(store))
        {
            s.Tap("btn_Settings");
            // A level runs from 0 to 10 and starts at 10, so three steps down leave 7, shown as
            // 70%.
            for (int i = 0; i < 3; i++) s.Tap("btn_MusicDown");
            s.Tap("btn_SoundUp"); // already full: stays full
            // Two taps more than the ten steps there are, so a level without a lower limit would
            // end at -2.
            for (int i = 0; i < 12; i++) s.Tap("btn_SoundDown"); // past silent: stays silent
            Assert.Equal((7, 0), (PlayerChoices.MusicLevel(s.Host), PlayerChoices.SoundLevel(s.Host)));
            Assert.Equal("70%", s.Hall!.MusicValue.Content);
            // The hall's music keeps its own volume (0.2) and goes out at 70 % of it.
            s.Main.PlayBackMusic(GameMain.HallMusic);
            var music = s.Main.AudioMgr.Players.Single(p => p.aType == AudioType.back);
            // The slider does not touch Volume, which stays the track's own. Gain carries the
            // slider's share alone, 7 / 10 = 0.7, and not the product with 0.2.
            Assert.Equal((AudioMgr.BackMusicVolume, 0.7f), (music.Volume, music.mAS.Gain), new FloatPair(1e-5f));
            Assert.Equal(0f, s.Main.AudioMgr.GetMix(AudioType.effect));
        }
        // A new start plays at the kept levels.
        using var again = new ScreenDriver(store);
        again.Main.PlayBackMusic(GameMain.HallMusic);
        Assert.Equal(0.7f, again.Main.AudioMgr.Players.Single(p => p.aType == AudioType.back).mAS.Gain, 1e-5f);
        Assert.Equal(0f, again.Main.AudioMgr.GetMix(AudioType.effect));
    }

    [Fact]
    public void TheTouchKeyAndPadButtonAreRebound_MenuKeysAreRefused_EscapeGivesUp()
    {
        var store = new MemoryKeyValueStore();
        using (var s = new ScreenDriver(store))
        {
            var keys = s.Host.Keyboard;
            Assert.Equal((Key.Space, PadButton.AnyFace), (keys.TouchKey, keys.TouchPad));
            s.Tap("btn_Settings");
            s.Tap("btn_TouchKey");
            Assert.Equal(UiText.PressAKey.En, s.Hall!.TouchKeyValue.Content);
            Press(s, Key.Enter); // works the menus: not a touch key
            // A refused key does not end the wait, so the next key can still be taken without
            // another tap on the button.
            Assert.Equal(UI_Hall.Capture.Key, s.Hall.Capturing);
            Press(s, Key.K);
            Assert.Equal((UI_Hall.Capture.None, Key.K, "K"), (s.Hall.Capturing, keys.TouchKey, s.Hall.TouchKeyValue.Content));

            s.Tap("btn_TouchKey");
            Press(s, Key.Escape); // gives up: the binding stays
            Assert.Equal((UI_Hall.Capture.None, Key.K), (s.Hall.Capturing, keys.TouchKey));

            s.Tap("btn_TouchPad");
            // The wait for a pad button reads the pad, not the keys, and takes the press in the
            // frame that follows.
            keys.PressPad(PadButton.LeftShoulder);
            s.Game.Driver.RunFrame();
            Assert.Equal((PadButton.LeftShoulder, "LB"), (keys.TouchPad, s.Hall.TouchPadValue.Content));
        }
        using var again = new ScreenDriver(store);
        Assert.Equal((Key.K, PadButton.LeftShoulder), (again.Host.Keyboard.TouchKey, again.Host.Keyboard.TouchPad));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReducedMotionTakesTheCrashFlashAndTheCameraShakeAway(bool reduced)
    {
        using var s = new ScreenDriver();
        // The other case leaves the setting at its default, which keeps both effects on.
        if (reduced)
        {
            s.Tap("btn_Settings");
            s.Tap("btn_ReducedMotion");
            s.Tap("btn_SettingsDone");
        }
        s.Tap("btn_Start");
        s.Run(0.5f);
        var feel = s.Playing!.Object.GetComponent<RunFeel>()!;
        var camera = s.Main.MainCamera!;
        // Posting the event crashes the run at a set moment, so both cases measure the same 20
        // frames after it.
        s.Post(EventKey.GAMEOVER);
        // The kick rattles the camera from frame to frame; easing alone moves it smoothly.
        var at = camera.Transform.Position;
        float rattle = 0f;
        for (int i = 0; i < 20; i++)
        {
            s.Game.Driver.RunFrame();
            var now = camera.Transform.Position;
            // Keeps the largest step between two frames, not the whole distance, since a smooth
            // ease can also travel far over 20 frames.
            rattle = MathF.Max(rattle, (now - at).Length());
            at = now;
        }
        Assert.Equal(!reduced, feel.Flash.Object.ActiveSelf);
        // The limits lie well apart, 0.05 and 0.2, so small changes in the easing do not tip the
        // result.
        Assert.True(reduced ? rattle < 0.05f : rattle > 0.2f, $"The camera moved up to {rattle} units a frame.");
    }

    /// <summary>
    /// Holds the key for one frame and lets it go for another, so each call is a new press and no
    /// key stays down for the next one.
    /// </summary>
    private static void Press(ScreenDriver s, Key key)
    {
        s.Host.Keyboard.SetKey(key, true);
        s.Game.Driver.RunFrame();
        s.Host.Keyboard.SetKey(key, false);
        s.Game.Driver.RunFrame();
    }

    /// <summary>
    /// Two pairs are equal when both parts differ by no more than the tolerance; tuples compare
    /// floats exactly, and computed volumes may be off in the last digits.
    /// </summary>
    private sealed class FloatPair(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;

        /// <summary>
        /// Pairs within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
