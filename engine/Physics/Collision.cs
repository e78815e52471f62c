using System.Numerics;

namespace Engine.Physics;

/// <summary>What <c>OnCollisionEnter</c> receives: the other collider, its body and the first contact.</summary>
public sealed class Collision
{
    private readonly ContactPoint m_Contact;
    private ContactPoint[]? m_Contacts;

    internal Collision(Collider collider, ContactPoint contact, Vector3 relativeVelocity)
    {
        Collider = collider;
        m_Contact = contact;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other collider's entity.</summary>
    public Entity Entity => Collider.Entity;

    public Transform Transform => Collider.Transform;

    /// <summary>The other body's velocity minus this one's, at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts => m_Contacts ??= [m_Contact];
    public int ContactCount => 1;
    public ContactPoint GetContact(int index) => index == 0 ? m_Contact : throw new ArgumentOutOfRangeException(nameof(index), $"A collision has one contact; index {index} is out of range.");
}
