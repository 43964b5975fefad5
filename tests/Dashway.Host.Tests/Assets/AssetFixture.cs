/*
 * Gives asset tests a headless host that reads the fixtures folder, with its errors gathered in a
 * list they can assert on. The constructor builds the host with a fixed seed, then registers four
 * test types by name. RunUntil drives frames on the calling thread, and Dispose ends the host, so
 * a test holds its fixture in a using.
 */
using System.Runtime.CompilerServices;
using Dashway.Host.Assets;
using Dashway.Host.Headless;
using Dashway.Testing;

namespace Dashway.Host.Tests.Assets;

/// <summary>A headless host whose content folder is the fixtures folder, with its log lines captured.</summary>
internal sealed class AssetFixture : IDisposable
{
    private readonly LogLines _log;

    public AssetFixture(string? contentRoot = null)
    {
        Host = new GameHost(new HostOptions { ContentDirectory = contentRoot ?? FixturesRoot(), RandomSeed = 1 });
        Host.Log.ToStandardError = false;
        _log = new LogLines(Host.Log);
        Driver = new HeadlessDriver(Host);
        Host.Assets.Types.Register<TestPiece>("TestPiece");
        Host.Assets.Types.Register<TestWheel>("TestWheel");
        Host.Assets.Types.Register<HookProbe>("HookProbe");
        Host.Assets.Types.Register<ThrowingPart>("ThrowingPart");
    }

    public GameHost Host { get; }
    public HeadlessDriver Driver { get; }
    public AssetLoader Assets => Host.Assets;

    public List<string> Errors => _log.Errors;

    /// <summary>Runs frames until the condition holds, giving worker threads time between frames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        // A condition that already holds runs no frame; one that stays false ends after maxFrames
        // frames with a false return, not an exception.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Driver.RunFrame();
            if (!condition()) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// The compiler fills in the calling source file's path, so a call from another folder looks
    /// for Fixtures beside that caller.
    /// </summary>
    public static string FixturesRoot([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    public void Dispose() => Host.Dispose();
}
