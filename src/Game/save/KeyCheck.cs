using System.Text;
using Engine;

namespace Game;

/// <summary>
/// The two key settings checked at start: a bad one is named in the debug log and, once a process, in the notice
/// dialog, and what depends on it stays off (no save is written; the endless run does not start).
/// </summary>
public static class KeyCheck
{
    private static bool shown;

    /// <summary>The notice for one key setting, or null when it is a key.</summary>
    public static string? Message(string setting, bool yy)
    {
        if (jiamijiemi.KeyProblem(Settings.GetString(setting)) == null) return null;
        int n = Encoding.UTF8.GetByteCount(Settings.GetString(setting) ?? "");
        bool save = setting == FileHr.KeySetting;
        return yy
            ? $"设置 {setting} 有误：密钥必须是{jiamijiemi.KeyBytes}字节，现在是{n}字节。" + (save ? "存档不会写入。" : "无尽模式不能开始。")
            : $"Setting {setting} is wrong: a key must be {jiamijiemi.KeyBytes} bytes, this one is {n}. " + (save ? "Nothing will be saved." : "The endless run cannot start.");
    }

    /// <summary>Every bad key setting's notice, one a line; null when both are keys.</summary>
    public static string? Problems(bool yy)
    {
        var lines = new[] { Message(FileHr.KeySetting, yy), Message(UiKuPaoCanvas.CounterKeySetting, yy) }.OfType<string>().ToArray();
        return lines.Length == 0 ? null : string.Join("\n", lines);
    }

    /// <summary>At start: the debug log names each bad setting, and the notice dialog shows them the first time.</summary>
    public static void ShowOnce(bool yy)
    {
        var text = Problems(yy);
        if (text == null || shown) return;
        shown = true;
        if (FileHr.KeyError() is { } s) Debug.LogError(s);
        if (UiKuPaoCanvas.CounterKeyError() is { } c) Debug.LogError(c);
        UiTiShiMsg.This?.SetMsg(text);
    }

    /// <summary>For tests: the next start shows the dialog again.</summary>
    internal static void Forget() => shown = false;
}
