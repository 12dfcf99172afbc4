using Marrowlake.Engine.Scenes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Marrowlake.Engine.Physics;

/// <summary>
/// One body in the Aether world: either a <see cref="Rigidbody2D"/>, or the stand-in body that carries the
/// colliders of an object without one. The stand-in is static until its transform moves, then kinematic,
/// so a pin slid by its transform pushes liquid and rocks out of its way.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(GameObject obj, Rigidbody2D? owner)
    {
        Object = obj;
        Owner = owner;
    }

    public readonly GameObject Object;
    public readonly Rigidbody2D? Owner;
    public readonly List<Collider2D> Colliders = new();
    public AetherBody? Body;
    public bool Dirty = true;
    public bool MassDirty = true;
    public bool Placed;
    /// <summary>True in a step where the body chases a new transform pose by velocity.</summary>
    public bool Chasing;
    /// <summary>The transform's version that the body already agrees with.</summary>
    public long SyncedVersion = -1;
    /// <summary>Pose at the start of the current step; liquids sweep from here to the pose after the step.</summary>
    public AXf Pose0;
    public bool Removed;
    /// <summary>Half the smallest side of its pieces: how far it may move in a step without continuous collision.</summary>
    public float Extent = 0.5f;

    public bool IsLoose => Owner is null;

    public void MarkDirty() => Dirty = true;
    public void MarkMassDirty() => MassDirty = true;

    public RigidbodyType2D Type => Owner?.bodyType ?? (Body?.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic ? RigidbodyType2D.Kinematic : RigidbodyType2D.Static);
}
