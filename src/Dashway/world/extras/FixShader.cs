using Dashway.Host.SceneGraph;

namespace Dashway.World.Extras;

/// <summary>A marker left on scene objects; it does nothing in the game.</summary>
public sealed class FixShader : Component
{
}
