using System.Collections.Concurrent;
using System.Text;
using Dashway.DataService.Store;

namespace Dashway.DataService.Web;

/// <summary>
/// Rendered pages kept until the next committed write (or <see cref="MaxAgeMs"/>, which bounds how long
/// another instance's writes go unseen), so a busy page is rendered once per change, not per request.
/// </summary>
public sealed class PageCache(RankStore store)
{
    private sealed record Entry(long Version, long Stamp, byte[] Body);

    private readonly ConcurrentDictionary<string, Entry> pages = new(StringComparer.Ordinal);

    public long MaxAgeMs { get; set; } = 2000;

    /// <summary>The page <paramref name="key"/> as UTF-8, from the cache or rendered by <paramref name="render"/>.</summary>
    public async Task<byte[]> GetAsync(string key, Func<CancellationToken, Task<string>> render, CancellationToken ct)
    {
        long version = store.Database.Committed;
        if (pages.TryGetValue(key, out var e) && e.Version == version && Environment.TickCount64 - e.Stamp <= MaxAgeMs) return e.Body;
        var body = Encoding.UTF8.GetBytes(await render(ct));
        pages[key] = new Entry(version, Environment.TickCount64, body);
        return body;
    }
}
