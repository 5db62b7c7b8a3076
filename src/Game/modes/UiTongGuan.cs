using Engine;
using Engine.UI;

namespace Game;

/// <summary>The completion panel: how many attempts the level took, and the button on to the next level.</summary>
public class UiTongGuan : UiBase
{
    public static UiTongGuan This;

    /// <summary>The completion message.</summary>
    public Text text;
    /// <summary>The button's label while a next level exists.</summary>
    public GameObject xiaYiGuan;
    /// <summary>The button's label after the last level, when it leads back to the level list.</summary>
    public GameObject lieBiao;

    public UiTongGuan() { This = this; }

    public void TongGuang(string msg) => text.text = msg;

    public override void SetActive(bool b)
    {
        base.SetActive(b);
        if (!b) return;
        bool next = ChuangGuanGuanKaHR.This.HasNext;
        if (xiaYiGuan != null) xiaYiGuan.SetActive(next);
        if (lieBiao != null) lieBiao.SetActive(!next);
    }

    /// <summary>The next-level button.</summary>
    public void OnXiaYiGuan()
    {
        SetActive(false);
        ChuangGuanGuanKaHR.This.XiaYiGuan();
    }
}
