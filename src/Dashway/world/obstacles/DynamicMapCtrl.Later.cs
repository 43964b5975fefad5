using Dashway.Host;

namespace Dashway;

// The moving part's call into the endless chain, which lands with its own code.
public partial class DynamicMapCtrl
{
    /// <summary>
    /// Endless chain (Endless mode only, on the car's touch): <c>MapCtrl.GoNext(MyInt − MapCtrl.CurrInt + 10)</c>
    /// with the <c>MyInt</c> of <paramref name="piece"/>'s <c>MapCtrl</c>, so ten pieces lie beyond the touched one.
    /// Implemented in a partial file of its own next to the chain; until then the call compiles away.
    /// </summary>
    partial void PushEndlessChain(SceneObject? piece);
}
