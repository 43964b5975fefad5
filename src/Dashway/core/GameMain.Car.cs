namespace Dashway;

// The controller's calls into the player car.
public partial class GameMain
{
    /// <summary>The current car removes itself (<c>Die</c>); there is none afterwards.</summary>
    internal void RemovePlayer()
    {
        CurrPlayer?.GetComponent<PlayerCtrl>()?.Die();
        CurrPlayer = null;
    }
}
