using Engine;

namespace Game;

/// <summary>
/// A diamond standing in the world. The first car to touch it earns one diamond; the gem vanishes at once while
/// its sound plays, and the pickup is removed two seconds later.
/// </summary>
public sealed class ZuanShi : MyBase
{
    /// <summary>How long the taken pickup stays, so that its sound plays out.</summary>
    public const float RemoveAfter = 2f;

    public MyTriffer mt;
    public AudioSource As;
    /// <summary>The visible gem.</summary>
    public Renderer r;
    /// <summary>Taken: set once, when the pickup pays.</summary>
    public bool a;

    public override void Start() => mt._OnEnter += OnEnter;

    public void OnEnter(Collider other)
    {
        // A car's several colliders can all enter in one step; the first one takes it.
        if (a) return;
        var body = other.attachedRigidbody;
        if (body == null || body.gameObject.GetComponentInParent<CarBase>() == null) return;
        a = true;
        ZuanShiHR.This.ZuanShiADDOne();
        if (As != null) As.Play();
        DestroyImmediate(r);
        Destroy(gameObject, RemoveAfter);
    }
}
