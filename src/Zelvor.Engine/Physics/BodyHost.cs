using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Zelvor.Engine;

/// <summary>One library body and the colliders whose fixtures it carries.</summary>
internal sealed class BodyHost(PhysicsWorld2D world, Body body, Transform pose, RigidBody2D? rb, Collider2D? staticOwner)
{
    public readonly Body Body = body;
    /// <summary>The transform whose world position and rotation are the body's pose.</summary>
    public readonly Transform Pose = pose;
    public readonly RigidBody2D? Rb = rb;
    /// <summary>Set for the static body behind a collider that has no rigid body above it.</summary>
    public readonly Collider2D? StaticOwner = staticOwner;
    public readonly List<Collider2D> Colliders = new(2);
    public int SyncedChange = pose.ChangeCount;
    public Vector2 WrittenPosition = pose.Position2D;
    public float WrittenRotation = pose.Rotation;
    public bool MassQueued, Removed, MoveQueued;
    /// <summary>Moved by code while no moving body could reach it: the library's body waits where it was.</summary>
    public bool Parked;
    /// <summary>The bands of height it is filed under while parked.</summary>
    public int ParkBandLo, ParkBandHi;
    /// <summary>How far its shapes reach from the body's origin, at the most.</summary>
    public float Extent;
    public int Index, BodyIndex;
    public bool RestoreAngular, RestoreLinear;
    public float SavedAngular, SweptAngular;
    public AVec SavedLinear, SweptLinear;

    public bool InSync => Pose.ChangeCount == SyncedChange;

    /// <summary>A transform it depends on changed: look at it before the next step.</summary>
    public void Moved()
    {
        if (MoveQueued || Removed) return;
        MoveQueued = true;
        world.Bodies.HostMoved(this);
    }

    /// <summary>Teleports the body to its transform (no sweep).</summary>
    public void TakeTransform()
    {
        if (Removed || world.IsStepping) return;
        Body.SetTransform(PhysicsWorld2D.ToAether(Pose.Position2D), Pose.Rotation * PhysicsWorld2D.DegToRad);
        SyncedChange = Pose.ChangeCount;
    }

    public Matrix3x2 InversePose()
    {
        var m = Matrix3x2.CreateRotation(Pose.Rotation * PhysicsWorld2D.DegToRad) * Matrix3x2.CreateTranslation(Pose.Position2D);
        Matrix3x2.Invert(m, out var inv);
        return inv;
    }
}
