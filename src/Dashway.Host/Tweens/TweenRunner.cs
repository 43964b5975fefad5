namespace Dashway.Host;

/// <summary>Runs every live tween once per frame in scaled game time.</summary>
public sealed class TweenRunner
{
    internal void Update(float deltaTime) { }
}
