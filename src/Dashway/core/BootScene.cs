using Dashway.Core.Settings;
using Dashway.Host.SceneGraph;

namespace Dashway.Core;

/// <summary>What <see cref="GameBoot.Boot"/> built: the controller, the fixed scene objects and the settings read.</summary>
public sealed record BootScene(
    GameMain GameMain,
    GameSettings Settings,
    SceneObject MapParent,
    SceneObject MainCamera,
    SceneObject Canvas,
    SceneObject Backdrop);
