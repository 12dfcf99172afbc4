using Marrowlake.Engine.Liquids;
using Marrowlake.Engine.Physics;
using Marrowlake.Engine.Scenes;

namespace Marrowlake.Game.Level;

/// <summary>A sink: every liquid particle that touches it is gone.</summary>
public sealed class DeleteParticles : Component
{
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var particle = collision.collider as LiquidParticle ?? collision.gameObject.GetComponent<LiquidParticle>();
        particle?.SwitchOff();
    }
}
