using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// One button of the level list. Its level is its place among its siblings plus 1; its look (locked, finished,
/// next to play) comes from the level's file, read once when the list is first shown.
/// </summary>
public class UiGK : UiBase, IPointerClickHandler
{
    /// <summary>The lock symbol.</summary>
    public Image suo;
    /// <summary>The tap area; the button answers taps only while this receives them.</summary>
    public Image Click;
    /// <summary>The level number, also the name the level file is read under.</summary>
    public Text Num;
    /// <summary>Marks the next level to play; optional.</summary>
    public GameObject jihuo;
    public Color suoColor = new(0.36f, 0.39f, 0.45f);
    public Color tongGuanColor = new(0.25f, 0.68f, 0.42f);
    public Color jiHuoColor = new(0.96f, 0.71f, 0.2f);

    /// <summary>The level file's fields, split at "+".</summary>
    [NonSerialized] public string[] NTC = { "" };

    public int GK => transform.GetSiblingIndex() + 1;

    public override void Awake()
    {
        Num.text = GK.ToString(CultureInfo.InvariantCulture);
        NTC = FileHr.This.GetKuanKaT(Num.text).Split('+');
        if (NTC.Length < 3 || NTC[1] == "0") WeiTongGuan();
        else if (NTC[1] == "1") SetTongGuan();
    }

    /// <summary>Locked: the lock shows and taps pass by.</summary>
    public void WeiTongGuan() => Look(lockShown: true, numShown: false, taps: false, suoColor, marked: false);

    /// <summary>Finished: the number shows and the level can be replayed.</summary>
    public void SetTongGuan() => Look(lockShown: false, numShown: true, taps: true, tongGuanColor, marked: false);

    /// <summary>The next level to play: neither lock nor number, and it answers taps.</summary>
    public void SetJiHuo() => Look(lockShown: false, numShown: false, taps: true, jiHuoColor, marked: true);

    /// <summary>The completion flag: "1" once finished, "0" for a missing or short file.</summary>
    public string GetTongGuan() => NTC.Length >= 3 ? NTC[1] : "0";

    public void OnPointerClick(PointerEventData e)
    {
        if (!Click.raycastTarget) return;
        ChuangGuanGuanKaHR.This.StarLoadGk(GK);
        UiGkHR.This.SetActive(false);
    }

    private void Look(bool lockShown, bool numShown, bool taps, Color face, bool marked)
    {
        suo.gameObject.SetActive(lockShown);
        Num.gameObject.SetActive(numShown);
        Click.raycastTarget = taps;
        Click.color = face;
        if (jihuo != null) jihuo.SetActive(marked);
    }
}
