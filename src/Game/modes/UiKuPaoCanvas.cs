using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The endless-run screen: the distance line (the record as it stood when the run began, and how far the car is
/// now) and the revive button with its five chances per run.
/// </summary>
public class UiKuPaoCanvas : UiBase
{
    public const int Chances = 5;
    public const string CounterKeySetting = "counterKey";

    public static UiKuPaoCanvas This;

    /// <summary>The distance line.</summary>
    public Text Msg;
    /// <summary>The revive button's label, which counts the chances left so the press that ends the run is no
    /// surprise.</summary>
    public Text FuHuoText;
    /// <summary>The revive chances left, enciphered under <see cref="Sky"/>; only this copy decides anything.</summary>
    [NonSerialized] public string FuHuoCiShu = "";
    /// <summary>The counter key. The screen is hidden at load, so it is read at construction rather than on
    /// creation: the first <see cref="SetActive"/> needs it before the screen has ever been active.</summary>
    [NonSerialized] public string Sky;
    /// <summary>The record when the run began.</summary>
    [NonSerialized] public float maxm;
    /// <summary>The chances left, in plain, for show.</summary>
    [NonSerialized] public int JiHui;

    /// <summary>What is wrong with the counter key setting, naming it; null when it is a key.</summary>
    public static string CounterKeyError()
    {
        var problem = jiamijiemi.KeyProblem(Settings.GetString(CounterKeySetting));
        return problem == null ? null : $"setting {CounterKeySetting}: {problem}; the endless run cannot start";
    }

    public UiKuPaoCanvas()
    {
        This = this;
        Sky = Settings.GetString(CounterKeySetting);
    }

    public override void SetActive(bool b)
    {
        if (b)
        {
            JiHui = Chances;
            FuHuoCiShu = jiamijiemi.jiami(Chances.ToString(CultureInfo.InvariantCulture), Sky);
        }
        base.SetActive(b);
    }

    public override void Start() => maxm = UiKuPaoJiLu.This.GetMaxM();

    public override void Update()
    {
        float now = CarHr.This.GetMi(CarHr.DanjiKey);
        Msg.text = (yy ? "最高纪录:" : "Best: ")
            + maxm.ToString(CultureInfo.InvariantCulture)
            + (yy ? " 现在：" : "   Now: ")
            + UiKuPaoJiLu.Fixed(now, 0);
        if (FuHuoText != null)
            FuHuoText.text = (yy ? "复活 (" : "Revive (") + JiHui.ToString(CultureInfo.InvariantCulture) + (yy ? ")\n-1 钻石" : ")\n-1 diamond");
    }

    /// <summary>The revive button: a revive for a diamond while chances remain, afterwards the run's result.</summary>
    public void OnFuHuo()
    {
        int n = int.Parse(jiamijiemi.jiemi(FuHuoCiShu, Sky), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (n != 0)
        {
            if (!ZuanShiHR.This.ZuanShi__())
            {
                UiADS.This.SetActive(true);
                return;
            }
            JiHui = n - 1;
            FuHuoCiShu = jiamijiemi.jiami((n - 1).ToString(CultureInfo.InvariantCulture), Sky);
            CarHr.This.DanjiFuHuo();
            return;
        }

        UiKuPaoJiLu.This.SetActive(true);
        float d = CarHr.This.GetMi(CarHr.DanjiKey);
        // The unrounded distance decides: 99.96 against a record of 100.0 shows "100.0" and no new record.
        string result = (yy ? "本次记录：" : "This run: ") + UiKuPaoJiLu.Fixed(d, 1);
        if (!(d < UiKuPaoJiLu.This.GetMaxM()))
            result += "\n" + (yy ? "大吉大利，新记录" : "A new record!");
        UiKuPaoJiLu.This.SetShow(result);
    }

    /// <summary>On the way back to the main menu: the distance where the car is now goes to the records.</summary>
    public void OnMain() => UiKuPaoJiLu.This.SetMaxM(CarHr.This.GetMi(CarHr.DanjiKey));
}
