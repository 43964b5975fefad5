using Dashway.Host.Headless;

namespace Dashway.Testing;

/// <summary>
/// Frames for work a worker thread finishes (a package read, a record load, an ad closing): the
/// frames are paced a millisecond apart so the worker gets real time between them.
/// </summary>
internal static class PacedFrames
{
    /// <summary>Runs paced frames until the condition holds; returns false if it did not within <paramref name="seconds"/> of real time.</summary>
    public static bool RunPacedUntil(this HeadlessDriver driver, Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(1);
            driver.RunFrame();
        }
        return true;
    }
}
