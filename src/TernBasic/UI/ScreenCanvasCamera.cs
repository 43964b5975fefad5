using System.Numerics;
using TernBasic.Common;

namespace TernBasic.UI;

/// <summary>
/// The "camera" of a root canvas: the host lays root canvases out so that their world space is screen
/// pixels, so projecting either way changes nothing and z stays the object's own z.
/// </summary>
public sealed class ScreenCanvasCamera : ICameraProjection
{
    public static readonly ScreenCanvasCamera Instance = new();

    private ScreenCanvasCamera()
    {
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => world;

    public Vector3 ScreenToWorldPoint(Vector3 screen) => screen;

    public Vector3 Right => Vector3.UnitX;
}
