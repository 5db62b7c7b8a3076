using System.Reflection;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The About screen: the game's name and version, its controls, and the credits and licences of what it
/// ships, with the licence texts themselves from content/licenses and the font's folder.</summary>
public sealed class UiAbout : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiAbout This = null!;

    public GameObject? Screen;
    /// <summary>Name, version, controls and credits, in the current language.</summary>
    public Text? Info;
    /// <summary>The full licence texts, in a scroll view.</summary>
    public Text? Licences;

    /// <summary>Licence files shown, under the content folder.</summary>
    public static readonly string[] LicenceFiles = { "fonts/LICENSE-font.txt", "licenses/raylib.txt", "licenses/Jitter2.txt" };

    public UiAbout() { This = this; }

    public bool IsOpen => Screen != null && Screen.activeSelf;

    public static string Version
    {
        get
        {
            var a = typeof(UiAbout).Assembly;
            var v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString() ?? "?";
            int plus = v.IndexOf('+');
            return plus > 0 ? v[..plus] : v; // without the build's source hash
        }
    }

    public void Open()
    {
        if (Screen == null) return;
        Screen.SetActive(true);
        if (Info != null) Info.text = InfoText(yy);
        if (Licences != null && string.IsNullOrEmpty(Licences.text)) Licences.text = LicenceText();
    }

    public void OnClose()
    {
        if (Screen != null) Screen.SetActive(false);
    }

    public static string InfoText(bool zh) => zh
        ? $"疾风长道  版本 {Version}\n\n用物理搭起来的小车，在无尽的道路、闯关关卡和局域网联机中驾驶。\n\n操作：W A S D 或方向键驾驶，空格刹车，R 复活或重来，V 切换视角，Esc 暂停，F11 全屏；也可以用手柄。按键可在设置中更改。\n\n致谢与许可\n字体：LXGW WenKai 的子集，SIL Open Font License 1.1\n窗口、绘制与声音：raylib 5.5 与 Raylib-cs，zlib/libpng 许可\n物理：Jitter2，MIT 许可\n运行时：.NET，MIT 许可\n音乐与音效由游戏自己合成。许可全文见右侧。"
        : $"Gale Road  version {Version}\n\nDrive a car built from rigid bodies and joints on an endless road, through challenge levels and in LAN play.\n\nControls: W A S D or the arrow keys drive, Space brakes, R revives or retries, V switches the view, Esc pauses, F11 full screen; a gamepad works too. Change the keys in Settings.\n\nCredits and licences\nFont: a subset of LXGW WenKai, SIL Open Font License 1.1\nWindow, drawing and sound: raylib 5.5 and Raylib-cs, zlib/libpng licence\nPhysics: Jitter2, MIT licence\nRuntime: .NET, MIT licence\nThe game synthesises its own music and sounds. The full licence texts are on the right.";

    public static string LicenceText()
    {
        var parts = new List<string>();
        foreach (var f in LicenceFiles)
        {
            var path = Content.PathOf(f);
            // A missing file is a packaging fault worth a log line, not a reason to lose the screen.
            if (File.Exists(path)) parts.Add(File.ReadAllText(path).TrimEnd());
            else Debug.LogError("about: licence file missing: " + path);
        }
        return string.Join("\n\n----------------------------------------\n\n", parts);
    }
}
