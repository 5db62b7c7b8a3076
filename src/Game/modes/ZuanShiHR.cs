using System.Globalization;
using Engine.UI;

namespace Game;

/// <summary>
/// The diamond counter and the operations that spend and pay diamonds. The count lives only in the save store:
/// each operation reads it, writes it back and reads it again for the counter.
/// </summary>
public sealed class ZuanShiHR : MyBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static ZuanShiHR This = null!;

    /// <summary>The on-screen counter.</summary>
    public Text? text;

    public ZuanShiHR() { This = this; }

    public override void Start() => ShowCount();

    /// <summary>Spends one diamond; false, changing nothing, when there is none to spend.</summary>
    public bool ZuanShi__()
    {
        int c = FileHr.This.GetZuanShi();
        if (c <= 0) return false;
        FileHr.This.SetZuanShi(Decimal(c - 1L));
        ShowCount();
        SetMsgBox(yy ? "钻石-1" : "Diamond -1");
        return true;
    }

    /// <summary>A diamond pickup.</summary>
    public void ZuanShiADDOne()
    {
        Add(1, yy ? "得到1钻石" : "You got 1 diamond");
        PlayStats.Add(diamonds: 1);
    }

    /// <summary>A rewarded advertisement.</summary>
    public void ZuanShiADD() => Add(20, yy ? "得到20钻石" : "You got 20 diamonds");

    /// <summary>The banner top-up and a finished level; both thank the player the same way.</summary>
    public void ZuanShiADD5() => Add(5, yy ? "广告横幅送你5钻石，谢谢你的支持。" : "The banner ad gives you 5 diamonds. Thank you for your support!");

    public int GetZhanShi() => FileHr.This.GetZuanShi();

    private void Add(int k, string message)
    {
        // Without a save key no count can be kept; the start-up notice has said so, once.
        if (!FileHr.This.KeyOk) return;
        // Pickups seen in a replay played back are not the player's.
        if (Controller.Playback != null) return;
        FileHr.This.SetZuanShi(Decimal(FileHr.This.GetZuanShi() + (long)k));
        SetMsgBox(message, 10f);
        ShowCount();
    }

    private void ShowCount()
    {
        if (text != null) text.text = Decimal(FileHr.This.GetZuanShi());
    }

    // The file holds a 32-bit count, so a sum past its top stays at the top instead of wrapping negative.
    private static string Decimal(long n) => Math.Clamp(n, int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture);
}
