using Dashway.Host.SceneGraph;
using Dashway.World.Endless;

namespace Dashway.World.Obstacles;

// The moving part's push of the endless chain.
public partial class DynamicMapCtrl
{
    /// <summary>On the car's touch in an Endless run: ten pieces are kept placed beyond the part's piece.</summary>
    private static void PushEndlessChain(SceneObject? piece)
    {
        var map = piece?.GetComponent<MapCtrl>();
        if (map is null) return;
        MapCtrl.GoNext(map.MyInt - MapCtrl.CurrInt + 10);
    }
}
