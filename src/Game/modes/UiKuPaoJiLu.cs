using System.Globalization;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The records panel: the best distance read from and saved to the record file, and the panel's buttons.</summary>
public class UiKuPaoJiLu : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiKuPaoJiLu This = null!;

    /// <summary>The panel's result text.</summary>
    // Wired by its template.
    public Text text = null!;

    public UiKuPaoJiLu() { This = this; }

    /// <summary>The record file's plain content.</summary>
    public string GetMaxMsg() => FileHr.This.GetKuPaoJiLu();

    /// <summary>The best distance; 0 when the file holds no number (the first launch's "Null" among them).</summary>
    [ScenarioCallable]
    public float GetMaxM()
    {
        string field = GetMaxMsg().Split('+')[0];
        if (field.Length == 0) return 0f;
        if (FileHr.Num(field) && float.TryParse(field, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
                CultureInfo.InvariantCulture, out float m))
            return m;
        Debug.Log(":" + field + ":");
        return 0f;
    }

    /// <summary>Saves <paramref name="m"/>, to one decimal, if it beats the record.</summary>
    public void SetMaxM(float m)
    {
        if (m > GetMaxM()) FileHr.This.SetKuPaoJiLu(Fixed(m, 1));
    }

    /// <summary><paramref name="v"/> in fixed-point with that many decimals; a value that rounds to zero shows no
    /// minus sign, as a car a hair behind the start line is at 0.</summary>
    public static string Fixed(float v, int decimals)
    {
        string s = v.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return s.StartsWith('-') && s.AsSpan(1).Trim("0.").IsEmpty ? s[1..] : s;
    }

    public void SetShow(string s) => text.text = s;

    /// <summary>The close button.</summary>
    public void OnGuanBI() => SetActive(!gameObject.activeSelf);

    /// <summary>The return button: straight back to the main menu, recording the run on the way.</summary>
    public void OnMain() => GameModHR.This.main();

    public void OnKanGuangKao() { }
}
