/*
 * Checks when a sound counts as playing, both through the SoundPlayer component and on the silent
 * output below it. No audio is heard: time moves only when the driver runs frames or Update is
 * called, so the clip lengths decide when a sound ends. Setup gives most tests a fresh host,
 * driver and player, and a failing output stands in where a clip must not load.
 */
using Dashway.Host.Assets;
using Dashway.Host.Audio;
using Dashway.Host.Headless;
using Dashway.Testing;

namespace Dashway.Host.Tests.Audio;

public class SoundPlayerTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose of it, which each test does through a
    /// using declaration.
    /// </summary>
    private static (GameHost Host, HeadlessDriver Driver, SoundPlayer Player) Setup()
    {
        var host = new GameHost(new HostOptions { RandomSeed = 1 });
        host.Log.ToStandardError = false;
        var player = host.Scene.CreateObject("AudioMgr").AddComponent<SoundPlayer>();
        return (host, new HeadlessDriver(host), player);
    }

    [Fact]
    public void PlayLastsTheClipLengthAndLoopsUntilStopped()
    {
        var (host, driver, player) = Setup();
        using var _ = host;
        player.Clip = new SoundClip("click", "/nowhere/click.wav", lengthSeconds: 0.5f);
        player.Play();
        Assert.True(player.IsPlaying);
        // The default frame is a sixtieth of a second. After 20 frames about 0.33 s of the 0.5 s
        // clip has passed; the 15 frames further down bring it to about 0.58 s, past the end.
        driver.RunFrames(20);
        Assert.True(player.IsPlaying);
        driver.RunFrames(15);
        Assert.False(player.IsPlaying);

        player.Loop = true;
        player.Play();
        // 300 frames are 5 s, ten times the clip's length, so only looping can keep it playing.
        driver.RunFrames(300);
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndDisablingSilencesEverything()
    {
        var (host, driver, player) = Setup();
        using var _ = host;
        var chime = new SoundClip("chime", "/nowhere/chime.wav", 1f);
        player.PlayOneShot(chime);
        driver.RunFrames(30);
        player.PlayOneShot(chime);
        // The first sound is now 70 frames old, about 1.17 s, and the second 40 frames, about 0.67
        // s, against a length of 1 s.
        driver.RunFrames(40); // the first has ended, the second still sounds
        Assert.True(player.IsPlaying);
        player.Object.SetActive(false);
        Assert.False(player.IsPlaying);
        player.Object.SetActive(true);
        player.Clip = chime;
        // Values outside 0 to 1 are pulled to the nearer end: 3 reads back as 1, and -1 as 0.
        player.Volume = 3f;
        Assert.Equal(1f, player.Volume);
        player.Volume = -1f;
        Assert.Equal(0f, player.Volume);
    }

    [Fact]
    public void AStaleVoiceNeverReachesTheNextSoundInItsSlot()
    {
        var output = new SilentAudioOutput();
        int clip = output.Load(new SoundClip("a", "/nowhere/a.wav", 0.1f));
        int first = output.Start(clip, 1f, loop: false);
        // 0.2 s is past the 0.1 s clip, so its voice ends and its slot is free for the next sound.
        output.Update(0.2f);
        Assert.False(output.IsPlaying(first));
        int second = output.Start(clip, 1f, loop: true);
        // The number must differ even when the slot is reused. Otherwise the late Stop below would
        // silence the second sound.
        Assert.NotEqual(first, second);
        output.Stop(first); // the old owner stops "its" sound
        Assert.True(output.IsPlaying(second));
        // 99 is not a handle that Load returned here, and -1 means that no voice was started.
        Assert.Equal(-1, output.Start(99, 1f, false));
    }

    [Fact]
    public void ClipThatCannotLoadIsReportedOnceAndNeverPlays()
    {
        var (host, _, player) = Setup();
        using var __ = host;
        // The log is captured before the first Play, which is when the failure is reported.
        var log = new LogLines(host.Log);
        host.Audio.Output = new FailingOutput();
        player.Clip = new SoundClip("missing", "/nowhere/missing.ogg");
        player.Play();
        // The second call fails as well but must add no line, so a game that retries each frame
        // does not flood the log.
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Single(log.Lines, l => l.Line.Contains("missing"));
    }

    /// <summary>
    /// An output on which loading and starting fail with -1, so the player meets the failure
    /// without any real file or device.
    /// </summary>
    private sealed class FailingOutput : IAudioOutput
    {
        public int Load(SoundClip clip) => -1;
        public void Unload(int clipHandle) { }
        public int Start(int clipHandle, float volume, bool loop) => -1;
        public void SetVolume(int voice, float volume) { }
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => false;
        public void Update(float realDelta) { }
    }
}
