using System.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.World.Obstacles;

/// <summary>
/// Slides a UI image back and forth: its local x runs from its start to start + <see cref="ChangeX"/>
/// and back every 2 seconds of game time, at a fixed height. Main thread only.
/// </summary>
public class PingPong : Component
{
    private const float Height = -83f;

    /// <summary>The image that slides.</summary>
    public RectTransform? PingPoing_Image;
    /// <summary>How far it slides along x.</summary>
    public float ChangeX;

    private float _startX;

    protected override void OnStart()
    {
        if (PingPoing_Image is not null) _startX = PingPoing_Image.Transform.LocalPosition.X;
    }

    protected override void OnFrame()
    {
        if (PingPoing_Image is null) return;
        float p = PingPong01(Host.Time.Time);
        PingPoing_Image.Transform.LocalPosition = new Vector3(_startX + p * ChangeX, Height, 0f);
    }

    /// <summary>0 → 1 → 0 over each 2 units of <paramref name="time"/>.</summary>
    internal static float PingPong01(float time)
    {
        float m = time % 2f;
        if (m < 0f) m += 2f;
        return m <= 1f ? m : 2f - m;
    }
}
