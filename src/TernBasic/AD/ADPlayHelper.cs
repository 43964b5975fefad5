namespace TernBasic.AD;

/// <summary>
/// Plays a chain of rules as one user action: the main rule (the first id), whose outcome alone
/// decides success, then the follow-ups in order, each only when <see cref="OnCheck"/> agrees.
/// Results reach the helper only while it is subscribed (after <see cref="Load"/>). Main thread only.
/// </summary>
public sealed class ADPlayHelper
{
    public readonly ADCenter m_adcenter;
    /// <summary>The main rule first, then the follow-ups in order.</summary>
    public readonly int[] m_ruleids;
    /// <summary>Subscribed to the center's notifications.</summary>
    public bool useing;

    /// <summary>Load outcome of the main rule (error, null on success).</summary>
    public Action<string?>? OnLoad;

    /// <summary>Outcome of the whole chain (error, null on success).</summary>
    public Action<string?>? OnPlay;

    /// <summary>Whether the follow-up at this index of <see cref="m_ruleids"/> may play now; null means yes.</summary>
    public Func<int, bool>? OnCheck;

    private readonly Action<int, string?> onLoadResult;
    private readonly Action<int, string?> onResult;

    public ADPlayHelper(ADCenter adcenter, int[] ruleids)
    {
        m_adcenter = adcenter;
        m_ruleids = ruleids;
        onLoadResult = OnCenterLoadResult;
        onResult = OnCenterResult;
    }

    /// <summary>Subscribes and asks the center to load every rule, in order; does nothing while subscribed.</summary>
    public void Load()
    {
        if (useing) return;
        useing = true;
        m_adcenter.OnLoadResult += onLoadResult;
        m_adcenter.OnResult += onResult;
        foreach (var id in m_ruleids) m_adcenter.Load(id);
    }

    /// <summary>Asks the center to play the main rule (it does not subscribe).</summary>
    public void Play()
    {
        if (m_ruleids.Length > 0) m_adcenter.Play(m_ruleids[0]);
    }

    /// <summary>Unsubscribes, if subscribed.</summary>
    public void Release()
    {
        if (!useing) return;
        useing = false;
        m_adcenter.OnLoadResult -= onLoadResult;
        m_adcenter.OnResult -= onResult;
    }

    private void OnCenterLoadResult(int ruleid, string? error)
    {
        if (!useing || m_ruleids.Length == 0 || ruleid != m_ruleids[0]) return;
        if (!string.IsNullOrEmpty(error)) Release();
        OnLoad?.Invoke(string.IsNullOrEmpty(error) ? null : error);
    }

    private void OnCenterResult(int ruleid, string? error)
    {
        int last = m_ruleids.Length - 1;
        for (int i = 0; i <= last && useing; i++)
        {
            if (m_ruleids[i] != ruleid) continue;
            if (i == 0)
            {
                if (!string.IsNullOrEmpty(error)) Finish(error);
                else PlayFollowUp(1);
            }
            else if (i == last)
            {
                Finish(null);
            }
            else
            {
                // A follow-up's outcome never decides: the chain goes on whatever it was.
                PlayFollowUp(i + 1);
            }
        }
    }

    private void PlayFollowUp(int from)
    {
        for (int j = from; j < m_ruleids.Length; j++)
        {
            if (OnCheck is null || OnCheck(j))
            {
                m_adcenter.Play(m_ruleids[j]);
                return;
            }
        }
        Finish(null);
    }

    private void Finish(string? error)
    {
        Release();
        OnPlay?.Invoke(error);
    }
}
