namespace Dashway.Host;

/// <summary>Pointer events and hit tests of the UI. Runs once per frame after input is sampled.</summary>
public sealed class UiSystem
{
    internal UiSystem(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>Whether the given screen point is over a UI element that takes pointer hits.</summary>
    public bool IsPointerOverUI(System.Numerics.Vector2 screenPoint) => false;

    internal void Update() { }
}
