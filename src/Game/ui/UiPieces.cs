using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The few shapes that screens built in code (rather than from a template) are made of.</summary>
internal static class UiPieces
{
    /// <summary>An empty rectangle under <paramref name="parent"/>, pivoted at its bottom centre.</summary>
    public static GameObject Piece(GameObject parent, string name, Vector2 min, Vector2 max, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>One line of white text that clicks pass through.</summary>
    public static Text Label(GameObject parent, string name, Vector2 min, Vector2 max, Vector2 pos, Vector2 size, float font, TextAnchor align)
    {
        var t = Piece(parent, name, min, max, pos, size).AddComponent<Text>();
        t.fontSize = font;
        t.alignment = align;
        t.wrap = false;
        t.color = Color.white;
        t.raycastTarget = false;
        return t;
    }
}
