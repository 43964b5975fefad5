namespace Dashway;

// The controller's calls into the player car.
public partial class GameMain
{
    partial void ClearCarRecord() => PlayerCtrl.CarRecord.Clear();

    partial void RemovePlayer()
    {
        CurrPlayer?.GetComponent<PlayerCtrl>()?.Die();
        CurrPlayer = null;
    }

    partial void CreatePlayer(bool isRange) => CurrPlayer = PlayerCtrl.CreatePlayer(isRange);
}
