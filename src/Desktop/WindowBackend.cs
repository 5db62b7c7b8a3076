using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>The native window: frames, input, drawing and sound through raylib.</summary>
public sealed class WindowBackend : IFrameBackend, IDisposable, IScreenshotTaker
{
    public const string Title = "疾风长道";
    public const string EnglishTitle = "Gale Road";

    /// <summary>The window's title in the player's language.</summary>
    public static string TitleNow => Settings.GetString("language", "zh") == "en" ? EnglishTitle : Title;

    private readonly InputFeed input;
    // Told to the engine with the first frame's input: starting the engine clears what came before.
    private readonly bool touchScreen;
    private readonly SceneRenderer renderer;
    private readonly AudioMixer? audio;
    private readonly WindowSettings windowSettings = new();
    private readonly FramePacer pacer = new();
    private double frameCap;
    private long lastInput;
    private bool firstFrameDrawn;
    private bool disposed;

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int LastDrawCalls => renderer.DrawCalls;
    internal SceneRenderer Renderer => renderer;

    /// <summary>4× multisampling, from the settings; off unless asked for, since a software renderer pays dearly.</summary>
    public static bool Antialiasing => Settings.GetBool("antialiasing", false);

    public const int MinWidth = 320, MinHeight = 240;
    /// <summary>No monitor is wider or taller than this; a larger setting fails in the window system.</summary>
    public const int MaxSide = 16384;

    /// <summary>A window side from the settings within [min, max]; a value that is no number gets the default.</summary>
    public static int SizeSetting(string key, int fallback, int min, int max)
    {
        double v = Settings.GetFloat(key, fallback);
        if (double.IsNaN(v)) v = fallback;
        return (int)Math.Clamp(Math.Round(v), min, max);
    }

    public WindowBackend()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (Settings.GetBool("vsync", true)) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The monitor is only known once the window system is up, so the first size is only made sane and the
        // window then shrunk to what the monitor shows.
        int w = SizeSetting("windowWidth", 1280, MinWidth, MaxSide), h = SizeSetting("windowHeight", 720, MinHeight, MaxSide);
        Raylib.InitWindow(w, h, TitleNow);
        StartupTrace.Mark("window open");
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        int m = Raylib.GetCurrentMonitor(), mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
            Raylib.SetWindowSize(Math.Max(MinWidth, Math.Min(w, mw)), Math.Max(MinHeight, Math.Min(h, mh)));
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (Settings.GetBool("fullScreen", false))
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        UpdateScreenSize();
        StartupTrace.Mark("window sized");
        MouseButtonHook.TryInstall();
        input = new InputFeed();
        touchScreen = TouchScreen.Present();
        StartupTrace.Mark("input");
        renderer = new SceneRenderer();
        StartupTrace.Mark("scene renderer");
        audio = AudioMixer.TryOpen();
        AudioOutput.backend = audio;
        StartupTrace.Mark("audio device");
        UiLayer.Init();
        StartupTrace.Mark("UI font");
        frameCap = FramePacer.Cap();
        ApplyFrameCache();
        Settings.Changed += OnSettingChanged;
    }

    /// <summary>Setting: keep the still backdrop and the interface as pictures between frames (on unless asked).</summary>
    public const string FrameCacheKey = "frameCache";

    private static void ApplyFrameCache() => UiLayer.caching = Backdrop.caching = Settings.GetBool(FrameCacheKey, true);

    private void OnSettingChanged(string key)
    {
        if (key is FramePacer.SettingKey or "vsync") frameCap = FramePacer.Cap();
        if (key == FrameCacheKey) ApplyFrameCache();
    }

    public bool WantsToClose => Raylib.WindowShouldClose();

    public float BeginFrame()
    {
        UpdateScreenSize();
        if (touchScreen && !Input.touchSeen) Input.ReportTouchScreen();
        input.Poll();
        if (audio != null) audio.masterVolume = AudioListener.volume;
        return Raylib.GetFrameTime();
    }

    private static void UpdateScreenSize()
    {
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
        int m = Raylib.GetCurrentMonitor();
        Screen.displayWidth = Raylib.GetMonitorWidth(m);
        Screen.displayHeight = Raylib.GetMonitorHeight(m);
    }

    public void Render(Scene scene)
    {
        Raylib.BeginDrawing();
        if (!firstFrameDrawn) StartupTrace.Mark("first frame updated");
        renderer.Draw(scene);
        if (!firstFrameDrawn) StartupTrace.Mark("first frame 3D drawn");
        UiLayer.Draw(scene, renderer.backdrop);
        // Whatever the interface did, the 3D frame reaches the screen.
        renderer.backdrop.Present();
        if (!firstFrameDrawn) StartupTrace.Mark("first frame UI drawn");
        Raylib.EndDrawing();
        if (!firstFrameDrawn)
        {
            StartupTrace.End("first frame swapped");
            firstFrameDrawn = true;
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Debug.Log($"first frame drawn {since.TotalMilliseconds:0} ms after the process started");
        }
        NativeHeap.TrimIfDue();
        pacer.Wait(CapNow());
    }

    /// <summary>The frame cap for this frame: the game's idle rate once the input has been left alone a while.</summary>
    private double CapNow()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Input.anyKeyDown || Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2)
            || Input.mouseDelta != System.Numerics.Vector2.Zero || Input.mouseScrollDelta != 0 || Input.touchedThisFrame)
            lastInput = now;
        return FramePacer.WithIdle(frameCap, Application.idleFrameRate, now - lastInput);
    }

    /// <summary>
    /// Saves what the window showed last as a PNG file. raylib encodes it in memory and .NET writes the file:
    /// raylib's own file calls would drop the directory or fail on a path outside the system code page. A file
    /// that cannot be written throws, so the caller never reports it saved.
    /// </summary>
    public unsafe void TakeScreenshot(string absolutePath)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (png == null || size <= 0) throw new IOException($"cannot encode the screenshot {absolutePath}");
            try
            {
                var dir = Path.GetDirectoryName(absolutePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var f = new FileStream(absolutePath, FileMode.Create, FileAccess.Write);
                f.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally { Raylib.MemFree(png); }
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Settings.Changed -= OnSettingChanged;
        windowSettings.Dispose();
        if (ReferenceEquals(AudioOutput.backend, audio)) AudioOutput.backend = null;
        audio?.Close();
        UiLayer.Shutdown();
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
