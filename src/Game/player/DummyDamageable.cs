using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;

namespace Knockforge.Game.Player;

/// <summary>An inert target: fists aim at it and land (effects, numbers) without changing anything.</summary>
public sealed class DummyDamageable : Component, IDamagable
{
    public Transform? HitPos { get; set; }
    public Collider? Collider { get; set; }
    public bool IsDead { get; set; }
    public float hp { get; set; }

    public bool PreTakeDamage(float damage) => false;
    public void PreResolveDamage(float damage) { }
    public void TakeDamage(float damage, Vector3 dir) { }
    public void OnPlayerTouched() { }
}
