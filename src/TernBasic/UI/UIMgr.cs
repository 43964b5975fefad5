using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;
using XDebugLog = TernBasic.Common.XDebug;

namespace TernBasic.UI;

/// <summary>
/// Owns the screen layers under the root canvas, the table of open screens, the cache of hidden
/// screens and the bookkeeping of background loads. Screens are templates loaded by asset path
/// ("UI/UI_Hall"). Created once by the game controller; main thread only (background loads complete
/// in the loader's step on the main thread).
/// </summary>
public sealed class UIMgr
{
    /// <summary>Render layer of UI objects.</summary>
    public const int UILayer = 5;

    private const float WideScreenRatio = 1.7777778f;

    /// <summary>The scene's main camera, when it has one.</summary>
    public Camera? UICamera;
    /// <summary>The rectangle of the root object "Canvas".</summary>
    public RectTransform CanvasTrans;
    /// <summary>The canvas of the root object.</summary>
    public Canvas Canvas;

    internal readonly Dictionary<UIType, Transform> m_UIParentCache = new();
    internal readonly Dictionary<long, UIBase> m_UIOpening = new();
    internal readonly Dictionary<string, List<UIBase>> m_UIClose = new(StringComparer.Ordinal);
    internal long m_nextGUID;
    private readonly AssetLoader assets;
    private readonly Dictionary<string, Action<SceneObject>> __loadActionDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> __loadStateDic = new(StringComparer.Ordinal);

    /// <summary>
    /// Finds the root "Canvas" and its child "Main" and builds the nine layers under "Main".
    /// Throws <see cref="InvalidOperationException"/> (after logging "UIRoot not found" on channel 1)
    /// when the scene has no usable root.
    /// </summary>
    public UIMgr(AssetLoader assets)
    {
        this.assets = assets;
        var scene = assets.Host.Scene;
        var root = scene.Find("Canvas");
        var rootRect = root?.GetComponent<RectTransform>();
        var rootCanvas = root?.GetComponent<Canvas>();
        if (root is null || rootRect is null || rootCanvas is null)
        {
            XDebugLog.LogError("UIRoot not found", 1);
            throw new InvalidOperationException("UIRoot not found");
        }
        CanvasTrans = rootRect;
        Canvas = rootCanvas;
        UICamera = scene.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();

        var screen = assets.Host.Screen;
        if (screen.Height > 0 && (float)screen.Width / (float)screen.Height > WideScreenRatio
            && root.GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.MatchWidthOrHeight = 1f;
        }
        InitUIType(root);
    }

    private void InitUIType(SceneObject root)
    {
        var main = root.Transform.Find("Main");
        if (main is null)
        {
            XDebugLog.LogError("UIRoot not found", 1);
            throw new InvalidOperationException("UIRoot not found: no child \"Main\"");
        }
        var values = Enum.GetValues<UIType>();
        Array.Sort(values);
        for (int i = 0; i < values.Length; i++)
        {
            var type = values[i];
            var layer = main.Object.Scene.CreateObject(type.ToString(), main);
            layer.Layer = UILayer;
            var rect = layer.AddComponent<RectTransform>();
            m_UIParentCache[type] = layer.Transform;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = Vector2.Zero;
            rect.LocalScale = Vector3.One;
            rect.AnchoredPosition3D = new Vector3(0f, 0f, 200f - 100f * i);
            if ((int)type >= 2)
            {
                var canvas = layer.AddComponent<Canvas>();
                canvas.OverrideSorting = true;
                canvas.SortingOrder = type == UIType.SceneUI ? 0 : (int)type;
            }
        }
    }

    /// <summary>The container of a layer, or null for a value with no layer.</summary>
    public Transform? GetUIParent(UIType type) => m_UIParentCache.TryGetValue(type, out var t) ? t : null;

