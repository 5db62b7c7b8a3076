using Engine;
using Engine.UI;

namespace Game;

/// <summary>A static label shown in Chinese (<see cref="H"/>) or English (<see cref="Y"/>).</summary>
public sealed class YuYan : UiBase
{
    public string Y = "";
    public string H = "";
    public Text tex;

    public override void Awake() => tex = GetComponent<Text>();

    public override void Start() => YuYanHr.This.Add(this);

    public void SetY() { if (tex != null) tex.text = Y; }
    public void SetH() { if (tex != null) tex.text = H; }
}
