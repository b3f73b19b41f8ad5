using System.Diagnostics;
using Raylib_cs;
using Rollway.Platform.Desktop.Bench;
using Rollway.Platform.Audio;
using Rollway.Platform.Desktop.Audio;
using Rollway.Platform.Desktop.Input;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.Hosting;
using Rollway.Platform.Settings;
using Rollway.Platform.Timing;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Rendering.Effects;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;
using Camera = Rollway.Platform.Rendering.Camera;

namespace Rollway.Platform.Desktop;

/// <summary>
/// The engine in a Raylib window: reads keyboard, gamepad and mouse, runs the engine's frame, draws the
/// main camera's view, mirror panels and the user interface, and plays the sources on the sound device.
/// One host a process: Raylib keeps one window.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly Engine _engine;
    private readonly DesktopOptions _options;
    private readonly UiCanvas _canvas = new();
    private readonly DesktopInput _input = new();
    private readonly UiController _ui = new();
    private readonly OnScreenControls _controls;
    private readonly FrameStats _stats = new();
    private readonly List<UiElement> _allWidgets = [];
    private readonly SceneWidgets _sceneWidgets = new();
    private readonly List<UiElement> _widgets = [];
    private readonly List<Camera> _cameras = [];
    private readonly Func<Panel, RenderTexture2D?> _viewOf;
    private readonly Dictionary<Panel, RenderTexture2D> _views = [];
    private readonly SceneRenderer _renderer;
    private readonly ParticleDrawer _particles;
    private readonly ParticleEffects _effects = new();
    private readonly CameraFeel _feel = new();
    private readonly UiFonts _fonts;
    private readonly UiPainter _painter;
    private readonly RaylibAudioBackend _audio;
    private readonly bool _audioOpened;
    private readonly DesktopSettings? _settings;
    private readonly RenderScaleTarget _scaled = new();
    private readonly SceneFade _fade;
    private Scene? _lastScene;
    private bool _overlay;
    private bool _screenshotTaken;
    private bool _disposed;

    private DesktopHost(Engine engine, DesktopOptions options)
    {
        _engine = engine;
        _options = options;
        _controls = new OnScreenControls(options.OnScreenControls);
        _viewOf = p => _views.TryGetValue(p, out var rt) ? rt : null;
        _fade = new SceneFade(options.SceneFadeSeconds);

        var flags = ConfigFlags.ResizableWindow;
        if (options.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        NativeHeap.KeepFreedMemory();
        OpenWindow(options, flags);

        // A software rasteriser shades and stores every sample: 4x multisampling there doubles the frame
        // time. So the window opens without it, and once more with it where a graphics card draws (Raylib
        // takes the setting only before a window opens; where the driver has no multisampled visual, none).
        if (options.Multisample)
        {
            if (!GlRenderer.IsSoftware(GlRenderer.Name()))
            {
                Raylib.CloseWindow();
                OpenWindow(options, flags | ConfigFlags.Msaa4xHint);
                Multisampled = true;
            }
        }

        // Escape pauses the game; only the window's close button ends it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (!options.Vsync)
        {
            Raylib.SetTargetFPS(0);
        }

        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }

        try
        {
            _renderer = new SceneRenderer();
            _particles = new ParticleDrawer(ParticleEffects.FullCapacity);
        }
        catch (InvalidOperationException e)
        {
            Raylib.CloseWindow();
            throw new DesktopUnavailableException(e.Message);
        }

        _fonts = new UiFonts(options.FontPath ?? UiFonts.FindFont("DejaVuSans.ttf"));
        _painter = new UiPainter(_fonts);
        if (!_fonts.IsTrueType)
        {
            engine.Log.Info("DejaVu Sans not found: the user interface uses the built-in font");
        }

        bool ready = false;
        if (options.Audio)
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            _audioOpened = ready;
            if (!ready)
            {
                engine.Log.Info("no audio device: the game runs silently");
            }
        }

        _audio = new RaylibAudioBackend(ready);
        engine.AddService<IAudioBackend>(_audio);
        engine.AddService(new SoundCues(options.Sounds ?? new Dictionary<string, AudioClip>(), _audio));
        if (options.PlayerSettings && engine.GetService<PlayerSettings>() is { } settings)
        {
            _settings = new DesktopSettings(settings, _audio, engine, options, scale => _painter.TextScale = scale, scale => RenderScale = scale, quality => Quality = quality);
            EffectOptions.Follow(settings, _effects);
        }

        engine.AddService(_canvas);
        engine.AddService(_effects);

        FitCanvas();
        if (options.WarmUp)
        {
            WarmUp();
        }
    }

    public Engine Engine => _engine;

    public UiCanvas Canvas => _canvas;

    /// <summary>The window was opened with 4x multisampled edges (on a graphics card, not a software rasteriser).</summary>
    public bool Multisampled { get; }

    /// <summary>Seconds a newly shown scene takes to come in from black; 0 turns the fade off.</summary>
    public float SceneFadeSeconds
    {
        get => _fade.Seconds;
        set => _fade.Seconds = value;
    }

    /// <summary>Share of the window's pixels the 3D view is drawn at (0.5 to 1); the interface is always sharp.</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>How heavy the 3D effects are: at low no shadow map, at medium a smaller one.</summary>
    public RenderQuality Quality
    {
        get => _renderer.Quality;
        set => _renderer.Quality = value;
    }

    /// <summary>Focus, hover and the open list of the user interface, for tests that drive it.</summary>
    internal UiController Ui => _ui;

    public bool AudioDeviceReady => _audio.DeviceReady;

    /// <summary>The sparks, bursts, dust and confetti this window draws, and the camera's shake.</summary>
    public ParticleEffects Effects => _effects;

    /// <summary>Instanced particle draws of the last frame, besides the scene's.</summary>
    public int ParticleDrawCalls => _particles.DrawCalls;

    /// <summary>Degrees the main view was widened by for speed in the last frame.</summary>
    public float ViewWidening => _feel.Widening;

    /// <summary>The on-screen stick and jump button are shown (once used, or forced on by the options).</summary>
    public bool OnScreenControlsShown => _controls.Shown;

    /// <summary>Draw calls and visible objects of the last frame.</summary>
    public int DrawCalls => _renderer.DrawCalls;

    /// <summary>Variants of the lighting shader compiled so far (the warm-up compiles every one).</summary>
    internal int LightingPrograms => _renderer.Programs;

    public int VisibleObjects => _renderer.VisibleObjects;

    /// <summary>Batches whose instance matrices had to be sent again in the last frame.</summary>
    public int InstanceUploads => _renderer.InstanceUploads;

    public bool ShowOverlay
    {
        get => _overlay;
        set => _overlay = value;
    }

    /// <summary>
    /// Where the F3 overlay is drawn, in window pixels: on the left below the score, high score and damage
    /// meter of a level (they end at 322 on the 1920x1080 canvas), so it covers none of them.
    /// </summary>
    public UiRect OverlayRect
    {
        get
        {
            float s = MathF.Max(0.6f, _canvas.Scale);
            return new UiRect(40 * _canvas.Scale, 340 * _canvas.Scale, 560 * s, 150 * s);
        }
    }

    /// <summary>Run time so far: the sum of the frame times handed to the engine.</summary>
    public double RunTime { get; private set; }

    /// <summary>Where the last frame's time went.</summary>
    public FrameTiming LastFrame { get; private set; }

    /// <summary>Opens the window. Throws <see cref="DesktopUnavailableException"/> when there is no display.</summary>
    public static DesktopHost Open(Engine engine, DesktopOptions options)
    {
        // Held until the window is open: our probe leaving must not be the last client of a server that resets.
        using var display = DisplayCheck.Connect(out string? problem);
        if (problem is not null)
        {
            throw new DesktopUnavailableException(problem);
        }

        return new DesktopHost(engine, options);
    }

    /// <summary>Runs frames until the window closes, the game quits, or the timed run or screenshot is done.</summary>
    /// <returns>0, or 1 when a screenshot was asked for and could not be saved.</returns>
    public int Run()
    {
        while (RunFrame())
        {
        }

        return _options.ScreenshotPath is not null && !_screenshotTaken ? 1 : 0;
    }

    /// <summary>One frame: input, the engine's frame, drawing. False once the run should end.</summary>
    public bool RunFrame()
    {
        if (Raylib.WindowShouldClose() || _engine.QuitRequested)
        {
            return false;
        }

        // Timed by timestamps: a Stopwatch is an object, and this runs every frame.
        long frameStart = Stopwatch.GetTimestamp();
        _input.Poll();
        HandleWindowKeys();
        _settings?.OnFrame();
        _audio.Update();
        FitCanvas();

        bool external = _options.EngineFrameGate is not null;
        if (!external)
        {
            _input.Update(_engine.Input);
        }

        var scene = _engine.ActiveScene;
        if (!ReferenceEquals(scene, _lastScene))
        {
            _ui.Reset();
            _sceneWidgets.Forget();
            _controls.SceneChanged();
            ReleaseViews();
            _effects.Clear();
            _feel.Reset();
            _lastScene = scene;
        }

        if (scene is not null && !external)
        {
            _sceneWidgets.Collect(scene, _allWidgets);
            bool focus = UiController.KeyboardFocusAllowed(_allWidgets, _engine.Time.TimeScale == 0);
            var pointer = DesktopInput.Pointer(_canvas);
            _controls.Filter(_allWidgets, _widgets, pointer);
            _ui.Update(_widgets, _canvas.Size.Y, pointer, _input.NavigationKeys(), focus);
        }

        float dt = _options.FixedFrameTime ?? Raylib.GetFrameTime();
        long stepsBefore = _engine.Time.PhysicsStepCount;
        double physicsBefore = _engine.Time.PhysicsWorldSeconds;
        long updateBytes = GC.GetAllocatedBytesForCurrentThread();
        long updateStart = Stopwatch.GetTimestamp();
        _options.BeforeFrame?.Invoke(RunTime);
        bool ran = _options.EngineFrameGate?.Invoke() ?? true;
        if (ran)
        {
            _engine.RunFrame(dt);
        }

        double update = Stopwatch.GetElapsedTime(updateStart).TotalSeconds;
        if (!ReferenceEquals(_engine.ActiveScene, scene))
        {
            // A scene loaded in this frame is drawn in it: nothing of the last one may show.
            _effects.Clear();
        }

        _effects.Advance(dt);
        _feel.Update(_effects, dt);
        long drawBytes = GC.GetAllocatedBytesForCurrentThread();
        updateBytes = drawBytes - updateBytes;

        // A replay feeds its own frame lengths: the run's time is the replay's, so that a screenshot at 19.5 s
        // shows what happened 19.5 s into it however slowly this machine draws.
        // Otherwise a frame counts for no more than the engine lets it move the game on, so that a screenshot at
        // 1 s shows the game a second in, even after a first frame that waited seconds for the driver's compiler.
        RunTime += ran && _engine.FrameTimeSource is not null ? _engine.LastFrameSeconds : Math.Clamp(dt, 0f, GameTime.MaxFrameTime);

        bool due = _options.Seconds is { } limit ? RunTime >= limit - 1e-6 : _options.ScreenshotPath is not null && RunTime >= 1.0;
        long drawStart = Stopwatch.GetTimestamp();
        Draw(_engine.ActiveScene, due ? _options.ScreenshotPath : null);
        double draw = Stopwatch.GetElapsedTime(drawStart).TotalSeconds;
        drawBytes = GC.GetAllocatedBytesForCurrentThread() - drawBytes;
        double physics = _engine.Time.PhysicsWorldSeconds - physicsBefore;
        _fade.Advance(dt);
        double frame = Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        _stats.Add(_options.FixedFrameTime is null ? Raylib.GetFrameTime() : frame, update, (int)(_engine.Time.PhysicsStepCount - stepsBefore), physics);
        LastFrame = new FrameTiming(frame * 1000, update * 1000, physics * 1000, draw * 1000, _renderer.DrawCalls, updateBytes, drawBytes);
        return !due;
    }

    /// <summary>Draws the current scene once more and saves it; false when the file could not be written.</summary>
    public bool SaveScreenshot(string path)
    {
        Draw(_engine.ActiveScene, path);
        return _screenshotTaken;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // Scene sources release their sounds before the device closes.
        _engine.Dispose();
        _audio.Dispose();
        if (_audioOpened)
        {
            Raylib.CloseAudioDevice();
        }

        ReleaseViews();
        _scaled.Dispose();
        _particles.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }

    // The first frame of the first level used to take 100 ms (the shader's states built by the driver, the
    // code of the drawing, physics and scene compiled): it is done here, off screen, while the window opens.
    private void WarmUp()
    {
        using var warm = WarmUpScene.Run();
        var scene = warm.Engine.ActiveScene!;
        var camera = MainCamera(scene)!;

        // Drawn where the level's frames will be drawn: the software driver compiles its code for each
        // format of target it draws into, so a warm-up into a texture left the window's own to the first
        // level's first frames (0.6-1.9 s each with no shader cache on disk). The game's name shows meanwhile:
        // with no cache, a software renderer takes several seconds over it all.
        int screenWidth = Raylib.GetScreenWidth();
        int screenHeight = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        DrawSplash(screenWidth, screenHeight);
        Raylib.EndDrawing();
        try
        {
            // Every pass a level's first frame makes, at every quality, with every lighting program (their first
            // use compiles the driver's code and makes their targets): sky, shadow depth, lit batches,
            // contact shadows, particles of each kind, text and the fade over it all. The particles are
            // the warm-up's own, never the game's.
            var sparks = new ParticlePool(Enum.GetValues<EffectKind>().Length);
            foreach (var kind in Enum.GetValues<EffectKind>())
            {
                sparks.Spawn(kind, camera.Transform.Position + (camera.Transform.Forward * 4), System.Numerics.Vector3.Zero, 1f, 0.3f);
            }

            var quality = _renderer.Quality;
            // At a reduced scale, into the smaller picture the game's frames will use.
            Raylib.BeginDrawing();
            bool scaled = _scaled.Begin(screenWidth, screenHeight, RenderScale);
            var (width, height) = scaled ? (_scaled.Width, _scaled.Height) : (screenWidth, screenHeight);
            RenderQuality[] qualities = [RenderQuality.Low, RenderQuality.Medium, RenderQuality.High, quality];
            _renderer.CompileEveryProgram = true;
            foreach (var drawn in qualities)
            {
                _renderer.Quality = drawn;
                _renderer.BeginFrame();
                _renderer.Draw(scene, camera, width, height);
            }

            _renderer.CompileEveryProgram = false;

            _particles.Draw(sparks, camera, System.Numerics.Vector3.Zero, width, height);
            _painter.DrawText("0123456789", new UiRect(0, 0, 64, 64), 14, Mathematics.Color.White, TextAlign.Center);
            SceneFade.Draw(width, height, 0.5f);
            if (scaled)
            {
                _scaled.End(screenWidth, screenHeight);
            }

            DrawSplash(screenWidth, screenHeight);
            Raylib.EndDrawing();
        }
        finally
        {
            _renderer.ForgetScene();
        }
    }

    private void DrawSplash(int width, int height)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(28, 42, 74, 255));
        _painter.DrawText(_options.Title, new UiRect(0, 0, width, height), height * 0.08f, Mathematics.Color.White, TextAlign.Center);
    }

    private static void OpenWindow(DesktopOptions options, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        RaylibLog.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new DesktopUnavailableException("the display did not open an OpenGL 3.3 window");
        }
    }

    private static void ToggleFullscreen()
    {
        // Borderless at the desktop's resolution: no mode switch, quick to leave again.
        Raylib.ToggleBorderlessWindowed();
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (_input.KeyPressed(KeyboardKey.F11) || (alt && (_input.KeyPressed(KeyboardKey.Enter) || _input.KeyPressed(KeyboardKey.KpEnter))))
        {
            ToggleFullscreen();
            _settings?.FullscreenToggled();
        }

        if (_input.KeyPressed(KeyboardKey.F3))
        {
            _overlay = !_overlay;
        }
    }

    private void FitCanvas() => _canvas.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void Draw(Scene? scene, string? screenshotPath)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        _renderer.BeginFrame();
        Raylib.BeginDrawing();
        // The scene may have changed in the frame: its widgets are gathered again for drawing.
        _widgets.Clear();
        if (scene is not null)
        {
            _sceneWidgets.Collect(scene, _allWidgets);
            _controls.Filter(_allWidgets, _widgets);
        }

        var widgets = _widgets;
        if (scene is not null)
        {
            RenderViews(scene, widgets);
        }

        var camera = scene is null ? null : MainCamera(scene);
        if (camera is not null)
        {
            if (_scaled.Begin(width, height, RenderScale))
            {
                DrawMainView(scene!, camera, _scaled.Width, _scaled.Height);
                _scaled.End(width, height);
            }
            else
            {
                DrawMainView(scene!, camera, width, height);
            }
        }
        else
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }

        _painter.Draw(widgets, _canvas, _ui, _viewOf);
        SceneFade.Draw(width, height, _fade.CoverFor(scene));
        if (_overlay)
        {
            DrawOverlay(scene);
        }

        if (screenshotPath is not null)
        {
            _screenshotTaken = Capture(screenshotPath);
        }

        Raylib.EndDrawing();
    }

    // The speed's wider view and a hit's shake are the host's, for this draw only: the camera is as the game left it after.
    private void DrawMainView(Scene scene, Camera camera, int width, int height)
    {
        float fieldOfView = camera.FieldOfView;
        var offset = _feel.OffsetFor(camera.Transform.Rotation);
        camera.FieldOfView = fieldOfView + _feel.Widening;
        try
        {
            _renderer.Draw(scene, camera, width, height, offset);
            _particles.Draw(_effects.Particles, camera, offset, width, height);
        }
        finally
        {
            camera.FieldOfView = fieldOfView;
        }
    }

    private Camera? MainCamera(Scene scene)
    {
        scene.FindAll(_cameras);
        foreach (var c in _cameras)
        {
            if (c.IsMain && c.Enabled)
            {
                return c;
            }
        }

        return null;
    }

    private void RenderViews(Scene scene, List<UiElement> widgets)
    {
        foreach (var w in widgets)
        {
            if (w is not Panel { CameraView.Length: > 0 } panel)
            {
                continue;
            }

            var camera = scene.FindByName(panel.CameraView)?.GetComponent<Camera>();
            if (camera is null)
            {
                continue;
            }

            var r = _canvas.ToWindow(panel.Rect);
            int tw = Math.Max(1, (int)MathF.Round(r.Width));
            int th = Math.Max(1, (int)MathF.Round(r.Height));
            if (!_views.TryGetValue(panel, out var target) || target.Texture.Width != tw || target.Texture.Height != th)
            {
                if (_views.Remove(panel, out var old))
                {
                    Raylib.UnloadRenderTexture(old);
                }

                target = Raylib.LoadRenderTexture(tw, th);
                _views[panel] = target;
            }

            Raylib.BeginTextureMode(target);
            _renderer.Draw(scene, camera, tw, th);
            Raylib.EndTextureMode();
        }
    }

    private void ReleaseViews()
    {
        foreach (var rt in _views.Values)
        {
            Raylib.UnloadRenderTexture(rt);
        }

        _views.Clear();
    }

    private void DrawOverlay(Scene? scene)
    {
        int objects = scene?.Objects.Count ?? 0;
        int bodies = scene?.FindAll<Body>().Count ?? 0;
        string text =
            $"{_stats.Fps:0} fps   frame {_stats.FrameMs:0.00} ms\n" +
            $"update {_stats.UpdateMs:0.00} ms   physics {_stats.PhysicsMs:0.00} ms in {_stats.StepsPerFrame:0.0} steps\n" +
            $"objects {objects}   bodies {bodies}\n" +
            $"draw calls {_renderer.DrawCalls}   drawn {_renderer.VisibleObjects}";
        float s = MathF.Max(0.6f, _canvas.Scale);
        var box = OverlayRect;
        Raylib.DrawRectangleRounded(box.ToRaylib(), 0.1f, 6, new Raylib_cs.Color(0, 0, 0, 170));
        var inner = new UiRect(box.X + (16 * s), box.Y, box.Width - (32 * s), box.Height);
        _painter.DrawText(text, inner, 26 * s, Mathematics.Color.White, TextAlign.Left);
    }

    private bool Capture(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            // Read the frame back before it is shown: after the swap the back buffer is undefined.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                bool ok = Raylib.ExportImage(image, full);
                if (!ok)
                {
                    _engine.Log.Error($"cannot write the screenshot {full}");
                }

                return ok;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _engine.Log.Error($"cannot write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
