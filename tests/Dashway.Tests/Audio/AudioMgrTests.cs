/*
 * Checks how AudioMgr assigns sounds to players, shares or reuses those players, sets volumes,
 * fades and unloads. A Fixture boots a TestGame and swaps its audio output for a CountingOutput,
 * which makes each voice start and volume visible while SilentAudioOutput does the playing. Tests
 * call Play, Stop or SetVoice, move time on with the game driver, then compare Players,
 * LoadedSounds and the recorded starts. Made-up sounds last two seconds, so running 2.2 seconds
 * leaves their players idle.
 */
using Dashway.Host.Assets;
using Dashway.Host.Audio;
using Dashway.Persistence;
using TernBasic.Common;

namespace Dashway.Tests.Audio;

[Collection(GameStaticsCollection.Name)]
public class AudioMgrTests
{
    private const string Hall = "Assets/Dashway/Resources/Music/DaTing";
    private const string Star = "Assets/Dashway/Resources/Sound/TZGQCX";

    /// <summary>Silence that also counts voice starts and remembers each voice's volume.</summary>
    private sealed class CountingOutput : IAudioOutput
    {
        /// <summary>
        /// The inner output hands out the handles and decides how long a voice plays; this wrapper
        /// only notes what passes through it.
        /// </summary>
        private readonly SilentAudioOutput _inner = new();
        public readonly List<int> Starts = new();
        public readonly Dictionary<int, float> Volumes = new();
        public int Load(SoundClip clip) => _inner.Load(clip);
        public void Unload(int clipHandle) => _inner.Unload(clipHandle);
        public int Start(int clipHandle, float volume, bool loop)
        {
            int v = _inner.Start(clipHandle, volume, loop);
            Starts.Add(v);
            Volumes[v] = volume;
            return v;
        }
        /// <summary>
        /// The new volume is recorded but not passed on, so Volumes holds the last value set for a
        /// voice, whether at its start or later.
        /// </summary>
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public void Stop(int voice) => _inner.Stop(voice);
        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
        public void Update(float realDelta) => _inner.Update(realDelta);
    }

    private sealed class Fixture : IDisposable
    {
        public readonly TestGame Game = new();
        public readonly CountingOutput Out = new();

        /// <summary>
        /// The output is replaced after the game has booted, so Starts counts only what is played
        /// from here on.
        /// </summary>
        public Fixture() => Game.Host.Audio.Output = Out;

        public AudioMgr Audio => Game.Main.AudioMgr;

        /// <summary>A two-second sound registered under <paramref name="path"/>.</summary>
        public void Sound(string path) => Game.Host.Assets.Register(path, new SoundClip(path, "/dev/null", 2f));

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void TheSoundFilesOfTheReleaseLoad()
    {
        using var f = new Fixture();
        // These load from the real resource folder. A file that cannot be found fails the test,
        // and the length range catches a clip that is decoded as empty or far too long.
        foreach (var name in new[] { "a10Button", "TZGQCX", "a6CGCG", "Crash" })
        {
            var clip = f.Game.Host.Assets.Load<SoundClip>("Assets/Dashway/Resources/Sound/" + name);
            Assert.InRange(clip!.Length, 0.03f, 1.5f);
        }
        Assert.InRange(f.Game.Host.Assets.Load<SoundClip>(Hall)!.Length, 4f, 20f);
    }

    [Fact]
    public void CurrentBackgroundMusicIsNotRestartedUnlessReset()
    {
        using var f = new Fixture();
        // The last argument is the reset flag. Without it, a background sound that is already the
        // current music is left alone, so the second call starts no voice.
        f.Audio.Play(Hall, true, PlayType.OnlyOne, AudioType.back, false);
        f.Audio.Play(Hall, true, PlayType.OnlyOne, AudioType.back, false);
        Assert.Single(f.Out.Starts);
        Assert.Equal(Hall, f.Audio.CurrBackMusic);
        f.Audio.Play(Hall, true, PlayType.OnlyOne, AudioType.back, true);
        Assert.Equal(2, f.Out.Starts.Count);
        // The reset started a second voice but reused the same player.
        Assert.Single(f.Audio.Players);

        // Stopped, it still names the current music: playing it again without reset does nothing.
        f.Audio.Stop(f.Audio.CurrBackMusic, 0f);
        Assert.False(f.Audio.Players[0].IsPlay);
        f.Audio.Play(Hall, true, PlayType.OnlyOne, AudioType.back, false);
        Assert.False(f.Audio.Players[0].IsPlay);
        Assert.Equal(Hall, f.Audio.CurrBackMusic);
    }

    [Fact]
    public void OnlyOneSharesAPlayerAndNoLimitTakesAnotherWhileTheFirstPlays()
    {
        using var f = new Fixture();
        f.Sound("S/a");
        // With reset set, OnlyOne restarts the sound on its existing player: two plays give two
        // voice starts and one player.
        f.Audio.Play("S/a", false, PlayType.OnlyOne, AudioType.effect, true);
        f.Audio.Play("S/a", false, PlayType.OnlyOne, AudioType.effect, true);
        Assert.Single(f.Audio.Players);
        Assert.Equal(2, f.Out.Starts.Count);

        // NoLimit looks for an idle player first. The only one is still playing, so a second is
        // added.
        f.Audio.Play("S/a", false, PlayType.NoLimit, AudioType.effect, true);
        Assert.Equal(2, f.Audio.Players.Count);
        Assert.All(f.Audio.Players, p => Assert.True(p.IsPlay));

        // Once both are idle, a NoLimit play reuses the first idle player.
        f.Game.Driver.RunSeconds(2.2f);
        f.Audio.Play("S/a", false, PlayType.NoLimit, AudioType.effect, true);
        Assert.Equal(2, f.Audio.Players.Count);
        // Player 0 is busy with the NoLimit play just made, so this one lands on idle player 1 and
        // the count stays at two.
        f.Audio.Play("S/a", false, PlayType.OnShot, AudioType.effect, true);
        Assert.Equal(2, f.Audio.Players.Count);
        Assert.True(f.Audio.Players[1].IsPlay);
    }

