using System.Numerics;

namespace Engine;

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>A contact report handed to collision callbacks.</summary>
public sealed class Collision
{
    public Collider collider;
    public Rigidbody rigidbody;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    public Vector3 relativeVelocity;
    public Vector3 impulse;
    internal readonly List<ContactPoint> contactList = new();
    public int contactCount => contactList.Count;
    public ContactPoint GetContact(int i) => contactList[i];
    public ContactPoint[] contacts => contactList.ToArray();
}
