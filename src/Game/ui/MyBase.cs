using Engine;

namespace Game;

/// <summary>Base of nearly every game component: the message log, the notice dialog and the language flag.</summary>
public abstract class MyBase : Behaviour
{
    /// <summary>A line in the message log with the default lifetime.</summary>
    public void SetMsgBox(string s) => MsgBoxListHR.This.SetMsg(s);

    /// <summary>A line in the message log that lives <paramref name="msgtime"/> seconds.</summary>
    public void SetMsgBox(string smsg, float msgtime) => MsgBoxListHR.This.SetMsg(smsg, msgtime);

    /// <summary>Shows the notice dialog, keeping whatever OK callback it carries.</summary>
    public void TiShiBox(string smsg) => UiTiShiMsg.This.SetMsg(smsg);

    /// <summary>True while the game speaks Chinese.</summary>
    public bool yy => YuYanHr.This.yy;
}

/// <summary>Base of the UI panels.</summary>
public abstract class UiBase : MyBase
{
    /// <summary>Shows or hides the panel's own object.</summary>
    [ScenarioCallable]
    public virtual void SetActive(bool b) => gameObject.SetActive(b);
}
