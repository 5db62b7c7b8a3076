using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>The language switch and a message log with its entry template: what every game component's log lines
/// and language checks need in a scene built by code. The road bench compiles this file too: no test framework here.</summary>
public static class TestShell
{
    public static MsgBoxListHR Build()
    {
        new GameObject("YuYan").AddComponent<YuYanHr>();
        var log = new GameObject("Log").AddComponent<MsgBoxListHR>();
        var list = new GameObject("List");
        list.transform.SetParent(log.transform);
        var entry = new GameObject("Entry");
        entry.SetActive(false);
        entry.transform.SetParent(log.transform);
        var msg = entry.AddComponent<Msg>();
        msg.text = entry.AddComponent<Text>();
        log.list = list.transform;
        log.Obj = msg;
        return log;
    }
}
