using Engine;
using Engine.UI;

namespace Game;

/// <summary>A place a screen keeps free for the message log: while it is shown the log stands there instead of at
/// the left, where the screen's own controls are.</summary>
public sealed class MsgBoxDock : Behaviour
{
    public override void OnEnable()
    {
        if (GetComponent<RectTransform>() is { } rt) MsgBoxListHR.Dock(rt);
    }

    public override void OnDisable()
    {
        if (GetComponent<RectTransform>() is { } rt) MsgBoxListHR.Undock(rt);
    }
}
