using System.Numerics;

namespace Dashway.App.Scripting;

/// <summary>
/// One step of an input script. <see cref="At"/> is in reference coordinates (1080×1920, origin top
/// left, y down, as on a screenshot); null means the default touch point.
/// </summary>
public sealed record ScriptStep(int Line, ScriptOp Op, int Frames = 0, Vector2? At = null, string? Text = null);
