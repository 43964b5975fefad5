/*
 * Runs a looping sand animation on two fill images. OnFrame alternates two phases: it moves both
 * fills towards their targets, then turns the object half a turn, swaps the targets and starts
 * again. OnStart sets up the first cycle, and showMe decides whether OnFrame does anything. Both
 * phases advance by the host's frame time.
 */
using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.Screens.Small;

/// <summary>An hourglass that empties, flips and empties again while shown. Main thread only.</summary>
public sealed class UI_Hourglass : Component
{
    /// <summary>Sand above and below (fill images).</summary>
    public Image? top, down;
    public bool isShow;
    public bool isRotate;
    public int count;
    public Quaternion targetAngels;
    public int topTarget, downTarget;

    protected override void OnStart()
    {
        isShow = false;
        isRotate = false;
        count = 1;
        targetAngels = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        topTarget = 0;
        downTarget = 1;
    }

    /// <summary>Shows or hides the hourglass; red when <paramref name="isEnd"/>, else green. Hiding resets it.</summary>
    public void showMe(bool isShow, bool isEnd)
    {
        this.isShow = isShow;
        if (!isShow)
        {
            Transform.LocalRotation = Quaternion.Identity;
            if (top is not null) { top.FillOrigin = 1; top.FillAmount = 0f; }
            if (down is not null) { down.FillOrigin = 0; down.FillAmount = 1f; }
        }
        var colour = isEnd ? Color4.Red : Color4.Green;
        if (top is not null) top.Color = colour;
        if (down is not null) down.Color = colour;
    }

    protected override void OnFrame()
    {
        if (!isShow || top is null || down is null) return;
        float dt = Host.Time.DeltaTime;
        if (!isRotate)
        {
            top.FillAmount = MoveTowards(top.FillAmount, topTarget, dt);
            down.FillAmount = MoveTowards(down.FillAmount, downTarget, dt);
            // The exact float comparison works because MoveTowards returns the target itself once
            // the gap is within one step.
            if (top.FillAmount == topTarget) isRotate = true;
            return;
        }
        // Each frame covers a share of the angle left, a tenth at dt 0.02, so the turn slows as it
        // nears the end; within one degree it snaps to the target.
        var r = Quaternion.Slerp(Transform.LocalRotation, targetAngels, dt * 5f);
        Transform.LocalRotation = r;
        if (Angle(r, targetAngels) >= 1f) return;
        Transform.LocalRotation = targetAngels;
        if (count % 2 == 1)
        {
            // After an odd flip the object is upside down, so top now fills while down empties,
            // and the next turn leads back to identity.
            topTarget = 1; downTarget = 0;
            top.FillOrigin = 0; down.FillOrigin = 1;
            targetAngels = Quaternion.Identity;
        }
        else
        {
            topTarget = 0; downTarget = 1;
            top.FillOrigin = 1; down.FillOrigin = 0;
            targetAngels = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        }
        isRotate = false;
        count++;
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private static float Angle(Quaternion a, Quaternion b)
    {
        // Opposite-sign quaternions are the same rotation, hence Abs; Min keeps rounding from
        // pushing Acos out of its domain. A dot of 0 gives 180 degrees.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
