using System.Numerics;

namespace Zelvor.Engine;

/// <summary>A contact point with the normal pointing toward the receiving object.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>What a collision-begin hook receives: the other collider and the contact points.</summary>
public sealed class Collision2D
{
    /// <summary>The collider that was hit (the other one).</summary>
    public required Collider2D Collider { get; init; }

    /// <summary>The receiving side's own collider.</summary>
    public required Collider2D OtherCollider { get; init; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.SceneObject.Tag;

    /// <summary>The body of the collider that was hit, if it has one.</summary>
    public RigidBody2D? Body => Collider.AttachedBody;

    /// <summary>The other side's velocity minus the receiver's, at first touch.</summary>
    public Vector2 RelativeVelocity { get; init; }

    public IReadOnlyList<ContactPoint2D> Contacts { get; init; } = [];
    public int ContactCount => Contacts.Count;
    public ContactPoint2D GetContact(int index) => Contacts[index];
}
