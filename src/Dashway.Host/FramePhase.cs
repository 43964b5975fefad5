using Dashway.Host.SceneGraph;

namespace Dashway.Host;

/// <summary>
/// The steps of one frame. <see cref="GameHost.FrameOrder"/> lists them in the order
/// <see cref="GameHost.RunFrame"/> walks them, and <see cref="GameHost.FixedStepOrder"/> the steps of
/// each fixed step; docs/host.md lists the same two orders (a test holds them together).
/// </summary>
public enum FramePhase
{
    /// <summary>Pointer and keyboard sampled.</summary>
    Input,
    /// <summary>While the app is paused: the clock advances by 0, the frame is drawn and ends here.</summary>
    PausedStop,
    /// <summary>The clock advanced by the real frame time (capped), times the time scale.</summary>
    Clock,
    /// <summary>Finished HTTP transfers are marked done; their owners read them in their own hooks.</summary>
    HttpPoll,
    /// <summary>Finished background asset loads are taken in and their load callbacks fire.</summary>
    AssetPoll,
    /// <summary>The <see cref="GameHost.FrameStarted"/> event (drivers and tools hook here).</summary>
    FrameStarted,
    /// <summary>The UI's first layout pass, then pointer and keyboard events to the controls.</summary>
    UiEvents,
    /// <summary>Pending <see cref="Component.OnStart"/> calls (starts made by starts run in the same pass).</summary>
    Starts,
    /// <summary>Zero or more fixed steps, each walking <see cref="GameHost.FixedStepOrder"/>.</summary>
    FixedSteps,
    /// <summary><see cref="Component.OnFrame"/> hooks.</summary>
    Frame,
    /// <summary>Routines resume.</summary>
    Routines,
    /// <summary>Tweens advance.</summary>
    Tweens,
    /// <summary><see cref="Component.OnLateFrame"/> hooks.</summary>
    LateFrame,
    /// <summary>Audio advances on unscaled time.</summary>
    Audio,
    /// <summary>The drawer draws (its UI draw list is the second layout pass).</summary>
    Draw,
    /// <summary>Objects and components destroyed this frame are removed (<see cref="Component.OnDestroy"/>).</summary>
    Destroys,

    // ---- inside one fixed step ----

    /// <summary><see cref="Component.OnFixedStep"/> hooks.</summary>
    FixedStepHooks,
    /// <summary>One physics step of the fixed step length.</summary>
    PhysicsStep,
    /// <summary>Contact and trigger calls of that step, delivered after it.</summary>
    ContactCalls,
}
