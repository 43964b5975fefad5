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

    /// <summary>Switches the bloom effect of the main camera's post-processing.</summary>
    private void SetBloom(bool on) => Host.Rendering.PostProcessing.Bloom = on;

    /// <summary>The camera to its hall pose looking at the new car, up by <paramref name="startHeight"/>; that becomes its start position.</summary>
    internal void CameraToStartPose(byte startHeight)
    {
        if (MainCamera is not { } cam) return;
        cam.GoToHall(CurrPlayer is { IsDestroyed: false } car ? car.Transform : null);
        cam.Transform.Position += new Vector3(0f, startHeight, 0f);
        cam.PosReset();
    }
}
