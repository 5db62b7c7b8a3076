using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The fall prompt. Watches the car the local input drives and, once it has left the road for good (stopped by
/// a fall or by water, well below where its wheels last touched, or falling with nothing under it), shows
/// <see cref="text"/> and lets the revive buttons flash (<see cref="DiaoLuoGaoLiang"/>) and the chase camera
/// hold still. The fall check far below still stops the car; this only tells the player sooner.
/// </summary>
public sealed class DiaoLuoTiShi : MyBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static DiaoLuoTiShi This = null!;

    /// <summary>Metres below the last height at which a wheel touched that count as off the road, while no wheel
    /// touches.</summary>
    public const float WellBelow = 10f;
    /// <summary>How far down a falling car looks for something to land on.</summary>
    public const float Reach = 40f;
    /// <summary>Seconds a car must fall with nothing under it before it counts as gone: a jump over a gap lands
    /// sooner.</summary>
    public const float Debounce = 0.6f;

    /// <summary>The prompt; its object is shown while the car counts as fallen.</summary>
    public Text? text;

    /// <summary>The local car has left the road.</summary>
    [NonSerialized] public bool Fallen;

    private CarBase? car;
    private float groundY, outFor;

    public DiaoLuoTiShi() { This = this; }

    public override void Start()
    {
        if (text != null) text.gameObject.SetActive(false);
    }

    public override void Update()
    {
        var c = Controller.This != null ? Controller.This.CB : null;
        bool fallen = c != null && Watch(c);
        // Written every frame it shows: the key named follows the device the player picks up.
        // A replay revives by itself where its run did.
        if (fallen && text != null)
            text.text = (yy ? "掉下去了！" : "Off the road!") + (Controller.Playback != null ? "" : "\n" + WayBack(yy));
        Fallen = fallen;
        if (text != null && text.gameObject.activeSelf != fallen) text.gameObject.SetActive(fallen);
    }

    /// <summary>A wheel of the car touches something now (not in the sensor's grace period after a contact).</summary>
    public static bool Touching(CarBase c)
    {
        foreach (var w in c.lunzi)
            if (w != null && w.lunxx != null && w.lunxx.bengdi && !w.lunxx.y) return true;
        return false;
    }

    /// <summary>How to get going again, naming the revive key of the device last used: "Press R to revive
    /// (-1 diamond)"; in a challenge level the key restarts the level.</summary>
    public static string WayBack(bool zh)
    {
        bool level = GameModHR.This != null && GameModHR.This.mod == GameModHR.ChuangGuan;
        return level
            ? KeyBindings.Prompt(KeyBindings.Revive, zh, "重来本关（-1 钻石）", "to retry the level (-1 diamond)")
            : KeyBindings.Prompt(KeyBindings.Revive, zh, "复活（-1 钻石）", "to revive (-1 diamond)");
    }

    private bool Watch(CarBase c)
    {
        if (c.Mris == null || c.Mris.Length == 0 || c.Mris[0] == null) return false;
        var body = c.Mris[0];
        var p = body.transform.position;
        if (c != car)
        {
            car = c;
            groundY = p.Y;
            outFor = 0;
        }
        if (c.Fallen) return true;

        // Touching now: the sensor's grace period after a contact ends does not count, or the height at which a
        // car left a ledge would be taken for ground.
        bool grounded = Touching(c);
        // A car that has landed somewhere lower (a terrace below, a ledge) drives on from there.
        if (grounded) groundY = p.Y;
        if (p.Y < groundY - WellBelow) return true;

        bool nothingBelow = !grounded && body.velocity.Y < -2f
            && !Physics.Raycast(p, -Vector3.UnitY, Reach, ~(1 << CameraController.IgnoredLayer));
        outFor = nothingBelow ? outFor + Time.deltaTime : 0;
        return outFor >= Debounce;
    }
}

/// <summary>A revive button that flashes while the local car has fallen, so the way back is plain to see.</summary>
public sealed class DiaoLuoGaoLiang : Behaviour
{
    public Color flash = new(1f, 0.85f, 0.2f);
    /// <summary>Flashes a second.</summary>
    public float rate = 2.5f;

    private Image? image;
    private Color own;
    private float ownOutline;
    private bool lit;

    public override void Start()
    {
        image = GetComponent<Image>();
        if (image == null) return;
        own = image.color;
        ownOutline = image.outlineWidth;
    }

    public override void Update()
    {
        if (image == null) return;
        bool on = DiaoLuoTiShi.This != null && DiaoLuoTiShi.This.Fallen;
        if (on)
        {
            float k = 0.5f + 0.5f * MathF.Sin(Time.time * rate * MathF.Tau);
            image.color = Color.Lerp(own, flash, k);
            image.outlineWidth = ownOutline + 4f * k;
            lit = true;
        }
        else if (lit)
        {
            image.color = own;
            image.outlineWidth = ownOutline;
            lit = false;
        }
    }
}
