using System.Numerics;
using Dashway.Host.Audio;
using Dashway.Host.Numerics;
using Dashway.Host.Platform;
using Dashway.Host.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dashway.Host.Raylib;

/// <summary>
/// Runs a host in a desktop window: a portrait, resizable window at the host's target frame rate.
/// Each frame: the window's input goes into the host, the host runs its frame, and its drawing pass
/// (this driver, as the host's <see cref="IFrameDrawer"/>) draws the cameras into the scene texture at
/// the requested render resolution, scales it to the window with bloom when it is on, then runs the
/// overlay drawers (the UI) at window resolution. Main thread only: raylib is not thread-safe.
/// A window wider than the portrait design (9:16) shows the game in a centred portrait column: the host's
/// screen is that column, the UI and the pointer live in it, and the scene is drawn across the whole
/// window (the same vertical view, so the column is exactly the portrait picture and the backdrop goes
/// on to the sides, dimmed). F11 and Alt+Enter switch fullscreen; the window's size, position and
/// fullscreen state are kept in the host's store.
/// </summary>
public sealed class DesktopDriver : IFrameDrawer, IDisposable
{
    private static readonly Color Backdrop = new((byte)5, (byte)8, (byte)20, (byte)255);
    private readonly List<IOverlayDrawer> _overlays = new();
    private readonly DesktopInput _input = new();
    private readonly DesktopOptions _options;
    private GpuCache? _gpu;
    private SceneRenderer? _scene;
    private BloomEffect? _bloom;
    private RaylibAudioOutput? _audio;
    private RenderTexture2D _sceneTarget;
    private bool _open;
    private bool _hadFocus;
    private int _fps = -1;
    private long _frames;
    private bool _quit;
    private bool _overlaysDirty;
    private string? _shotRequest;
    private long _frameStart, _workEnd;
    private static readonly Color4 ReadoutBack = new(0f, 0f, 0f, 0.6f);
    private static readonly Color4 ReadoutText = new(0.6f, 1f, 0.6f);
    private int _windowWidth, _windowHeight, _columnX;
    private static readonly Color SideShade = new((byte)0, (byte)0, (byte)0, (byte)120);
    private static readonly Color SideEdge = new((byte)0, (byte)229, (byte)255, (byte)70);

    /// <summary>Width over height of the portrait design; a wider window letterboxes to it.</summary>
    public const float DesignAspect = 9f / 16f;

    /// <summary>Store keys of the remembered window.</summary>
    public const string WindowWidthKey = "desktop.window.width", WindowHeightKey = "desktop.window.height",
        WindowXKey = "desktop.window.x", WindowYKey = "desktop.window.y", FullscreenKey = "desktop.window.fullscreen";

    public DesktopDriver(GameHost host, DesktopOptions? options = null)
    {
        Host = host;
        _options = options ?? new DesktopOptions();
    }

    public GameHost Host { get; }

    /// <summary>The 2D painter of the overlay pass; exists once the window is open.</summary>
    public Painter Painter { get; private set; } = null!;

    public FontLibrary Fonts { get; private set; } = null!;

    /// <summary>The UI renderer in the overlay pass (null when <see cref="DesktopOptions.DrawUi"/> is off or before the window opens).</summary>
    public UiRenderer? Ui { get; private set; }

    /// <summary>Frames run since the window opened.</summary>
    public long Frames => _frames;

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawCalls => _scene?.DrawCalls ?? 0;

    /// <summary>The frame-time figures of the frames run so far (the <c>--dev</c> readout).</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>Meshes (pieces and merged pieces) uploaded to the GPU since the window opened.</summary>
    public int MeshUploads => _gpu?.Uploads ?? 0;

    /// <summary>The screenshot was written (when one was asked for).</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Adds a drawer to the overlay pass (drawn in ascending order).</summary>
    public void AddOverlay(IOverlayDrawer drawer)
    {
        _overlays.Add(drawer);
        _overlaysDirty = true;
    }

    public void RemoveOverlay(IOverlayDrawer drawer) => _overlays.Remove(drawer);

