using Engine;
using Engine.UI;

namespace Game;

/// <summary>What the notice dialog's OK runs.</summary>
public delegate void On();

/// <summary>The notice dialog: a message, OK and Cancel; OK may run a callback.</summary>
public sealed class UiTiShiMsg : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiTiShiMsg This = null!;

    public On? _On;
    // Wired by its template.
    public Text texMsg = null!;

    public UiTiShiMsg() { This = this; }

    [ScenarioCallable]
    public void SetMsg(string msg)
    {
        gameObject.SetActive(true);
        texMsg.text = msg;
    }

    public void SetMsg(string msg, On _on)
    {
        gameObject.SetActive(true);
        texMsg.text = msg;
        _On = _on;
    }

    /// <summary>OK: hide, then run the callbacks (which stay set).</summary>
    public void Ok()
    {
        gameObject.SetActive(false);
        if (_On != null)
        {
            Debug.Log(LogLines.NoticeReturn);
            _On();
        }
    }

    /// <summary>Cancel: drop the callbacks and hide.</summary>
    public void No()
    {
        _On = null;
        gameObject.SetActive(false);
    }
}
