using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The room list, filled from discovery answers one entry per host address and port, and the player-name
/// field used for joining.</summary>
public class UiServeList : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiServeList This = null!;

    /// <summary>The room entries in order of arrival.</summary>
    [NonSerialized] public List<UiIpMsg> ListUiipmsg = new();
    /// <summary>The list's content container; its first child is the inactive entry template.</summary>
    // Wired by its template.
    public Transform list = null!;
    /// <summary>The player's name for joining.</summary>
    public InputField? Inputname;

    public UiServeList() { This = this; }

    public override void Start()
    {
        if (Inputname != null && Inputname.text.Length == 0) Inputname.SetTextWithoutNotify(PlayerName.Remembered());
    }

    /// <summary>Lists a discovery answer unless its host (address and port) is listed already.</summary>
    public void add(MyWip ipmsg)
    {
        string key = ipmsg.IPDk;
        foreach (var e in ListUiipmsg)
            if (e != null && e.GetMsg()?.IPDk == key) return;
        var go = Instantiate(list.GetChild(0).gameObject);
        go.SetActive(true);
        go.transform.SetParent(list, false);
        go.transform.SetAsLastSibling();
        go.transform.localScale = Vector3.One;
        var entry = go.GetComponent<UiIpMsg>() ?? throw new InvalidOperationException("the room list's entry template has no UiIpMsg");
        entry.SetMsg(ipmsg);
        ListUiipmsg.Add(entry);
    }

    /// <summary>Removes every room entry; the template stays.</summary>
    public void ShanChuS()
    {
        foreach (var e in ListUiipmsg)
        {
            if (e == null) continue;
            // Out of sight and out of the layout at once; the object itself goes at the end of the frame.
            e.gameObject.SetActive(false);
            Destroy(e.gameObject);
        }
        ListUiipmsg.Clear();
    }

    /// <summary>The answer of the first entry, in list order, whose toggle is on; null when none is.</summary>
    public MyWip? GetIson()
    {
        foreach (var e in ListUiipmsg)
            if (e != null && e._toggle != null && e._toggle.isOn) return e.GetMsg();
        return null;
    }

    public string GetInputname() => Inputname != null ? Inputname.text : "";
}
