namespace Game;

/// <summary>The host-side receiver of a client's control keys. Only the type the car refers to; the key relay
/// work completes it.</summary>
public class JieShouKey : MyBase
{
}