    /// <summary>The portrait column of a window: its left edge and width (the whole window when it is not wider than the design).</summary>
    public static (int X, int Width) PortraitColumn(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int column = Math.Min(w, Math.Max(1, (int)MathF.Round(h * DesignAspect)));
        return ((w - column) / 2, column);
    }

    /// <summary>The window's left edge of the portrait column, in pixels (0 when the window is not wider than the design).</summary>
    public int ColumnX => _columnX;

    /// <summary>Opens the window, the GL resources and the sound device, and becomes the host's drawer.</summary>
    public void Open()
    {
        if (_open) return;
        // Raylib's own lines stay off the console: only its errors; what matters is said by the host's log.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        var store = Host.Store;
        int width = _options.Width, height = _options.Height;
        if (_options.RestoreWindow && store.HasKey(WindowWidthKey))
        {
            width = Math.Clamp(store.GetInt(WindowWidthKey, width), MinWindowSide, MaxWindowSide);
            height = Math.Clamp(store.GetInt(WindowHeightKey, height), MinWindowSide, MaxWindowSide);
        }
        RL.InitWindow(width, height, _options.Title);
        DisplayCheck.Release();
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        RL.SetWindowMinSize(MinWindowSide, MinWindowSide);
        RL.SetExitKey(KeyboardKey.Null);
        _open = true;
        SetIcon();
        if (_options.RestoreWindow && store.HasKey(WindowXKey))
        {
            int x = store.GetInt(WindowXKey), y = store.GetInt(WindowYKey);
            if (OnSomeMonitor(x, y)) RL.SetWindowPosition(x, y);
        }
        if (_options.RestoreWindow && store.GetInt(FullscreenKey) == 1) ToggleFullscreen();
        var pos = RL.GetWindowPosition();
        Host.Log.Info($"Window: {RL.GetScreenWidth()}x{RL.GetScreenHeight()} at ({pos.X:F0}, {pos.Y:F0}){(IsFullscreen ? ", fullscreen" : "")}{(_options.RestoreWindow && store.HasKey(WindowWidthKey) ? ", as it was last closed" : "")}.");
        _gpu = new GpuCache(Host.Log) { Anisotropic = _options.AnisotropicTextures };
        _scene = new SceneRenderer(_gpu);
        _bloom = new BloomEffect();
        Fonts = new FontLibrary(Host.Log, Path.Combine(ContentFolder.Resolve(Host.Options.ContentDirectory), "Fonts", "Display.ttf"));
        Painter = new Painter(Fonts, _gpu);
        if (_options.DrawUi)
        {
            // Texts laid out from here on measure with the fonts they are drawn in.
            Host.Ui.TextMeasurer = new FontTextMeasurer(Fonts, Painter.LineSpacing);
            Ui = new UiRenderer();
            AddOverlay(Ui);
        }
        if (!_options.NoAudio)
        {
            _audio = RaylibAudioOutput.TryOpen(Host.Log);
            if (_audio is not null) Host.Audio.Output = _audio;
        }
        UpdateScreen();
        Host.Drawer = this;
    }

    /// <summary>Smallest and largest window side the driver opens or remembers.</summary>
    public const int MinWindowSide = 200, MaxWindowSide = 16384;

    /// <summary>Fullscreen on the current monitor (borderless), or back to the window it was.</summary>
    public void ToggleFullscreen() => RL.ToggleBorderlessWindowed();

    /// <summary>The window fills its monitor.</summary>
    public bool IsFullscreen => _open && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void SetIcon()
    {
        var path = Path.Combine(ContentFolder.Resolve(Host.Options.ContentDirectory), "Icon", "dashway.png");
        if (!File.Exists(path)) return;
        var icon = RL.LoadImage(path);
        if (icon.Width > 0) RL.SetWindowIcon(icon);
        RL.UnloadImage(icon);
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        for (int m = 0, n = RL.GetMonitorCount(); m < n; m++)
        {
            var at = RL.GetMonitorPosition(m);
            int w = RL.GetMonitorWidth(m), h = RL.GetMonitorHeight(m);
            if (x >= at.X && y >= at.Y && x < at.X + w - 40 && y < at.Y + h - 40) return true;
        }
        return false;
    }

