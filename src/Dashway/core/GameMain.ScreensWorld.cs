using System.Numerics;

namespace Dashway;

// The screens' calls into the camera and the car, now that both are here.
public partial class GameMain
{
    partial void CameraToHallView(byte startHeight)
    {
        if (MainCamera is not { } cam) return;
        cam.GoToHall(null);
        cam.Transform.Position += new Vector3(0f, startHeight, 0f);
        cam.PosReset();
    }

    partial void CameraGoToCar()
    {
        if (MainCamera is { } cam && CurrPlayer is { IsDestroyed: false } car) cam.GoToHall(car.Transform);
    }

    partial void ResetPlayerPosition() => CurrPlayer?.GetComponent<PlayerCtrl>()?.ResetPosition(null);
}
