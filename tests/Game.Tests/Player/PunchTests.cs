/*
 * Checks the punch routine of SpecialAttackHandler: the pattern of hands, the timing, the return
 * to idle and which punches land. StubFighter stands in for the player, so a test sets speed,
 * damage and what the cast sees without the rest of a fighter. Attack reserves damage on its
 * target, winds up, travels and returns; a reservation must end in a hit or be given back.
 * RecordingTarget keeps both lists, so a test can compare them after stepping the host.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

/// <summary>A fighter for the punch routine alone: its speed, damage and what its cast sees are set by the test.</summary>
sealed class StubFighter : Component, IPVPPlayer
{
    /// <summary>
    /// Null means that the cast sees nothing. Tests change it after Attack to alter what the punch
    /// meets on its way.
    /// </summary>
    public Collider? Ahead;
    public bool isAttacking { get; set; }
    public bool setArmsToAnim { get; set; }
    /// <summary>
    /// With both arms null the routine has to keep its timing and deal its hits without any bones
    /// to move.
    /// </summary>
    public PlayerArm? rightArm => null;
    public PlayerArm? leftArm => null;
    public Vector3 targetPos { get; set; }
    public float fistScale => 1f;
    public float Damage { get; set; } = 3f;
    public float AttackSpeed { get; set; } = 1.6f;
    public bool IsDead => false;
    public Color DamageColor { get; set; }
    public Vector3 DamagePos { get; set; }

    /// <summary>
    /// Length and position are ignored, so distance and facing have no effect here; punches refused
    /// for those reasons are refused by the handler itself. A destroyed collider counts as nothing
    /// seen.
    /// </summary>
    public bool CastSphere(out RaycastHit hit, float? length = null, Vector3? checkPos = null)
    {
        hit = new RaycastHit { Collider = Ahead };
        return Ahead != null && Ahead.IsAlive;
    }
}

public sealed class PunchTests : IDisposable
{
    readonly FighterHost _host = new();

    public void Dispose() => _host.Dispose();

    (SpecialAttackHandler, StubFighter) Fighter(float z = 0f, bool facingBack = false)
    {
        var obj = new SceneObject(_host.Rt, "Fighter");
        obj.Transform.Position = new Vector3(0f, 0f, z);
        // Half a turn makes the fighter face -z, as a bot running toward the player does.
        if (facingBack) obj.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
        var fighter = obj.AddComponent(new StubFighter());
        var handler = obj.AddComponent(new SpecialAttackHandler { player = fighter, anim = Spy() });
        return (handler, fighter);
    }

    // An animator that only keeps its parameters, so a test can see which were set.
    Animator Spy()
    {
        // The controller gets parameters but no states, so nothing uses up a trigger and GetBool
        // can still read "idle" or "doubleAttack" after it was fired.
        var c = new AnimatorController("spy").AddTrigger("attack").AddTrigger("doubleAttack").AddTrigger("throwChain").AddTrigger("idle")
            .AddBool("isLeft").AddBool("isRunning").AddBool("isFlying").AddBool("isSkate").AddBool("isCurved").AddFloat("attackSpeed");
        return new SceneObject(_host.Rt, "Spy").AddComponent(new Animator(c));
    }

    /// <summary>
    /// One letter or digit stands for one punch. Hammering gives three rights and a left;
    /// LRTPunches left, right, both. A volume of -1 marks the style whose bulge varies: 0.5 for the
    /// punch with both hands and 0 for the others.
    /// </summary>
    [Theory]
    [InlineData(SpecialAttackType.None, "RLRLRLRLRL", "0000000000", 0.1f)]
    [InlineData(SpecialAttackType.Tumbles, "RLRLRLRLRL", "0000000000", 0.1f)]
    [InlineData(SpecialAttackType.Flying, "RLRLRLRLRL", "0000000000", 0.1f)]
    [InlineData(SpecialAttackType.Projectile, "RLRLRLRLRL", "0000000000", 0.1f)]
    [InlineData(SpecialAttackType.Angel, "RLRLRLRLRL", "0000000000", 0.1f)]
    [InlineData(SpecialAttackType.Fireman, "RLRLRLRLRL", "0000000000", 0.1f)]
    [InlineData(SpecialAttackType.Hammering, "RRRLRRRLRR", "0000000000", 0.1f)]
    [InlineData(SpecialAttackType.LRTPunches, "LRBLRBLRBL", "0000000000", -1f)]
    // Angles in steps of 15 degrees: 0, 0, 15, 15, 30, 30, 45, 45, 60, 60, then from 0 again.
    [InlineData(SpecialAttackType.CurvedPunches, "LRLRLRLRLRLR", "001122334400", 2f)]
    public void Each_style_chooses_its_hands_angles_and_bulge_punch_by_punch(SpecialAttackType style, string hands, string angles, float volume)
    {
        var (handler, _) = Fighter();
        handler.ChangeAttackType(style);
        var seenHands = "";
        var seenAngles = "";
        var volumes = new List<float>();
        for (int i = 0; i < hands.Length; i++)
        {
            // The state is read before ChangeHand, so the first letter is the hand the style
            // starts with. Any value but 0, 1 or 2 becomes '?' and fails the comparison.
            seenHands += handler.isRight switch { 0 => 'L', 1 => 'R', 2 => 'B', _ => '?' };
            seenAngles += (char)('0' + (int)(handler.angle / 15f));
            volumes.Add(handler.punchVolume);
            handler.ChangeHand();
        }
        Assert.Equal(hands, seenHands);
        Assert.Equal(angles, seenAngles);
        if (volume >= 0f) Assert.All(volumes, v => Assert.Equal(volume, v));
        else Assert.Equal([0f, 0f, 0.5f, 0f, 0f, 0.5f, 0f, 0f, 0.5f, 0f], volumes);
    }

    /// <summary>
    /// The nine styles have the values 0 to 8, so 9 is the first one outside.
    /// </summary>
    [Fact]
    public void A_style_outside_the_nine_is_refused()
    {
        var (handler, _) = Fighter();
        Assert.Throws<ArgumentOutOfRangeException>(() => handler.ChangeAttackType((SpecialAttackType)9));
    }

    /// <summary>
    /// Both hands is the value 2, which a plain switch between 0 and 1 doesn't expect. After the
    /// change of style the next hands must be 1 and then 0.
    /// </summary>
    [Fact]
    public void Leaving_the_both_hands_mode_for_an_alternating_style_still_alternates()
    {
        var (handler, _) = Fighter();
        handler.ChangeAttackType(SpecialAttackType.LRTPunches);
        handler.ChangeHand();
        handler.ChangeHand();
        Assert.Equal(2, handler.isRight);
        handler.ChangeAttackType(SpecialAttackType.None);
        handler.ChangeHand();
        Assert.Equal(1, handler.isRight);
        handler.ChangeHand();
        Assert.Equal(0, handler.isRight);
    }

    /// <summary>
    /// At speed 1.6 the wind-up takes 0.0625 s, the travel 0.15625 s and the return 0.3125 s. The
    /// tolerance of 0.0015 s is three steps.
    /// </summary>
    [Theory]
    // AttackSpeed -> travel 1 / (4 x speed), return 1 / (2 x speed), wind-up 0.1 / speed (no player in the scene).
    [InlineData(1.6f)]
    [InlineData(4f)]
    [InlineData(41.6f)]
    public void Travel_and_return_take_their_share_of_the_attack_speed(float speed)
    {
        var (handler, fighter) = Fighter();
        fighter.AttackSpeed = speed;
        var target = _host.Target(new Vector3(0f, 0f, 5f));
        fighter.Ahead = target.Collider;
        const float dt = 0.0005f;
        _host.Step(dt);

        handler.Attack(target.Collider!.Transform, true);
        float t = 0f, travel = -1f, hit = -1f, back = -1f;
        while (back < 0f && t < 3f)
        {
            _host.Step(dt);
            t += dt;
            // The handler's flag turns on when the wind-up ends, so travel holds the moment the
            // fist sets off. The fighter's own flag lasts until the hand is back and so marks the
            // end.
            if (travel < 0f && handler.isAttacking) travel = t;
            if (hit < 0f && target.Hits.Count > 0) hit = t;
            if (hit > 0f && !fighter.isAttacking) back = t;
        }
        Assert.Equal(0.1f / speed, travel, 0.0015f);
        Assert.Equal(1f / (4f * speed), hit - travel, 0.0015f);
        Assert.Equal(1f / (2f * speed), back - hit, 0.0015f);
        Assert.Equal([3f], target.Hits);
        Assert.True(fighter.setArmsToAnim);
    }

    /// <summary>
    /// The half second counts from the start of the latest punch. At 0.55 s the first is more than
    /// 0.5 s old, but the second, thrown at 0.45 s, holds idle back; at 1.0 s that one is 0.55 s
    /// old and idle fires.
    /// </summary>
    [Fact]
    public void Idle_fires_only_half_a_second_after_a_punch_that_no_new_punch_followed()
    {
        var (handler, fighter) = Fighter();
        fighter.AttackSpeed = 8f;
        var anim = handler.anim!;
        var dummy = new SceneObject(_host.Rt, "Air").Transform;
        dummy.Position = new Vector3(0f, 1f, 6f);

        handler.Attack(dummy, false);
        _host.StepsFor(0.45f, 0.01f);
        Assert.False(anim.GetBool("idle"));
        handler.Attack(dummy, false); // a new punch within 0.5 s of the first
        _host.StepsFor(0.1f, 0.01f);
        Assert.False(anim.GetBool("idle"));
        _host.StepsFor(0.45f, 0.01f);
        Assert.True(anim.GetBool("idle"));
    }

    /// <summary>
    /// Kept, Dropped and FoundOnTheWay differ in what the cast sees during the travel, Reserved in
    /// the target's answer to PreTakeDamage, and the others in where the target stands.
    /// </summary>
    public enum Case { Kept, Dropped, Reserved, FoundOnTheWay, TooClose, ReservedTooClose, BehindTheFacing, BotFacingBack }

    /// <summary>
    /// A target that accepted the reservation is hit even when the cast loses it, but not when it
    /// is too close. Behind means behind the facing, not a lower z: at z = -6 a fighter facing +z
    /// misses and one turned round hits.
    /// </summary>
    [Theory]
    // What the cast sees during the travel, and what the target gets: a punch that does not land gives its damage back.
    [InlineData(Case.Kept, 1, 0)]
    [InlineData(Case.Dropped, 0, 1)]
    [InlineData(Case.Reserved, 1, 0)]
    [InlineData(Case.FoundOnTheWay, 1, 0)]
    [InlineData(Case.TooClose, 0, 1)]
    [InlineData(Case.ReservedTooClose, 0, 1)]
    [InlineData(Case.BehindTheFacing, 0, 1)]
    [InlineData(Case.BotFacingBack, 1, 0)]
    public void A_punch_lands_only_on_a_target_still_ahead(Case c, int hits, int released)
    {
        bool back = c == Case.BotFacingBack;
        var (handler, fighter) = Fighter(facingBack: back);
        // The hit point lies 0.25 in front of the target's centre, so at z = 0.4 it is only 0.15
        // from the fighter.
        float z = c switch { Case.TooClose or Case.ReservedTooClose => 0.4f, Case.BehindTheFacing => -6f, Case.BotFacingBack => -6f, _ => 6f };
        var target = _host.Target(new Vector3(0f, 0f, z));
        target.Reserves = c is Case.Reserved or Case.ReservedTooClose;
        var air = new SceneObject(_host.Rt, "Air").Transform;
        air.Position = new Vector3(0f, 1f, 6f);
        _host.Step(0.01f);

        // Attacking the air reserves nothing at the start. The single reservation checked below
        // must then be made when the cast finds the target on the way.
        if (c == Case.FoundOnTheWay) handler.Attack(air, false);
        else handler.Attack(target.Collider!.Transform, true);
        fighter.Ahead = c is Case.Dropped or Case.Reserved ? null : target.Collider;
        _host.StepsFor(1f, 0.01f);

        Assert.Equal(hits, target.Hits.Count);
        Assert.Equal(released, target.Released.Count);
        if (released > 0) Assert.Equal(target.Reserved, target.Released);
        Assert.Single(target.Reserved);
        Assert.False(fighter.isAttacking);
    }

    /// <summary>
    /// Damage 8 covers the ball's 5 hit points, so the reservation alone closes its collider. At z
    /// = 0.4 the punch doesn't land; unless the reservation is given back, the ball would stay
    /// closed with its hit points full.
    /// </summary>
    [Fact]
    public void A_punching_ball_whose_reserved_punch_is_cut_short_opens_again_to_the_next_punch()
    {
        var (handler, fighter) = Fighter();
        fighter.Damage = 8f;
        var obj = new SceneObject(_host.Rt, "Ball") { Layer = PhysicsLayers.Damageable };
        obj.Transform.Position = new Vector3(0f, 0f, 0.4f);
        var collider = obj.AddComponent<SphereCollider>();
        var ball = obj.AddComponent(new Knockforge.Game.Level.PunchingBagBehaviour { maxHP = 5f, _collider = collider, _hitPos = obj.Transform });
        fighter.Ahead = collider;
        _host.Step(0.01f);

        handler.Attack(obj.Transform, true);
        Assert.False(collider.Enabled); // the punch under way will break it
        _host.StepsFor(1f, 0.01f);

        // Too close to land: nothing hit it, and it counts nothing under way any more.
        Assert.Equal((5f, false), (ball.hp, ball.IsDead));
        Assert.Equal(0f, ball.innerHP);
        Assert.True(collider.Enabled);
        handler.Attack(obj.Transform, true);
        Assert.False(collider.Enabled);
    }

    /// <summary>
    /// Two hands mean two hits but a single step in the pattern, from both (2) to left (0). If each
    /// hand made its own change, the pattern would end at 1.
    /// </summary>
    [Fact]
    public void A_both_hands_punch_runs_both_hands_and_changes_the_pattern_once()
    {
        var (handler, fighter) = Fighter();
        handler.ChangeAttackType(SpecialAttackType.LRTPunches);
        handler.isRight = 2;
        handler.punchCount = 0;
        var target = _host.Target(new Vector3(0f, 0f, 6f));
        fighter.Ahead = target.Collider;
        _host.Step(0.01f);

        handler.Attack(target.Collider!.Transform, true);
        Assert.True(handler.anim!.GetBool("doubleAttack"));
        // At speed 1.6 the travel runs from 0.0625 to about 0.219 s, so at 0.1 s both hands are on
        // their way.
        _host.StepsFor(0.1f, 0.01f);
        Assert.True(handler.IsRightHandAttacking && handler.IsLeftHandAttacking);
        _host.StepsFor(1f, 0.01f);
        Assert.Equal(2, target.Hits.Count);
        Assert.Equal(0, handler.isRight); // one hand change: left comes next
    }
}