    // The host's screen is the portrait column of the window.
    private void UpdateScreen()
    {
        _windowWidth = Math.Max(1, RL.GetScreenWidth());
        _windowHeight = Math.Max(1, RL.GetScreenHeight());
        var (x, w) = PortraitColumn(_windowWidth, _windowHeight);
        _columnX = x;
        _input.ColumnX = x;
        Host.Screen.Width = w;
        Host.Screen.Height = _windowHeight;
    }

    private void SaveWindow()
    {
        var store = Host.Store;
        try
        {
            if (IsFullscreen)
            {
                store.SetInt(FullscreenKey, 1);
            }
            else
            {
                var at = RL.GetWindowPosition();
                store.SetInt(FullscreenKey, 0);
                store.SetInt(WindowWidthKey, Math.Clamp(RL.GetScreenWidth(), MinWindowSide, MaxWindowSide));
                store.SetInt(WindowHeightKey, Math.Clamp(RL.GetScreenHeight(), MinWindowSide, MaxWindowSide));
                store.SetInt(WindowXKey, (int)at.X);
                store.SetInt(WindowYKey, (int)at.Y);
            }
            store.Flush();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Host.Log.Warning($"The window's size could not be kept: {e.Message}");
        }
    }

    /// <summary>Runs frames until the window closes, the frame count is reached or the screenshot is saved.</summary>
    public void Run()
    {
        Open();
        bool first = true;
        while (!_quit && !RL.WindowShouldClose())
        {
            int fps = _options.Uncapped ? 0 : Host.Time.TargetFrameRate;
            if (fps != _fps)
            {
                RL.SetTargetFPS(fps);
                _fps = fps;
            }
            bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
            if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)))) ToggleFullscreen();
            UpdateScreen();
            _input.Feed(Host);
            UpdatePause();
            float dt = _options.FixedFrameTime > 0f ? _options.FixedFrameTime
                : first ? 1f / Math.Max(1, Host.Time.TargetFrameRate) : RL.GetFrameTime();
            first = false;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_frameStart != 0)
            {
                FrameTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds,
                    System.Diagnostics.Stopwatch.GetElapsedTime(_frameStart, Math.Max(_frameStart, _workEnd)).TotalMilliseconds,
                    DrawCalls + (Ui?.Drawn ?? 0));
            }
            _frameStart = now;
            Host.RunFrame(dt);
            _frames++;
            _options.AfterFrame?.Invoke(_frames);
            if (_options.Frames > 0 && _frames >= _options.Frames && _options.ScreenshotPath is null) _quit = true;
        }
    }

    /// <summary>Saves the window as a PNG at the end of this frame's drawing (input scripts); the run goes on.</summary>
    public void RequestScreenshot(string path) => _shotRequest = path;

    /// <summary>Stops the loop after the current frame.</summary>
    public void Quit() => _quit = true;

    // A window that lost the focus it had, or is minimised, is a phone app sent to the background.
    // One that never had focus (a virtual screen without a window manager) counts as running.
    private void UpdatePause()
    {
        bool focused = RL.IsWindowFocused();
        if (focused) _hadFocus = true;
        bool paused = RL.IsWindowMinimized() || (_hadFocus && !focused);
        Host.SetAppPaused(paused);
    }

    /// <summary>The host's drawing pass: scene, post-processing, overlays, then the frame is shown.</summary>
    public void Draw(GameHost host)
    {
        // The scene fills the window; the UI is drawn in the portrait column (the host's screen).
        int sw = _windowWidth, sh = _windowHeight;
        EnsureSceneTarget(host.Screen, sw, sh);
        _scene!.DrawCameras(host.Rendering, _sceneTarget, Backdrop);

        RL.BeginDrawing(); // no clear: the scene picture covers the whole window
        var dest = new Rectangle(0, 0, sw, sh);
        var tex = _sceneTarget.Texture;
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, Vector2.Zero, 0f, Color.White);
        var post = host.Rendering.PostProcessing;
        var main = host.Rendering.MainCamera;
        if (post.BloomActive && (main is null || main.PostProcessing)) _bloom!.Apply(_sceneTarget, post, dest);

        if (_overlaysDirty)
        {
            _overlays.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            _overlaysDirty = false;
        }
        if (_columnX > 0) DrawSides(sw, sh);
        Painter.BeginFrame(host.Screen.Width, host.Screen.Height, _columnX);
        if (_columnX > 0)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(_columnX, 0f, 0f);
        }
        for (int i = 0; i < _overlays.Count; i++) _overlays[i].DrawOverlay(host, Painter);
        if (_options.ShowFrameTimes) DrawReadout();
        Painter.EndFrame();
        if (_columnX > 0) Rlgl.PopMatrix();

        if (_options.ScreenshotPath is { } path && _options.Frames > 0 && _frames + 1 >= _options.Frames && !ScreenshotSaved)
        {
            ScreenshotSaved = SaveScreenshot(path);
            _quit = true;
        }
        if (_shotRequest is { } requested)
        {
            _shotRequest = null;
            SaveScreenshot(requested);
        }
        // The frame's work ends here; what EndDrawing adds is the swap and the wait for the cap.
        Rlgl.DrawRenderBatchActive();
        _workEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        _gpu!.EndFrame();
    }

    private void DrawReadout()
    {
        var line = FrameTimes.Line;
        if (line.IsEmpty) return;
        const float size = 14f;
        // The painter's y grows upwards: the box sits in the top left corner.
        var m = Painter.MeasureText(line, FontStyle.Regular, size);
        float top = Painter.ScreenHeight - 2f;
        Painter.FillRect(2, top - size - 6, m.X + 8, size + 6, ReadoutBack);
        Painter.DrawText(line, 6, top - size - 4, m.X + 4, size + 2, FontStyle.Regular, size, ReadoutText);
    }

    // Beside the column the scene goes on, dimmed, with a faint edge along the column.
    private void DrawSides(int sw, int sh)
    {
        int right = _columnX + Host.Screen.Width;
        RL.DrawRectangle(0, 0, _columnX, sh, SideShade);
        RL.DrawRectangle(right, 0, sw - right, sh, SideShade);
        RL.DrawRectangle(_columnX - 1, 0, 1, sh, SideEdge);
        RL.DrawRectangle(right, 0, 1, sh, SideEdge);
    }

    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive(); // what is still batched must reach the framebuffer before it is read
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        bool saved = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (saved) Host.Log.Info($"Screenshot saved: {full}");
        else Host.Log.Error($"Screenshot could not be written: {full}");
        return saved;
    }

    // The scene is drawn at the requested render resolution, kept at the window's aspect.
    private void EnsureSceneTarget(ScreenInfo screen, int sw, int sh)
    {
        int h = screen.RenderHeight > 0 ? Math.Min(screen.RenderHeight, sh * 2) : sh;
        int w = Math.Max(1, (int)MathF.Round(h * (sw / (float)sh)));
        h = Math.Max(1, h);
        if (_sceneTarget.Id != 0 && _sceneTarget.Texture.Width == w && _sceneTarget.Texture.Height == h) return;
        if (_sceneTarget.Id != 0) RL.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp); // bilinear taps at the edges must not wrap round
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_options.SaveWindow) SaveWindow();
        if (Host.Drawer == this) Host.Drawer = null;
        if (_audio is not null)
        {
            Host.Audio.Output = new SilentAudioOutput();
            _audio.Dispose();
        }
        // The fonts go with the window: texts laid out after this measure with the approximate metrics again.
        if (Host.Ui.TextMeasurer is FontTextMeasurer) Host.Ui.TextMeasurer = ApproximateTextMeasurer.Instance;
        if (Ui is not null) RemoveOverlay(Ui);
        Ui = null;
        Fonts.Dispose();
        _bloom?.Dispose();
        _scene?.Dispose();
        _gpu?.Dispose();
        if (_sceneTarget.Id != 0) RL.UnloadRenderTexture(_sceneTarget);
        RL.CloseWindow();
        _open = false;
    }
}
