using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Zemka.Helpers;

namespace Knockforge.Game.Player;

/// <summary>
/// A compound target: a row of units knocked down one after another. A strong punch overflows
/// from a unit that dies into the next living one; with <see cref="takeDamageByOne"/> every punch
/// removes one hit point from one unit. The compound dies once, when its last unit dies.
/// </summary>
public sealed class MultipleDamageableBehaviour : Behaviour, IDamagable
{
    /// <summary>One unit of the row, with its own hit points and callbacks.</summary>
    public sealed class DamageableUnit
    {
        public Transform? HitPos;
        public Collider? collider;
        public float maxHP;
        public Action? onDied;
        public Action? onTakeDamage;
        public bool isDead;
        public float hp;

        public void Init() => hp = maxHP;

        /// <summary>Takes the hit and returns how much of it the unit absorbed (its hit points before, at most).</summary>
        public float TakeDamage(float damage)
        {
            float before = hp;
            hp = before - damage;
            onTakeDamage?.Invoke();
            if (hp <= 0) Die();
            return MathF.Min(before, damage);
        }

        public void Die()
        {
            if (isDead) return;
            isDead = true;
            onDied?.Invoke();
            if (collider != null && collider.IsAlive) collider.Enabled = false;
        }
    }

    /// <summary>Units hit below this height are out of reach for the closest-unit mode.</summary>
    const float MinUnitHeight = 0.5f;

    public DamageableUnit[]? damageableUnits;
    /// <summary>Run once when the last unit dies.</summary>
    public Action? onAllDied;
    /// <summary>Run after every unit hit.</summary>
    public Action? onDamageTaken;
    public bool takeDamageByOne;
    public bool takeDamageOnPlayerTouched;
    public Collider? Collider { get; set; }
    public bool IsDead { get; set; }
    public float hp { get; set; }
    public bool punchToClosestOne;
    public int killedUnitCount;
    public bool touchedOnce;

    protected override void Awake()
    {
        if (damageableUnits == null) return;
        foreach (var unit in damageableUnits) unit?.Init();
    }

    Transform IDamagable.Transform => HitPos ?? Transform;

    /// <summary>The current unit's hit point: the closest living one, or the next in order. Writing does nothing.</summary>
    public Transform? HitPos
    {
        get
        {
            if (damageableUnits == null || damageableUnits.Length == 0) return null;
            int index = punchToClosestOne ? ClosestUnit : killedUnitCount;
            return index >= 0 && index < damageableUnits.Length ? damageableUnits[index]?.HitPos : null;
        }
        set { }
    }

    /// <summary>
    /// Index of the living unit at reach height nearest the runner on the ground plane (the first
    /// of equals); 0 when none qualifies, -1 without units.
    /// </summary>
    public int ClosestUnit
    {
        get
        {
            if (damageableUnits == null || damageableUnits.Length == 0) return -1;
            int closest = FindClosest();
            return closest < 0 ? 0 : closest;
        }
    }

    int FindClosest()
    {
        if (damageableUnits == null) return -1;
        var runner = PlayerBehaviour.Instance;
        var from = runner != null && runner.IsAlive ? runner.Transform.Position : Transform.Position;
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < damageableUnits.Length; i++)
        {
            var unit = damageableUnits[i];
            if (unit == null || unit.isDead || unit.HitPos == null) continue;
            var point = unit.HitPos.Position;
            if (point.Y < MinUnitHeight) continue;
            float distance = point.Difference2D(from).LengthSquared();
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    public void TakeDamage(float damage, Vector3 dir)
    {
        if (IsDead || damageableUnits == null || damageableUnits.Length == 0) return;
        float remaining = takeDamageByOne ? 1f : damage;
        for (int j = 0; j < damageableUnits.Length; j++)
        {
            if (damageableUnits[j] == null || damageableUnits[j].isDead) continue;
            int a = j;
            if (punchToClosestOne)
            {
                // No living unit in reach: nothing takes the hit (a dead unit must not die again).
                a = FindClosest();
                if (a < 0) break;
            }
            var unit = damageableUnits[a];
            float absorbed = unit.TakeDamage(remaining);
            onDamageTaken?.Invoke();
            if (unit.isDead)
            {
                if (Collider != null && Collider.IsAlive && a + 1 < damageableUnits.Length && damageableUnits[a + 1]?.HitPos is { } next)
                {
                    var node = Collider.Transform;
                    node.Position = node.Position with { Z = next.Position.Z };
                }
                killedUnitCount++;
            }
            remaining -= absorbed;
            if (remaining <= 0) break;
        }
        foreach (var unit in damageableUnits)
            if (unit != null && !unit.isDead) return;
        Die();
    }

    public void Die()
    {
        if (IsDead) return;
        IsDead = true;
        if (Collider != null && Collider.IsAlive) Collider.Enabled = false;
        onAllDied?.Invoke();
    }

    /// <summary>With <see cref="takeDamageOnPlayerTouched"/> the first touch costs the runner its default touch damage.</summary>
    public void OnPlayerTouched()
    {
        if (!takeDamageOnPlayerTouched || IsDead || touchedOnce) return;
        touchedOnce = true;
        PlayerBehaviour.Instance?.TakeDamage(-1, Vector3.Zero);
    }
}
