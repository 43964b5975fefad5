/*
 * Records which hooks a component receives, and in what order, as strings such as p.frame.
 */
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// A test can put its own list here, also one shared by several probes. On an active object
    /// that must happen before the probe is attached, because create and enable are written during
    /// AddComponent.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "p";
    /// <summary>
    /// Runs inside the frame hook, after its entry is written, so a test can act in the middle of a
    /// frame, for example by destroying the object.
    /// </summary>
    public Action<Probe>? OnFrameAction;

    private void Log(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void OnCreate() => Log("create");
    protected internal override void OnEnable() => Log("enable");
    protected internal override void OnStart() => Log("start");
    protected internal override void OnFixedStep() => Log("fixed");
    protected internal override void OnFrame() { Log("frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnLateFrame() => Log("late");
    protected internal override void OnDisable() => Log("disable");
    protected internal override void OnDestroy() => Log("destroy");
    protected internal override void OnAppPause(bool paused) => Log(paused ? "pause" : "resume");
}
