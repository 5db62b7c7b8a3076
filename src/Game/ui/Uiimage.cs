using Engine;
using Engine.UI;

namespace Game;

/// <summary>A hold button's callback: true when pressed, false when let go.</summary>
public delegate void _Click(bool b);

/// <summary>
/// A hold button: pressed while a pointer rests on it, released when the pointer leaves, tinted while held. A
/// touch that begins on it enters it and the end of the touch leaves it, so a finger sliding from one button to
/// the next lets go of the first and presses the second.
/// </summary>
public class Uiimage : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [NonSerialized] public Image? image;
    [NonSerialized] public List<_Click> _OnClick = new();
    /// <summary>The image's colour while held.</summary>
    public Color ClickColor = new(1f, 0.85f, 0.3f, 0.9f);
    /// <summary>The image's own colour, restored on release.</summary>
    [NonSerialized] public Color c;

    public void Add(_Click click) => _OnClick.Add(click);
    public void Remove(_Click click) => _OnClick.Remove(click);

    public override void Start()
    {
        image = GetComponent<Image>();
        if (image != null) c = image.color;
    }

    [NonSerialized] private bool held;

    /// <summary>A pointer rests on the button now.</summary>
    public bool Held => held;

    public void OnPointerEnter(PointerEventData e)
    {
        held = true;
        Call(true);
        if (image != null) image.color = ClickColor;
    }

    public void OnPointerExit(PointerEventData e) => LetGo();

    private void LetGo()
    {
        held = false;
        Call(false);
        if (image != null) image.color = c;
    }

    // A button hidden while held (the touch controls stepping aside) gets no exit from the pointer: let go here,
    // or its command would stay on.
    public override void OnDisable()
    {
        if (held) LetGo();
    }

    // Taken so a press on the button stays on it instead of reaching the panels behind.
    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }
    public void OnPointerClick(PointerEventData e) { }

    private void Call(bool b)
    {
        foreach (var click in _OnClick.ToArray()) click(b);
    }
}
