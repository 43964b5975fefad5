using System.Numerics;

namespace Dashway;

// The screens' calls into the camera and the car, now that both are here.
public partial class GameMain
{
    /// <summary>The camera in the hall view with no target, up by <paramref name="startHeight"/>; that becomes its start position.</summary>
    private void CameraToHallView(byte startHeight)
    {
        if (MainCamera is not { } cam) return;
        cam.GoToHall(null);
        cam.Transform.Position += new Vector3(0f, startHeight, 0f);
        cam.PosReset();
    }

    /// <summary>The camera follows the current car from its hall pose.</summary>
    private void CameraGoToCar()
    {
        if (MainCamera is { } cam && CurrPlayer is { IsDestroyed: false } car) cam.GoToHall(car.Transform);
    }
}
