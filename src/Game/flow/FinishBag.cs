using System.Collections;
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Game.Player;
using Zemka.Helpers;

namespace Knockforge.Game.Flow;

/// <summary>
/// A punching bag of the finish row: it takes punches until its hit points are gone, then falls
/// over and stops blocking the runner. A punch that locks on reserves its damage, so the runner's
/// fists never queue more than the bag can take.
/// </summary>
public sealed class FinishBag : Behaviour, IDamagable, IFinishBag
{
    public float maxHP { get; set; } = 1f;
    public float hp { get; set; } = 1f;
    public bool IsDead { get; set; }
    public Transform? HitPos { get; set; }
    public Collider? Collider { get; set; }
    /// <summary>Shows the hit points left.</summary>
    public WorldText? hpText;
    /// <summary>The part that swings when hit and falls when broken.</summary>
    public Transform? body;

    float _reserved;

    public Transform transform => Transform;

    /// <summary>Full hit points and their text.</summary>
    public void Set()
    {
        if (!(maxHP > 0) || !float.IsFinite(maxHP)) maxHP = 1f;
        hp = maxHP;
        IsDead = false;
        _reserved = 0f;
        WriteHp();
    }

    public bool PreTakeDamage(float damage)
    {
        if (IsDead) return true;
        _reserved += MathF.Max(0f, damage);
        return _reserved >= hp;
    }

    public void PreResolveDamage(float damage) => _reserved = MathF.Max(0f, _reserved - MathF.Max(0f, damage));

    public void TakeDamage(float damage, Vector3 dir)
    {
        if (IsDead || !(damage > 0) || !float.IsFinite(damage)) return;
        hp -= damage;
        WriteHp();
        if (hp > 0f)
        {
            if (IsActiveAndEnabled) StartRoutine(Swing());
            return;
        }
        IsDead = true;
        if (Collider != null) Collider.Enabled = false;
        if (hpText != null) hpText.Enabled = false;
        if (IsActiveAndEnabled) StartRoutine(Fall());
    }

    public void OnPlayerTouched() { }

    void WriteHp()
    {
        if (hpText == null) return;
        hpText.Text = MathF.Max(0f, MathF.Ceiling(hp)).ToUnitString();
    }

    IEnumerator Swing()
    {
        if (body == null) yield break;
        for (float t = 0f; t < 1f; t += Runtime.Time.DeltaTime * 5f)
        {
            body.LocalRotation = Rotations.Euler(MathF.Sin(t * MathF.PI) * 14f, 0f, 0f);
            yield return null;
        }
        body.LocalRotation = Quaternion.Identity;
    }

    IEnumerator Fall()
    {
        if (body != null)
        {
            for (float t = 0f; t < 1f; t += Runtime.Time.DeltaTime * 3f)
            {
                body.LocalRotation = Rotations.Euler(85f * t * t, 0f, 0f);
                yield return null;
            }
            body.LocalRotation = Rotations.Euler(85f, 0f, 0f);
        }
        yield return new WaitSeconds(0.6f);
        if (body != null) body.SceneObject.SetActive(false);
    }

    public override string ToString() => "FinishBag " + hp.ToString(CultureInfo.InvariantCulture) + "/" + maxHP.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The HUD progress bar: how far the runner is from the level's start to its finish line.</summary>
public sealed class LevelProgress : Behaviour
{
    public Engine.UI.Slider? slider;
    /// <summary>The finish line (moved to the level's end by the level build).</summary>
    public Transform? finish;

    float _startZ = float.NaN;

    protected override void Update()
    {
        var player = PlayerBehaviour.Instance;
        if (slider == null || player == null || finish == null || !finish.SceneObject.IsAlive) return;
        float z = player.PlayerPos.Z;
        var ui = InGameUI.instance;
        if (float.IsNaN(_startZ) || ui == null || !ui.levelStarted) _startZ = z;
        float length = finish.Position.Z - _startZ;
        slider.SetValueWithoutNotify(length > 0.01f ? Math.Clamp((z - _startZ) / length, 0f, 1f) : 0f);
    }
}
