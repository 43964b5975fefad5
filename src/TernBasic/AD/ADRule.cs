using Dashway.Host;

namespace TernBasic.AD;

/// <summary>
/// One rule of the rule file: its ads in order of preference and the least time between two plays.
/// A load asks every ad and chooses the first that answers with success; a play shows the chosen ad.
/// Made and driven by the center on the main thread.
/// </summary>
public sealed class ADRule
{
    /// <summary>Play result text inside the interval since the last play start.</summary>
    public const string InCDText = "ADRule In CD";

    /// <summary>Play result text with no loaded ad chosen.</summary>
    public const string NoLoadText = "ADRule no load";

    public int Id;
    public readonly List<ADOuterwear> Ads = new();
    /// <summary>Least seconds (real time) from the start of one play to the start of the next.</summary>
    public float PlayDur;
    public float nextPlayTime;
    public bool isPlaying;
    public bool loaded = true;
    public int loadcount;
    /// <summary>The ad chosen by the last load, or null.</summary>
    public ADOuterwear? cur;
    public ADCenter adcenter = null!;

    /// <summary>(rule id, error or null); bound to the center's <c>OnLoadResult</c>.</summary>
    public Action<int, string?>? OnLoadResult;

    /// <summary>(rule id, error or null); bound to the center's <c>OnResult</c>.</summary>
    public Action<int, string?>? OnPlayResult;

    private float Now => (float)adcenter.Host.Time.RealTimeSinceStart;

    /// <summary>Binds every ad's unit to this rule; a unit keeps one binding, so of rules sharing an ad the last initialised hears it.</summary>
    public void Init()
    {
        foreach (var ad in Ads)
        {
            var wrapper = ad;
            ad.ADPlayer.OnLoadOverCall = (_, error) => OnLoadOver(wrapper, error);
            ad.ADPlayer.OnResult = error => OnResult(wrapper, error);
        }
    }

    /// <summary>Forgets the last choice and asks every ad to load, in the rule's order.</summary>
    public void Load()
    {
        loaded = false;
        cur = null;
        loadcount = 0;
        // By index: an answer given at once may come back into this rule.
        for (int i = 0; i < Ads.Count; i++) Ads[i].ADPlayer.Load();
    }

    /// <summary>Plays the chosen ad unless within the interval or nothing is chosen; the interval counts from this start.</summary>
    public void Play()
    {
        if (Now < nextPlayTime)
        {
            OnPlayResult?.Invoke(Id, InCDText);
            return;
        }
        if (cur is null)
        {
            OnPlayResult?.Invoke(Id, NoLoadText);
            return;
        }
        isPlaying = true;
        nextPlayTime = Now + PlayDur;
        cur.Play();
    }

    public void Close()
    {
        if (cur is null) return;
        cur.Close();
        cur = null;
        isPlaying = false;
    }

    /// <summary>Drops this rule's bindings and ads.</summary>
    public void Clear()
    {
        foreach (var ad in Ads)
        {
            ad.ADPlayer.OnLoadOverCall = null;
            ad.ADPlayer.OnResult = null;
        }
        Ads.Clear();
        isPlaying = false;
        loaded = true;
        loadcount = 0;
    }

    private void OnLoadOver(ADOuterwear wrapper, string? error)
    {
        if (loaded) return;
        loadcount++;
        bool failed = !string.IsNullOrEmpty(error);
        if (failed && loadcount < Ads.Count) return;
        loaded = true;
        cur = failed ? null : wrapper;
        OnLoadResult?.Invoke(Id, failed ? error : null);
    }

    private void OnResult(ADOuterwear wrapper, string? error)
    {
        if (cur is null || cur.Id != wrapper.Id) return;
        if (isPlaying)
        {
            if (!wrapper.IsPlaying)
            {
                cur = null;
                isPlaying = false;
            }
            OnPlayResult?.Invoke(Id, string.IsNullOrEmpty(error) ? null : error);
            return;
        }
        // A loaded ad that failed or expired before it was played is forgotten.
        cur = null;
    }
}
