using Dashway.Host;
using TernBasic.Common;

namespace TernBasic.UI;

/// <summary>
/// Keeps screen elements over moving world objects: each item puts its follower where its target
/// appears through the target's camera, at the follower's own screen depth. Items are updated late in
/// every frame (after the cameras have moved); an item with a missing or destroyed reference is
/// skipped. A follower on a root canvas uses <see cref="ScreenCanvasCamera.Instance"/> as its camera.
/// Main thread only.
/// </summary>
public sealed class HUDMgr : MonoSingletion<HUDMgr>
{
    public readonly Dictionary<string, Item> itemDic = new();

    /// <summary>One follower and the world object it stays over.</summary>
    public sealed class Item
    {
        public string key = "";
        public ICameraProjection? targetCamera;
        public Transform? target;
        public ICameraProjection? followCamera;
        public Transform? follow;

        /// <summary>Screen depth of <see cref="follow"/> under <see cref="followCamera"/>, measured when the item was made.</summary>
        public float followZ;
    }

    /// <summary>Starts following <paramref name="tt"/> (seen by <paramref name="tc"/>) with <paramref name="ft"/> (under <paramref name="fc"/>); ignored when the key is taken.</summary>
    public void Add(string key, ICameraProjection tc, Transform tt, ICameraProjection fc, Transform ft)
    {
        if (itemDic.ContainsKey(key)) return;
        var item = new Item { key = key, targetCamera = tc, target = tt, followCamera = fc, follow = ft };
        if (CameraProjection.Usable(fc) && Alive(ft)) item.followZ = GTransform.World2ScreenPos(ft.Position, fc).Z;
        itemDic.Add(key, item);
    }

    public void Remove(string key) => itemDic.Remove(key);

    /// <summary>Gives an existing item a new world object to follow.</summary>
    public void SetTarget(string key, Transform target)
    {
        if (itemDic.TryGetValue(key, out var item)) item.target = target;
    }

    public void Clear() => itemDic.Clear();

    protected override void OnLateFrame()
    {
        foreach (var item in itemDic.Values)
        {
            if (!CameraProjection.Usable(item.targetCamera) || !CameraProjection.Usable(item.followCamera) ||
                !Alive(item.target) || !Alive(item.follow))
            {
                continue;
            }
            var p = GTransform.World2ScreenPos(item.target!.Position, item.targetCamera!);
            p.Z = item.followZ;
            item.follow!.Position = GTransform.Screen2WorldPos(p, item.followCamera!);
        }
    }

    private static bool Alive(Transform? t) => t is not null && !t.Object.IsDestroyed;
}