    [Fact]
    public void BackgroundMusicStartsAtTwoTenthsAndFollowsItsVolumeLater()
    {
        using var f = new Fixture();
        f.Audio.SetVoice(AudioType.back, 1f);
        f.Audio.Play(Hall, true, PlayType.OnlyOne, AudioType.back, false);
        // Music begins at 0.2 although its volume is set to 1. A later SetVoice reaches the
        // running voice with the exact value, here 0.7, and leaves the effect volume at 1.
        Assert.Equal(0.2f, f.Out.Volumes[f.Out.Starts[0]], 4);
        f.Audio.SetVoice(AudioType.back, 0.7f);
        Assert.Equal(0.7f, f.Out.Volumes[f.Out.Starts[0]], 4);
        Assert.Equal(1f, f.Audio.GetVoice(AudioType.effect));

        f.Sound("S/b");
        f.Audio.SetVoice(AudioType.effect, 0.5f);
        f.Audio.Play("S/b", false, PlayType.OnlyOne, AudioType.effect, true);
        // Effects have no such low start: the voice begins directly at the 0.5 set for its type.
        Assert.Equal(0.5f, f.Out.Volumes[f.Out.Starts[1]], 4);
    }

    [Fact]
    public void IdlePlayerTakenOverUnloadsTheOldSoundOnlyWhenNoPlayerHoldsIt()
    {
        using var f = new Fixture();
        f.Sound("S/a");
        f.Sound("S/b");
        f.Sound("S/c");
        // The second play finds the first player busy, so two players end up holding the same
        // sound.
        f.Audio.Play("S/a", false, PlayType.NoLimit, AudioType.effect, true);
        f.Audio.Play("S/a", false, PlayType.NoLimit, AudioType.effect, true);
        f.Game.Driver.RunSeconds(2.2f);

        f.Audio.Play("S/b", false, PlayType.NoLimit, AudioType.effect, true);   // takes player 0: player 1 still holds a
        Assert.Contains("S/a", f.Audio.LoadedSounds);
        f.Audio.Play("S/c", false, PlayType.NoLimit, AudioType.effect, true);   // takes player 1: nobody holds a
        Assert.DoesNotContain("S/a", f.Audio.LoadedSounds);
        Assert.Equal(new[] { "S/b", "S/c" }, f.Audio.LoadedSounds.Order());

        f.Game.Driver.RunSeconds(2.2f);
        // Both players are idle by now, so both are removed, and the sounds they held are unloaded
        // with them.
        f.Audio.ClearNoUse();
        Assert.Empty(f.Audio.Players);
        Assert.Empty(f.Audio.LoadedSounds);
    }

    [Fact]
    public void StopFadesOutThenStopsAndARestartIsNotCutByTheOldFade()
    {
        using var f = new Fixture();
        f.Audio.Play(Star, true, PlayType.OnlyOne, AudioType.effect, true);
        var p = f.Audio.Players[0];
        f.Audio.Stop(Star, 0.5f);
        // Halfway through the 0.5 second fade the sound still plays at a reduced volume. The next
        // 0.3 seconds bring the total to 0.55, past the end of the fade.
        f.Game.Driver.RunSeconds(0.25f);
        Assert.True(p.IsPlay);
        Assert.InRange(p.Volume, 0.05f, 0.95f);
        f.Game.Driver.RunSeconds(0.3f);
        Assert.False(p.IsPlay);

        f.Audio.Play(Star, true, PlayType.OnlyOne, AudioType.effect, true);
        f.Audio.Stop(Star, 0.5f);
        // Playing again must cancel the pending fade. If it survived, it would stop the player
        // after half a second, well inside the one second run below, or leave the volume under 1.
        f.Audio.Play(Star, true, PlayType.OnlyOne, AudioType.effect, true);
        f.Game.Driver.RunSeconds(1f);
        Assert.True(p.IsPlay);
        Assert.Equal(1f, p.Volume);
        // A name that no player holds is ignored; the test passes as long as neither call throws.
        f.Audio.Stop("", 0f);          // nothing
        f.Audio.Stop("never played", 0f);
    }

    [Fact]
    public void MissingSoundIsNotPlayedAndIsTriedAgainNextTime()
    {
        using var f = new Fixture();
        // A failed load creates no player and is not remembered as failed, so the same path plays
        // once it has been registered.
        f.Audio.Play("S/late", false, PlayType.OnlyOne, AudioType.effect, true);
        Assert.Empty(f.Audio.Players);
        f.Sound("S/late");
        f.Audio.Play("S/late", false, PlayType.OnlyOne, AudioType.effect, true);
        Assert.Single(f.Out.Starts);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void SoundEffectsFollowTheSoundSwitch(int music, int starts)
    {
        using var f = new Fixture();
        SeveCtrl.PlayerInfo[GameInfo.Music] = music;
        // The stored Music value gates sound effects at the moment of the call: 1 gives one voice
        // start, 0 gives none.
        f.Game.Main.PlaySoundByName("TZGQCX");
        Assert.Equal(starts, f.Out.Starts.Count);

        // The hall music plays whatever the switch says.
        f.Game.Main.OpenHall(null);
        Assert.Equal(Hall, f.Audio.CurrBackMusic);
        // Opening the hall adds exactly one start in both cases, for totals of 2 and 1.
        Assert.Equal(starts + 1, f.Out.Starts.Count);
    }
}
