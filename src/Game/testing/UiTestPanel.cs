using Engine;
using Engine.UI;

namespace Game;

/// <summary>Handlers of the widget test screen (scenes/test/ui-test.json): log lines, notices and a choice of three.</summary>
public sealed class UiTestPanel : UiBase
{
    public InputField? input;
    public Text? status;
    public Toggle[] choices = Array.Empty<Toggle>();

    public void OnLog() => SetMsgBox((yy ? "测试消息：" : "Test line: ") + input?.text);

    public void OnNotice() =>
        UiTiShiMsg.This.SetMsg(yy ? "要写一条消息吗？" : "Write a log line?", () => SetMsgBox(yy ? "确认了" : "Confirmed"));

    public void OnPick(bool on)
    {
        if (!on) return;
        int i = Array.FindIndex(choices, t => t.isOn);
        if (status != null) status.text = (yy ? "选中：" : "Picked: ") + (i + 1);
    }
}
