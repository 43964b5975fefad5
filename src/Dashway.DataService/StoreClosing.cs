using Dashway.DataService.Store;

namespace Dashway.DataService;

/// <summary>
/// Closes what the service writes into, in order, when the app is disposed: the queued analytics events are
/// stored first, then the database closes. Each step has <see cref="StepLimit"/>; one that takes longer is
/// logged and the next one still runs.
/// </summary>
internal sealed class StoreClosing(EventSink events, RankStore store, ILogger log) : IAsyncDisposable
{
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(10);

    public async ValueTask DisposeAsync()
    {
        await Step("the event sink", events.DisposeAsync()).ConfigureAwait(false);
        await Step("the store", store.DisposeAsync()).ConfigureAwait(false);
    }

    private async Task Step(string what, ValueTask closing)
    {
        try
        {
            await closing.AsTask().WaitAsync(StepLimit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            log.LogWarning("Closing {What} took over {Seconds} s; going on without it", what, StepLimit.TotalSeconds);
        }
    }
}
