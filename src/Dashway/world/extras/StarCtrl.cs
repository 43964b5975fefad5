using System.Numerics;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;
using Dashway.Host.UI;

namespace Dashway.World.Extras;

/// <summary>
/// Animates a star icon: a looping idle pulse while <see cref="isStart"/>, and a one-shot collect
/// animation while <see cref="isEat"/> that ends in <see cref="Act"/>. The owning screen sets the flags.
/// Every frame on scaled game time, main thread.
/// </summary>
public sealed class StarCtrl : Component
{
    /// <summary>Scale of the idle pulse over time; loops at its last key.</summary>
    public Curve Curve = new(new CurveKey(0f, 1f), new CurveKey(0.6f, 1.12f), new CurveKey(1.2f, 1f));

    /// <summary>Scale of the collect animation over time.</summary>
    public Curve EatCurve = new(new CurveKey(0f, 0.2f), new CurveKey(0.18f, 1.5f), new CurveKey(0.35f, 1f));

    public bool isStart;
    public bool isEat;

    /// <summary>Runs once the collect animation has ended.</summary>
    public Action? Act;

    public RectTransform? rect;
    public float t;
    public float eatT;

    protected override void OnCreate()
    {
        t = 0f;
        eatT = 0f;
        isStart = false;
        isEat = false;
        rect = GetComponent<RectTransform>();
    }

    protected override void OnFrame()
    {
        float dt = Host.Time.DeltaTime;
        if (isStart)
        {
            t += dt;
            if (t >= Curve.LastTime) t = 0f;
            float s = Curve.Evaluate(t);
            SetScale(new Vector3(s, s, 0f));
        }
        if (isEat)
        {
            eatT += dt;
            float e = EatCurve.Evaluate(eatT);
            SetScale(new Vector3(e, e, 0f));
            if (eatT >= EatCurve.LastTime)
            {
                isEat = false;
                eatT = 0f;
                SetScale(Vector3.One);
                Act?.Invoke();
            }
        }
    }

    /// <summary>Stops the pulse and restores the icon's size.</summary>
    public void Close()
    {
        isStart = false;
        t = 0f;
        SetScale(Vector3.One);
    }

    private void SetScale(Vector3 s) => (rect?.Transform ?? Transform).LocalScale = s;
}
