using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Dashway.Host.Physics;

/// <summary>The one place where System.Numerics vectors and the physics library's own vectors meet.</summary>
internal static class AetherConvert
{
    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);
}
