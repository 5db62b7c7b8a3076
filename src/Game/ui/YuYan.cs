using Engine;
using Engine.UI;

namespace Game;

/// <summary>A static label shown in Chinese (<see cref="H"/>) or English (<see cref="Y"/>). With a
/// <see cref="key"/> it also names the control bound to that action on the device used last, "Retry (R)", and
/// follows a rebinding or a change of device while shown.</summary>
public sealed class YuYan : UiBase
{
    public string Y = "";
    public string H = "";
    /// <summary>A <see cref="KeyBindings"/> action id whose control the label names, or empty.</summary>
    public string key = "";
    public Text? tex;

    [NonSerialized] private bool chinese;

    public override void Awake() => tex = GetComponent<Text>();

    public override void Start() => YuYanHr.This.Add(this);

    public override void Update()
    {
        if (!string.IsNullOrEmpty(key)) Show();
    }

    public void SetY() { chinese = false; Show(); }
    public void SetH() { chinese = true; Show(); }

    /// <summary>The label's text in a language: the words, then the bound control in brackets when there is one
    /// (none on a touch screen, or when the action has no key on the device).</summary>
    public string LabelText(bool zh)
    {
        var words = zh ? H : Y;
        if (string.IsNullOrEmpty(key)) return words;
        var name = KeyBindings.ControlName(key, zh);
        return name == null ? words : words + " (" + name + ")";
    }

    private void Show()
    {
        if (tex == null) return;
        var t = LabelText(chinese);
        if (tex.text != t) tex.text = t;
    }
}
