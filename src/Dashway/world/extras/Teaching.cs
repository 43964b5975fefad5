using Dashway.Host;

namespace Dashway;

/// <summary>
/// Step-by-step teaching hints. Each "TEACHING" (a Teaching prop) shows the next hint over the dimming
/// <see cref="Mask"/> and pauses the game; the hint's buttons hide it (<see cref="Click"/>) or step on
/// (<see cref="ClickNext"/>), and their own bindings resume play. Main thread only.
/// </summary>
public sealed class Teaching : Component
{
    /// <summary>The hint objects, in order.</summary>
    public SceneObject[] Teachs = [];

    /// <summary>Dims the screen behind a hint.</summary>
    public SceneObject? Mask;

    /// <summary>The first hint is the one of the current level.</summary>
    public bool IsLevel;

    /// <summary>Runs when a step goes past the last hint.</summary>
    public Action? Act;

    /// <summary>The hint shown now.</summary>
    public int index;

    protected override void OnStart()
    {
        EventManager.Subscribe(this, EventKey.TEACHING, Next);
        Init();
    }

    /// <summary>Shows the first hint (the current level's when <see cref="IsLevel"/>) and the mask.</summary>
    public void Init()
    {
        if (IsLevel && GameMain.Ins is { } gm) index = gm.CurrLevel;
        Show(index, true);
        Mask?.SetActive(true);
    }

    /// <summary>"TEACHING": the next hint (or <see cref="Act"/> past the last), the mask, and the game paused.</summary>
    public void Next(EventMessageArgs? a)
    {
        index++;
        if (InRange(index)) Show(index, true);
        else Act?.Invoke();
        Mask?.SetActive(true);
        if (GameMain.Ins is { } gm) gm.CurrState = GameMain.GameState.Pause;
        Host.Time.TimeScale = 0f;
    }

    /// <summary>Hides the current hint and the mask.</summary>
    public void Click()
    {
        Show(index, false);
        Mask?.SetActive(false);
    }

    /// <summary>Hides the current hint and shows the next; past the last, hides the mask and runs <see cref="Act"/>.</summary>
    public void ClickNext()
    {
        Show(index, false);
        index++;
        if (InRange(index))
        {
            Show(index, true);
            return;
        }
        Mask?.SetActive(false);
        Act?.Invoke();
    }

    private bool InRange(int i) => (uint)i < (uint)Teachs.Length;

    private void Show(int i, bool on)
    {
        if (InRange(i)) Teachs[i]?.SetActive(on);
    }
}
