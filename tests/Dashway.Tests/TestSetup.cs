using System.Runtime.CompilerServices;

namespace Dashway.Tests;

internal static class TestSetup
{
    /// <summary>
    /// Many test classes run at once and several wait on background reads; a thread pool that starts
    /// small and grows slowly would starve those reads under load.
    /// </summary>
    [ModuleInitializer]
    internal static void WidenThreadPool()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
