namespace Dashway.Tools;

/// <summary>
/// What a steering function sees of the car before each run frame: whether there is a car, whether it is
/// in the air (touching no ground), its position, accumulated angle (degrees), its z angle (0 to 360) and speed.
/// </summary>
public readonly record struct RunCar(bool Exists, bool Airborne, float X, float Y, float Rotation, float EulerZ, float Speed)
{
    /// <summary>Upright (within 40 degrees) and still going.</summary>
    public bool UprightAndGoing
    {
        get
        {
            float a = ((Rotation % 360f) + 540f) % 360f - 180f;
            return MathF.Abs(a) < 40f && Speed > 4f;
        }
    }
}
