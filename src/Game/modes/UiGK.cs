using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// One button of the level list. Its level is its place among its siblings plus 1; its look (locked, finished,
/// next to play) comes from the level's file, read once when the list is first shown. Every tile shows its
/// number; a finished one also shows its best time and the medal that time won.
/// </summary>
public class UiGK : UiBase, IPointerClickHandler
{
    /// <summary>The lock symbol.</summary>
    // Wired by its template.
    public Image suo = null!;
    /// <summary>The tap area; the button answers taps only while this receives them.</summary>
    // Wired by its template.
    public Image Click = null!;
    /// <summary>The level number, also the name the level file is read under.</summary>
    // Wired by its template.
    public Text Num = null!;
    /// <summary>Marks the next level to play; optional.</summary>
    public GameObject? jihuo;
    public Color suoColor = new(0.36f, 0.39f, 0.45f);
    public Color tongGuanColor = new(0.25f, 0.68f, 0.42f);
    public Color jiHuoColor = new(0.96f, 0.71f, 0.2f);

    /// <summary>The level file's fields, split at "+".</summary>
    [NonSerialized] public string[] NTC = { "" };

    public int GK => transform.GetSiblingIndex() + 1;

    /// <summary>The best time under the number; made by the tile itself.</summary>
    // Made in Awake.
    [NonSerialized] public Text Best = null!;
    /// <summary>The medal's disc in the corner; made by the tile itself.</summary>
    [NonSerialized] public Image MedalDisc = null!;
    /// <summary>The medal the best time won.</summary>
    [NonSerialized] public Medal Medal;

    public override void Awake()
    {
        Num.text = GK.ToString(CultureInfo.InvariantCulture);
        MakeRecordMarks();
        ReadFile();
    }

    private void ReadFile()
    {
        NTC = FileHr.This.GetKuanKaT(Num.text).Split('+');
        if (NTC.Length < 3 || NTC[1] == "0") WeiTongGuan();
        else if (NTC[1] == "1") SetTongGuan();
    }

    /// <summary>Reads the level's file and best time again: the list shown after a finish shows it.</summary>
    public void Refresh()
    {
        ShowRecord();
        ReadFile();
    }

    /// <summary>Locked: the lock shows, the number small in the corner, and taps pass by.</summary>
    public void WeiTongGuan() => Look(lockShown: true, bigNumber: false, taps: false, suoColor, marked: false);

    /// <summary>Finished: the number shows large, the best time and medal under it, and the level can be
    /// replayed.</summary>
    public void SetTongGuan() => Look(lockShown: false, bigNumber: true, taps: true, tongGuanColor, marked: false);

    /// <summary>The next level to play: its mark, the number in the corner, and it answers taps.</summary>
    public void SetJiHuo() => Look(lockShown: false, bigNumber: false, taps: true, jiHuoColor, marked: true);

    private void MakeRecordMarks()
    {
        var bestGo = new GameObject("Best");
        var brt = bestGo.AddComponent<RectTransform>();
        bestGo.transform.SetParent(transform, false);
        brt.anchorMin = new Vector2(0, 1);
        brt.anchorMax = new Vector2(1, 1);
        brt.pivot = new Vector2(0.5f, 1);
        brt.anchoredPosition = new Vector2(0, -6);
        brt.sizeDelta = new Vector2(-8, 30);
        Best = bestGo.AddComponent<Text>();
        Best.fontSize = 24;
        Best.alignment = TextAnchor.MiddleCenter;
        Best.wrap = false;
        Best.color = Color.white;
        Best.shadowColor = new Color(0, 0, 0, 0.5f);
        Best.raycastTarget = false;

        var discGo = new GameObject("Medal");
        var drt = discGo.AddComponent<RectTransform>();
        discGo.transform.SetParent(transform, false);
        drt.anchorMin = drt.anchorMax = new Vector2(1, 0);
        drt.pivot = new Vector2(1, 0);
        drt.anchoredPosition = new Vector2(-8, 8);
        drt.sizeDelta = new Vector2(30, 30);
        MedalDisc = discGo.AddComponent<Image>();
        MedalDisc.shape = ImageShape.Circle;
        MedalDisc.color = LevelRecords.MedalColor(Medal);
        MedalDisc.outlineColor = Color.white;
        MedalDisc.outlineWidth = 2;
        MedalDisc.raycastTarget = false;
        ShowRecord();
    }

    private void ShowRecord()
    {
        var record = LevelRecords.Get(GK);
        Medal = Medal.None;
        if (record != null)
        {
            var template = ChuangGuanGuanKaHR.HasLevel(GK) ? Resources.Load(ChuangGuanGuanKaHR.TemplatePath(GK)) : null;
            Medal = LevelRecords.MedalFor(record.Seconds, template?.GetComponent<GkBase>());
        }
        Best.text = record != null ? LevelRecords.Time(record.Seconds) : "";
        MedalDisc.color = LevelRecords.MedalColor(Medal);
        MedalDisc.gameObject.SetActive(Medal != Medal.None);
    }

    /// <summary>The completion flag: "1" once finished, "0" for a missing or short file.</summary>
    public string GetTongGuan() => NTC.Length >= 3 ? NTC[1] : "0";

    public void OnPointerClick(PointerEventData e)
    {
        if (!Click.raycastTarget) return;
        ChuangGuanGuanKaHR.This.StarLoadGk(GK);
        UiGkHR.This.SetActive(false);
    }

    private void Look(bool lockShown, bool bigNumber, bool taps, Color face, bool marked)
    {
        suo.gameObject.SetActive(lockShown);
        Num.gameObject.SetActive(true);
        var rt = Num.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"level {GK}: its number has no RectTransform");
        if (bigNumber)
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = new Vector2(0, 8);
            rt.sizeDelta = Vector2.Zero;
            Num.fontSize = 64;
        }
        else
        {
            // Small in the top left corner, clear of the lock and of the next-to-play mark.
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(8, 4);
            rt.sizeDelta = new Vector2(44, 36);
            Num.fontSize = 28;
        }
        if (Best != null) Best.gameObject.SetActive(bigNumber);
        Click.raycastTarget = taps;
        Click.color = face;
        if (jihuo != null) jihuo.SetActive(marked);
    }
}
