namespace Engine;

/// <summary>Base of every collision shape component.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