    /// <summary>The next screen id: 1 first; after 2^63 − 2 comes 0, never <see cref="long.MaxValue"/>.</summary>
    public long GetNextGUID()
    {
        m_nextGUID = m_nextGUID == long.MaxValue - 1 ? 0 : m_nextGUID + 1;
        return m_nextGUID;
    }

    /// <summary>
    /// Opens the screen at <paramref name="uiPath"/> at once: the open one when <paramref name="onlyOne"/>
    /// is set, else a hidden one from the closed cache, else a new instance. Null when there is no such asset.
    /// </summary>
    public SceneObject? CreateUIByPath(string uiPath, bool onlyOne)
    {
        if (__JudgeCacheAndShow(uiPath, onlyOne, out var cached)) return cached!.Object;
        // A missing screen is a normal answer here, not a content error.
        if (!assets.Exists<Template>(uiPath)) return null;
        var template = assets.Load<Template>(uiPath);
        if (template is null) return null;
        // The loader ties its handle to the instance and releases it when the instance is destroyed.
        var instance = assets.Instantiate(template);
        if (instance is null) return null;
        var ui = HandleUI(instance, null);
        ui.UIPath = uiPath;
        return instance;
    }

    /// <summary>As <see cref="CreateUIByPath(string, bool)"/>, giving the screen's <see cref="UIBase"/> as a <typeparamref name="T"/> (null if it is not one).</summary>
    public T? CreateUIByPath<T>(string uiPath, bool onlyOne) where T : UIBase =>
        CreateUIByPath(uiPath, onlyOne)?.GetComponent<UIBase>() as T;

    /// <summary>
    /// Opens the screen with a background load; <paramref name="act"/> (optional) gets the screen object
    /// on the main thread: at once for a reused screen, else when the load completes. Concurrent requests
    /// for one path share one load and one instance; their callbacks run in request order.
    /// </summary>
    public void CreateUIByPathAsync(string uiPath, Action<SceneObject>? act, bool onlyOne) =>
        CreateUIByPathAsyncEx(uiPath, act, onlyOne);

    /// <summary>As <see cref="CreateUIByPathAsync(string, Action{SceneObject}?, bool)"/>, giving the screen's <see cref="UIBase"/> as a <typeparamref name="T"/> (null if it is not one); <paramref name="act"/> runs at most once.</summary>
    public void CreateUIByPathAsync<T>(string uiPath, Action<T?>? act, bool onlyOne) where T : UIBase
    {
        if (act is null)
        {
            CreateUIByPathAsyncEx(uiPath, null, onlyOne);
            return;
        }
        var once = act;
        CreateUIByPathAsyncEx(uiPath, obj =>
        {
            var a = once;
            once = null;
            a?.Invoke(obj.GetComponent<UIBase>() as T);
        }, onlyOne);
    }

    /// <summary>The first open, still existing screen created from <paramref name="uiPath"/>, or null.</summary>
    public UIBase? GetUIByPath(string uiPath)
    {
        foreach (var ui in m_UIOpening.Values)
        {
            if (!ui.IsGone && string.Equals(ui.UIPath, uiPath, StringComparison.Ordinal)) return ui;
        }
        return null;
    }

    /// <summary>
    /// Closes the open screen <paramref name="uiGUID"/>: destroyed (close type 0, or <paramref name="force"/>)
    /// or hidden into the closed cache (close type 1). An id not open does nothing.
    /// </summary>
    public void Close(long uiGUID, bool force)
    {
        if (m_UIOpening.TryGetValue(uiGUID, out var ui) && !ui.IsGone)
        {
            ui.OnClose();
            int closeType = ui.CloseType;
            if (closeType == 0 || force)
            {
                ui.Object.Scene.Destroy(ui.Object);
            }
            else if (closeType == 1)
            {
                ui.Object.SetActive(false);
                if (!m_UIClose.TryGetValue(ui.UIPath, out var list))
                {
                    list = new List<UIBase>();
                    m_UIClose[ui.UIPath] = list;
                }
                list.Add(ui);
            }
        }
        m_UIOpening.Remove(uiGUID);
    }

