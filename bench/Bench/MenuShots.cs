using System.Globalization;
using Desktop;
using Engine;
using Engine.UI;
using Game;
using Game.Tests;
using Raylib_cs;
using Image = Engine.UI.Image;

namespace Bench;

/// <summary>
/// <c>footprint menu shots DIR</c>: the main menu drawn at one moment with the frame caches (the still backdrop
/// and the interface's picture) and without, at every graphics level, at 1280x720 and 800x600, in Chinese and
/// English; then again after a text and a colour of the interface change, and after a resize. Saves both pictures
/// of each case as PNG files in DIR and counts the pixels that differ and by how much.
/// </summary>
internal static class MenuShots
{
    public static void Run(string dir)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("footprint menu shots: needs a display (run it under xvfb-run)");
            return;
        }
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        SceneZero.Prepare(SceneZero.NewDataDir("bench"), roadSeed: 0, ads: new OfflineAdNetwork());
        Settings.Set("vsync", "false");
        using var backend = new WindowBackend();
        var host = SceneZero.Start(backend);
        // The stand's still parts join the static batch after half a second of frames.
        Frames(host, backend, 90);
        int worst = 0;
        foreach (var (w, h) in new[] { (1280, 720), (800, 600) })
        {
            Raylib.SetWindowSize(w, h);
            Frames(host, backend, 10);
            foreach (var language in new[] { "zh", "en" })
            {
                Settings.Set("language", language);
                foreach (var level in new[] { "low", "medium", "high" })
                {
                    Settings.Set(GraphicsLevels.SettingKey, level);
                    Frames(host, backend, 3);
                    string name = $"{level}-{language}-{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
                    worst = Math.Max(worst, Compare(backend, dir, name, null));
                    // An interface change after the picture was cached: a label's text and a panel's colour.
                    worst = Math.Max(worst, Compare(backend, dir, name + "-changed", ChangeInterface));
                }
            }
        }
        // A resize with everything cached: the first frames at the new size must show it whole.
        Raylib.SetWindowSize(1280, 720);
        Frames(host, backend, 4);
        Raylib.SetWindowSize(800, 600);
        for (int i = 0; i < 3; i++) host.Frame(backend.BeginFrame());
        worst = Math.Max(worst, Compare(backend, dir, "resized", null, settle: false));
        Settings.Set(GraphicsLevels.SettingKey, "medium");
        Settings.Set("language", "zh");
        host.Shutdown();
        Console.WriteLine($"  most any pixel differs: {worst} of 255");
    }

    private static void Frames(EngineHost host, WindowBackend backend, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(backend.BeginFrame());
    }

    private static Action undo;

    // Appends a digit to the first visible label and darkens the first visible panel, as a counter or a hover would.
    private static void ChangeInterface()
    {
        UiLayout.Refresh();
        Text text = null;
        Image image = null;
        foreach (var e in UiLayout.Elements)
        {
            if (e.gameObject == null || !e.IsVisible) continue;
            text ??= e.gameObject.GetComponent<Text>() is { isActiveAndEnabled: true, text.Length: > 0 } t ? t : null;
            image ??= e.gameObject.GetComponent<Image>() is { isActiveAndEnabled: true } im && im.color.a > 0.9f ? im : null;
        }
        if (text != null) { var was = text.text; text.text = was + "8"; undo += () => text.text = was; }
        if (image != null) { var was = image.color; image.color = new Engine.Color(was.r * 0.7f, was.g * 0.7f, was.b * 0.7f, was.a); undo += () => image.color = was; }
    }

    // The same moment drawn without the caches, then with them once they hold (or right after a change made
    // once they hold); the scene is not stepped in between.
    private static int Compare(WindowBackend backend, string dir, string name, Action change, bool settle = true)
    {
        var scene = Scene.Current;
        var pictures = new List<byte[]>();
        if (change != null)
        {
            Settings.Set(WindowBackend.FrameCacheKey, "true");
            for (int f = 0; f < 4; f++) backend.Render(scene);
            change();
        }
        // After a change or a resize the cached side goes first: its first frame is the one that must show it.
        bool cachedFirst = change != null || !settle;
        foreach (bool cached in cachedFirst ? new[] { true, false } : new[] { false, true })
        {
            Settings.Set(WindowBackend.FrameCacheKey, cached ? "true" : "false");
            int frames = cached && !cachedFirst ? 4 : 1;
            for (int f = 0; f < frames; f++) backend.Render(scene);
            backend.TakeScreenshot(Path.Combine(dir, $"{name}-{(cached ? "cached" : "drawn")}.png"));
            pictures.Add(SceneRenderer.ReadScreen());
        }
        if (change != null)
        {
            undo?.Invoke();
            undo = null;
        }
        Settings.Set(WindowBackend.FrameCacheKey, "true");
        var (a, b) = (pictures[0], pictures[1]);
        int differ = 0, over2 = 0, max = 0;
        for (int i = 0; i < Math.Min(a.Length, b.Length); i += 4)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d > 0) differ++;
            if (d > 2) over2++;
            max = Math.Max(max, d);
        }
        if (a.Length != b.Length) max = 255;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-26} {differ,7} of {a.Length / 4} pixels differ cached against drawn, {over2} by more than 2, at most {max} of 255"));
        return max;
    }
}
