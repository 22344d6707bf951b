using Downhill.Engine.Effects;
using Downhill.Engine.Messaging;

namespace Downhill.Game.Skiers;

/// <summary>
/// The skier's shot: besides the push every shot gives, it tells what it struck to take damage
/// equal to its force. Scenery has no damage handler and simply ignores the message.
/// </summary>
public sealed class ProjectileOverride : Projectile
{
    public const string DamageMessage = "ApplyDamage";

    public override void ApplyForce(float force)
    {
        base.ApplyForce(force);
        var struck = hitInfo.collider;
        if (struck is null) return;
        struck.gameObject.SendMessage(DamageMessage, force, SendMessageOptions.DontRequireReceiver);
    }
}