    /// <summary>Closes every open screen once, over a copy of the open ids (closing may change the table).</summary>
    public void CloseAll(bool force)
    {
        var guids = new List<long>(m_UIOpening.Count);
        foreach (var guid in m_UIOpening.Keys) guids.Add(guid);
        foreach (var guid in guids) Close(guid, force);
    }

    /// <summary>Puts a screen rectangle into a container at unit scale; <paramref name="matchParent"/> zeroes its offsets.</summary>
    public void SetUIParent(RectTransform uiRect, Transform parent, bool matchParent)
    {
        uiRect.Transform.SetParent(parent, keepWorldPose: false);
        uiRect.LocalScale = Vector3.One;
        if (matchParent)
        {
            uiRect.OffsetMax = Vector2.Zero;
            uiRect.OffsetMin = Vector2.Zero;
        }
        uiRect.AnchoredPosition3D = Vector3.Zero;
    }

    private bool __JudgeCacheAndShow(string uiPath, bool onlyOne, out UIBase? ui)
    {
        ui = null;
        if (onlyOne)
        {
            ui = GetUIByPath(uiPath);
            if (ui is not null)
            {
                ui.Object.SetActive(true);
                return true;
            }
        }
        if (m_UIClose.TryGetValue(uiPath, out var hidden))
        {
            // Drop hidden screens destroyed from outside; the cache is a stack.
            while (hidden.Count > 0)
            {
                var last = hidden[^1];
                hidden.RemoveAt(hidden.Count - 1);
                if (last.IsGone) continue;
                ui = HandleUI(last.Object, null);
                last.Object.SetActive(true);
                return true;
            }
        }
        return false;
    }

    /// <summary>Registers a screen object as open: its handle, its <see cref="UIBase"/>, its layer and a new id.</summary>
    private UIBase HandleUI(SceneObject obj, AssetHandle? asset)
    {
        if (asset is not null) obj.Destroyed += _ => asset.Release();
        var ui = obj.GetComponent<UIBase>() ?? obj.AddComponent<UIBase>();
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        SetUIParent(rect, m_UIParentCache[ui.UIType], true);
        ui.GUID = GetNextGUID();
        m_UIOpening[ui.GUID] = ui;
        ui.Init(this);
        return ui;
    }

    /// <summary>True while a background load for <paramref name="uiPath"/> is under way.</summary>
    internal bool IsLoading(string uiPath) => __loadStateDic.ContainsKey(uiPath);

    private void __AddloadAction(string path, Action<SceneObject>? act)
    {
        if (act is null) return;
        if (__loadActionDic.TryGetValue(path, out var stored)) __loadActionDic[path] = stored + act;
        else __loadActionDic[path] = act;
    }

    private void CreateUIByPathAsyncEx(string uiPath, Action<SceneObject>? act, bool onlyOne)
    {
        if (__JudgeCacheAndShow(uiPath, onlyOne, out var cached))
        {
            act?.Invoke(cached!.Object);
            return;
        }
        __AddloadAction(uiPath, act);
        if (__loadStateDic.ContainsKey(uiPath)) return;
        __loadStateDic[uiPath] = true;
        assets.LoadAsync<Template>(uiPath, template => OnLoaded(uiPath, template));
    }

    private void OnLoaded(string uiPath, Template? template)
    {
        __loadStateDic.Remove(uiPath);
        __loadActionDic.Remove(uiPath, out var pending);
        // A failed load leaves no mark behind, so the path stays loadable; its callbacks are dropped
        // (the loader has logged why).
        if (template is null) return;
        var instance = assets.Instantiate(template);
        if (instance is null) return;
        var ui = HandleUI(instance, null);
        ui.UIPath = uiPath;
        pending?.Invoke(instance);
    }
}
