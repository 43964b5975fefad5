using Dashway.Host;

namespace Dashway;

/// <summary>
/// A piece of the endless track (on the piece's root): its entry and exit levels, its length and its
/// optional objects. Through its static members (<see cref="MapCtrl"/>'s chain file) it is also the
/// chain that places pieces ahead of the car. A piece tagged "Map" ends the run when a "Die" collider
/// touches it; any other touch keeps ten pieces placed beyond it. Main thread only.
/// </summary>
public partial class MapCtrl : Component
{
    /// <summary>One optional object of a piece, shown with a chance each time the piece is enabled.</summary>
    [Serializable]
    public sealed class PropCon
    {
        /// <summary>An object of the piece, typically a prop.</summary>
        public SceneObject? Prop;

        /// <summary>Chance in percent that the object is shown: 0 never, 100 always.</summary>
        public ushort Odds;
    }

    /// <summary>Entry level: the ground at the entry has its top at <c>In × 10 + 5</c>, where a respawned car starts.</summary>
    public int In;

    /// <summary>Exit level: a piece B may follow this one when <c>Out ≥ B.In</c>.</summary>
    public int Out;

    /// <summary>Length along x in world units; the next piece starts this far on.</summary>
    public float Long;

    /// <summary>The piece's optional objects.</summary>
    public PropCon[] Prop = [];

    /// <summary>The piece's running number in the chain, set when it is placed.</summary>
    public int MyInt;

    /// <summary>
    /// On enabling (placed, or taken again from the pool): each optional object is shown or hidden anew,
    /// drawn from the host's shared generator (seeded by the host: the clock in the game, fixed in tools and tests).
    /// </summary>
    protected override void OnEnable()
    {
        var random = Host.Random;
        for (int i = 0; i < Prop.Length; i++)
        {
            var entry = Prop[i];
            int roll = random.Range(1, 101);
            entry.Prop?.SetActive(entry.Odds >= roll);
        }
    }

    /// <summary>After the physics step that began a solid contact with one of the piece's colliders.</summary>
    protected override void OnContactBegin(in Contact2D contact)
    {
        if (contact.OtherObject.CompareTag("Die") && Object.CompareTag("Map"))
        {
            EventManager.PostEvent(EventKey.INITROTATE, null);
            EventManager.PostEvent(EventKey.GAMEOVER, null);
        }
        else if (GameMain.Ins.Run.LaysChain)
        {
            GoNext(MyInt - CurrInt + 10);
        }
        // Only the car of a run being played marks where a revive goes on: the pieces of a broken car flying
        // on after a crash must not move it to a piece the car never reached.
        if (GameMain.Ins.CurrState != GameMain.GameState.Play || !contact.OtherObject.CompareTag(PlayerCtrl.PlayerTag)) return;
        StartIn = In;
        CurrMap = Object;
    }
}
