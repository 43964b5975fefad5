using System.Numerics;
using Dashway.Host;

namespace Dashway;

/// <summary>
/// One prop on a map piece: a trigger zone that turns the player's car overlapping it into events on the
/// bus. Armed whenever its object is enabled; one-shot props stay spent until then. Main thread only.
/// </summary>
public class PropCtrl : Component
{
    public enum PropType
    {
        None = 0,
        SpeedUp = 1,
        Pass = 2,
        Tip = 3,
        Star = 4,
        AddTime = 5,
        Die = 6,
        AddKey = 7,
        Teaching = 8,
        SetVelocity = 9,
    }

    /// <summary>The car collider that finishes a level is on this layer.</summary>
    private const int PassLayer = 12;

    private const float StarHideDelay = 0.25f;

    /// <summary>What the prop does.</summary>
    public PropType Type;

    /// <summary>Impulse strength (SpeedUp) or seconds (AddTime).</summary>
    public float Num0;

    /// <summary>Velocity for SetVelocity; its z is not used.</summary>
    public Vector3 Num1;

    /// <summary>Tip text of a Tip prop.</summary>
    public string TipContent = "";

    /// <summary>Played by a Star prop; may be absent.</summary>
    public ParticleEffect? Star;

    /// <summary>The one-shot flag: set when a once-only action ran, cleared on enabling or <see cref="Init"/>.</summary>
    private bool isTrigger;

    /// <summary>
    /// The physics step the prop last acted in. The car has several colliders and the host reports an
    /// overlap per collider pair; a prop acts once per step whatever the car's shape.
    /// </summary>
    private long actedStep = -1;

    /// <summary>True while a once-only action has run and the prop was not re-armed since.</summary>
    internal bool IsSpent => isTrigger;

    /// <summary>Clears the one-shot flag (the map reset).</summary>
    public void Init() => isTrigger = false;

    protected override void OnEnable() => isTrigger = false;

    /// <summary>Every physics step while another collider overlaps the prop's trigger.</summary>
    protected override void OnTriggerStay(in Contact2D contact)
    {
        var other = contact.OtherObject;
        if (!other.CompareTag("Player")) return;
        // The finish waits for the car's finishing collider, whichever collider overlaps first.
        if (Type == PropType.Pass && other.Layer != PassLayer) return;
        long step = Host.Time.FixedStepCount;
        if (step == actedStep) return;
        actedStep = step;

        switch (Type)
        {
            case PropType.None:
                Host.Log.Info("请选择道具类型");
                break;

            case PropType.SpeedUp:
                EventManager.PostEvent(EventKey.SPEED_UP, EventMessageArgs.Rent().Set(EventPayload.SpeedUp, Num0));
                break;

            case PropType.Pass:
                if (isTrigger || other.Layer != PassLayer) break;
                EventManager.PostEvent(EventKey.INITROTATE, null);
                EventManager.PostEvent(EventKey.SUCCESS, null);
                isTrigger = true;
                break;

            case PropType.Tip:
            {
                var args = EventMessageArgs.Rent();
                args.Set(EventPayload.TipType, "prop").Set(EventPayload.TipText, TipContent);
                EventManager.PostEvent(EventKey.SHOW_TIP, args);
                break;
            }

            case PropType.Star:
                if (isTrigger) break;
                EventManager.PostEvent(EventKey.LIGHTSTAR, null);
                Star?.Play();
                GameMain.Ins.PlaySoundByName("TZGQCX");
                isTrigger = true;
                StartRoutine(HideLater());
                break;

            case PropType.AddTime:
            {
                if (isTrigger) break;
                isTrigger = true;
                Object.SetActive(false);
                var args = EventMessageArgs.Rent();
                args.Set(EventPayload.AddedTime, Num0).Set(EventPayload.AddTimeType, 0);
                EventManager.PostEvent(EventKey.ADDTIME, args);
                break;
            }

            case PropType.Die:
                EventManager.PostEvent(EventKey.INITROTATE, null);
                EventManager.PostEvent(EventKey.GAMEOVER, null);
                break;

            case PropType.Teaching:
                EventManager.PostEvent(EventKey.TEACHING, null);
                Object.SetActive(false);
                break;

            case PropType.SetVelocity:
                if (isTrigger) break;
                isTrigger = true;
                EventManager.PostEvent(EventKey.SPEED, EventMessageArgs.Rent().Set(EventPayload.Speed, new Vector2(Num1.X, Num1.Y)));
                break;

            default: // AddKey and unknown values
                Host.Log.Error("尚未开发相关逻辑代码");
                break;
        }
    }

    /// <summary>The Star prop leaves 0.25 s of game time after it lit; the routine ends with the object.</summary>
    private IEnumerator<Wait?> HideLater()
    {
        yield return Wait.Seconds(StarHideDelay);
        Object.SetActive(false);
    }
}
