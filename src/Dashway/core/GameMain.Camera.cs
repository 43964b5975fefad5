using System.Numerics;
using Dashway.Host;

namespace Dashway;

// The controller's calls into the game camera and the shared look (map material, bloom).
public partial class GameMain
{
    /// <summary>The game camera component on "Main Camera", set with the scene.</summary>
    public CameraCtrl? MainCamera;

    private Material? _mapMaterial;

    /// <summary>The material shared by every map piece (registered at <see cref="MapMat"/> at boot), or null when none is there.</summary>
    public Material? MapMaterial => _mapMaterial ??= SceneLook.FindMaterial(Host, MapMat);

    partial void CameraClosePost() => MainCamera?.ClosePost();

    partial void SetBloom(bool on) => Host.Rendering.PostProcessing.Bloom = on;

    partial void CameraShowMap(bool overview) => MainCamera?.ShowMap(overview);

    partial void CameraToStartPose(byte startHeight)
    {
        if (MainCamera is not { } cam) return;
        cam.GoToHall(CurrPlayer is { IsDestroyed: false } car ? car.Transform : null);
        cam.Transform.Position += new Vector3(0f, startHeight, 0f);
        cam.PosReset();
    }

    partial void SetMapMaterialColor(string property, Color4 color) => MapMaterial?.SetColor(property, color);
}
