using Engine;

namespace Game;

/// <summary>A handler of trigger events: the other collider.</summary>
#pragma warning disable CS8981 // kept lower-case: the game's trigger handlers are declared with this name
public delegate void w(Collider other);
#pragma warning restore CS8981

/// <summary>
/// Relays the enter, stay and leave events of the trigger volume on its object to handlers subscribed at run
/// time (diamond pickups, a level's goal). Handlers run in subscription order.
/// </summary>
public sealed class MyTriffer : MyBase
{
    public event w? _OnEnter;
    public event w? _OnStay;
    public event w? _OnExit;

    public override void OnTriggerEnter(Collider other)
    {
        var h = _OnEnter;
        if (h == null) return;
        Debug.Log(other.gameObject.name);
        h(other);
    }

    public override void OnTriggerStay(Collider other) => _OnStay?.Invoke(other);

    public override void OnTriggerExit(Collider other) => _OnExit?.Invoke(other);
}
