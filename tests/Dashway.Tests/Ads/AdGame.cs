using System.Numerics;
using Dashway.Core;
using Dashway.Host;
using Dashway.Host.Platform;
using Dashway.Host.Storage;
using Dashway.Testing;
using TernBasic.AD;

namespace Dashway.Tests.Ads;

/// <summary>
/// A booted game over a copy of the real content (settings, packed ad files) plus the teaching
/// recordings a test writes, with the desktop test network behind the AD center.
/// </summary>
internal sealed class AdGame : IDisposable
{
    private readonly string _content;

    public AdGame(IKeyValueStore? store = null, string? content = null)
    {
        MSynchronizationContext.ResetForTests();
        _content = content ?? CopyContent();
        Game = new TestGame(store, contentDir: _content);
        Game.Host.Log.ToStandardError = false;
        EventManager.RegisterEvent(EventKey.VIDEOADOVER, _ => VideoOvers++);
    }

    public TestGame Game { get; }
    public GameMain Main => Game.Main;
    public GameHost Host => Game.Host;
    public string Content => _content;
    public int VideoOvers { get; private set; }

    /// <summary>A copy of content/settings and content/Resources in a fresh folder.</summary>
    public static string CopyContent()
    {
        var from = ContentFolder.Resolve(null);
        var to = Path.Combine(Path.GetTempPath(), "dashway-adgame-" + Guid.NewGuid().ToString("N"));
        foreach (var sub in new[] { "settings", "Resources" })
        {
            var dir = Path.Combine(from, sub);
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, sub, Path.GetRelativePath(dir, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        return to;
    }

    /// <summary>Taps the shown button <paramref name="name"/> (see <see cref="TestGame.TapButton"/>).</summary>
    public void Tap(string name) => Game.TapButton(name);

    public void Run(float seconds) => Game.Driver.RunSeconds(seconds);

    /// <summary>Frames paced a millisecond apart until the condition holds (worker threads and package reads), at most five seconds.</summary>
    public void RunUntil(Func<bool> condition)
    {
        Assert.True(Game.Driver.RunPacedUntil(condition, 5), "the awaited state never came");
    }

    public T? Screen<T>(string path) where T : class => Main.UIMgr.GetUIByPath(path) as T;

    /// <summary>Closes the game without deleting the content, for a restart on the same store.</summary>
    public void Stop() => Game.Dispose();

    public void Dispose()
    {
        Game.Dispose();
        MSynchronizationContext.ResetForTests();
        try
        {
            Directory.Delete(_content, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static Vector3[] Demo => [new(1.5f, -0.2f, 90f), new(2.25f, 0.5f, -12.5f), new(3f, 1f, 0f)];
}
