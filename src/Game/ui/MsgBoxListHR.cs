using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The message log: short lines that each remove themselves after their lifetime.</summary>
public sealed class MsgBoxListHR : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static MsgBoxListHR This = null!;

    /// <summary>The scroll view's content container; every line is a child of it.</summary>
    public Transform? list;
    // Wired by its template.
    public ScrollRect _ScrollRect = null!;
    /// <summary>The inactive entry template; its MaxTime is the default lifetime.</summary>
    // Wired by its template.
    public Msg Obj = null!;

    public MsgBoxListHR() { This = this; }

    public override void Awake() => ScenarioHooks.VisibleLogLines = () => This != null ? This.Lines() : Array.Empty<string>();

    [ScenarioCallable]
    public void SetMsg(string m) => Add(m, null);

    [ScenarioCallable]
    public void SetMsg(string m, float Msgtime) => Add(m, Msgtime);

    private void Add(string m, float? lifetime)
    {
        var go = Instantiate(Obj.gameObject);
        go.transform.SetParent(list, false);
        go.transform.SetAsLastSibling();
        go.transform.localScale = Vector3.One;
        var msg = go.GetComponent<Msg>() ?? throw new InvalidOperationException("the message template has no Msg");
        if (lifetime is float t) msg.SetMsg(m, t);
        else msg.SetMsg(m);
        go.SetActive(true);
    }

    /// <summary>The texts of the lines on screen (not scrolled out of the view), oldest first.</summary>
    public IEnumerable<string> Lines()
    {
        if (list == null) return Array.Empty<string>();
        var lines = new List<string>();
        foreach (var child in list.Children)
        {
            if (!child.gameObject.activeInHierarchy) continue;
            var msg = child.GetComponent<Msg>();
            if (msg != null && UiAutomation.IsVisible(msg.text)) lines.Add(msg.text.text);
        }
        return lines;
    }
}
