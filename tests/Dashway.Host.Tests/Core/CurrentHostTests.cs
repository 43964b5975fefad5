namespace Dashway.Host.Tests.Core;

public class CurrentHostTests
{
    [Fact]
    public async Task TheCurrentHostIsTheOneOnThisFlowAndThereIsNoFallback()
    {
        var host = new GameHost();
        Assert.Same(host, GameHost.Current);
        Assert.Same(host, await Task.Run(() => GameHost.Current)); // work started from this flow sees it

        // A flow that never made a host gets none, not the last one made elsewhere.
        Exception? offFlow = null;
        bool hasCurrent = true;
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() =>
            {
                hasCurrent = GameHost.HasCurrent;
                try { _ = GameHost.Current; }
                catch (InvalidOperationException e) { offFlow = e; }
            });
            thread.Start();
            thread.Join();
        }
        Assert.False(hasCurrent);
        Assert.NotNull(offFlow);

        // A disposed host is no one's current host.
        host.Dispose();
        Assert.False(GameHost.HasCurrent);
        Assert.Throws<InvalidOperationException>(() => GameHost.Current);
    }
}
