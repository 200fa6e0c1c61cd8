/*
 * Tests blocks and chests by placing them in the scene a FlowHost runs, hitting them with direct
 * TakeDamage calls and stepping the host until the effect shows. One helper places a template
 * through LevelDB; the other attaches a bare BlockBehaviour of a chosen kind, for rules that need
 * no visuals. Both set the displayed level, start the host if no scene loader exists, run the
 * caller's setup and step once, so the block's start sees that setup. The template tests then
 * follow the loose pieces from child objects, through flight with a body, to rest without one.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;
using Knockforge.Game.Tests.Flow;
using Kind = Knockforge.Game.Level.BlockBehaviour.BlockType;

namespace Knockforge.Game.Tests.Level;

/// <summary>Blocks and chests in a game scene with the level flow: hit points, hits, thresholds, touches, the level-end report and the templates' breaks.</summary>
public sealed class BlockTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each fact and each data row, so every case
    /// gets its own host, which Dispose ends.
    /// </summary>
    readonly FlowHost _host = new() { ExtraScene = LevelTemplates.Register };

    public void Dispose() => _host.Dispose();

    /// <summary>Starts the scene at displayed level L, places the template and runs the block's start.</summary>
    BlockBehaviour Place(string template, int level = 1, Action<BlockBehaviour>? before = null)
    {
        // Comes before the step below, because the block's start runs there and scales its hit
        // points by this level.
        SaveLoadManager.SetFakeLevel(level);
        // Lets one test place several blocks in the same running scene: only the first call starts
        // the host.
        if (SceneLoader.Instance == null) _host.Start();
        var block = LevelDB.Place(template, null)!.GetComponent<BlockBehaviour>()!;
        // Runs before the block's start, so flags such as hasBlocked are already in place there.
        // Hit points set here do not last, since start replaces them with the kind's value.
        before?.Invoke(block);
        _host.Step();
        return block;
    }

    /// <summary>A bare block of a kind with no template behind it.</summary>
    BlockBehaviour Bare(Kind kind, int level = 1, Action<BlockBehaviour>? before = null)
    {
        // Same order as in Place: level, host, component, setup, then the step that runs start.
        // The kind is set in the initializer, so start already finds it when it picks the base hit
        // points.
        SaveLoadManager.SetFakeLevel(level);
        if (SceneLoader.Instance == null) _host.Start();
        var block = new SceneObject(_host.Rt, "Block").AddComponent(new BlockBehaviour { blockType = kind });
        before?.Invoke(block);
        _host.Step();
        return block;
    }

    /// <summary>
    /// Values at displayed level 1, where level scaling has not begun. Other tests do their sums
    /// with them: brick 20, box 40, plank 7, wooden chest 15.
    /// </summary>
    public static TheoryData<Kind, float> BaseHp() => new()
    {
        { Kind.plank, 7 }, { Kind.chain, 30 }, { Kind.brick, 20 }, { Kind.box, 40 }, { Kind.brickBarricade, 30 }, { Kind.roll, 30 },
        { Kind.woodenChest, 15 }, { Kind.chainedWoodChest, 25 }, { Kind.chainesOfWoodenChest, 30 }, { Kind.metalChest, 35 }, { Kind.goblinChest, 60 },
    };

    [Theory]
    [MemberData(nameof(BaseHp))]
    public void Each_kind_starts_with_its_base_hp_whatever_the_entry_said(Kind kind, float expected)
    {
        // The 999 stands in for a value read from a level entry. Start overwrites it, and sets the
        // current hit points to the same base value.
        var block = Bare(kind, before: b => b.maxHP = 999);
        Assert.Equal((expected, expected), (block.maxHP, block.hp));
    }

    /// <summary>
    /// A brick has 20 base points and the rows fit a factor of level / 10 that never drops below 1:
    /// level 11 gives 20 * 1.1 = 22, level 25 gives 50. PVP takes three quarters of that: 37.5 at
    /// level 25, and 15 at level 0, where the factor stays 1.
    /// </summary>
    [Theory]
    [InlineData(10, false, 20f)]
    [InlineData(11, false, 22f)]
    [InlineData(25, false, 50f)]
    [InlineData(25, true, 37.5f)]
    [InlineData(0, true, 15f)]
    public void Hp_scales_with_the_displayed_level_past_the_divider_and_shrinks_in_pvp(int level, bool pvp, float expected)
    {
        SaveLoadManager.SetFakeLevel(level);
        _host.Start();
        // The PVP player has to be in the scene before Bare steps the host, since the block works
        // out its hit points in that step.
        if (pvp) new SceneObject(_host.Rt, "PVP player").AddComponent(new PlayerBehaviour { isPVP = true });
        Assert.Equal(expected, Bare(Kind.brick, level).maxHP, 3);
    }

    [Fact]
    public void A_kind_outside_the_enumeration_is_refused()
    {
        // C# casts any integer to an enum without complaint, so the refusal has to come from
        // BaseMaxHp itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => BlockBehaviour.BaseMaxHp((Kind)11));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(500f)]
    public void Taking_damage_by_one_breaks_a_five_hp_block_at_the_fifth_hit_whatever_the_damage(float damage)
    {
        var block = Bare(Kind.plank, before: b => b.takeDamageByOne = true);
        // Set after Bare returns, because start would have put the plank's 7 points back. The
        // takeDamageByOne flag, set before start, survives it.
        block.hp = block.maxHP = 5;
        // Four hits take 5 down to 1, and a block with exactly 1 point still stands; the fifth hit
        // takes it to 0. With damage 500 the count is the same, so only the number of hits
        // matters.
        for (int i = 0; i < 4; i++) block.TakeDamage(damage, Vector3.UnitZ);
        Assert.Equal((1f, false), (block.hp, block.IsDead));
        block.TakeDamage(damage, Vector3.UnitZ);
        Assert.True(block.IsDead);
    }

    /// <summary>
    /// From 20 points, 19 damage leaves 1 and the block stands; 19.5 leaves 0.5 and it breaks,
    /// although its hit points are still above zero.
    /// </summary>
    [Theory]
    [InlineData(19f, false)]
    [InlineData(19.5f, true)]
    public void A_block_breaks_below_one_hp_and_stands_at_exactly_one(float damage, bool breaks)
    {
        var block = Bare(Kind.brick);
        block.TakeDamage(damage, Vector3.UnitZ);
        Assert.Equal(breaks, block.IsDead);
    }

    [Fact]
    public void Thresholds_fire_once_each_in_order_and_the_rest_fire_at_the_break()
    {
        var fired = new List<string>();
        int broken = 0;
        var block = Bare(Kind.box, before: b =>
        {
            // Shares of the maximum, listed from high to low. For a box of 40 they lie at 20, 10,
            // 2 and 0 points.
            b.tresholds =
            [
                new() { treshold = 0.5f, onTresholdReached = () => fired.Add("half") },
                new() { treshold = 0.25f, onTresholdReached = () => fired.Add("quarter") },
                new() { treshold = 0.05f, onTresholdReached = () => fired.Add("last") },
                new() { treshold = 0f, onTresholdReached = () => fired.Add("break") },
            ];
            b.OnBroken = () => broken++;
        });

        // 40 - 36 = 4 points, a share of 0.1, so this single hit passes both 0.5 and 0.25 and must
        // fire them in list order.
        block.TakeDamage(36, Vector3.UnitZ);
        Assert.Equal(["half", "quarter"], fired);
        // 3 points left is a share of 0.075, still above 0.05: nothing new fires, and the two
        // thresholds already passed do not fire again.
        block.TakeDamage(1, Vector3.UnitZ);
        Assert.Equal(2, fired.Count);

        // 0.5 points left is below 1, so the block breaks. The share is 0.0125, which never
        // reaches the threshold at 0; that one fires only because the break fires whatever is
        // left.
        block.TakeDamage(2.5f, Vector3.UnitZ);
        Assert.Equal(["half", "quarter", "last", "break"], fired);
        Assert.Equal(1, broken);
        // The pattern also passes when there is no collider at all, which matters for a bare block
        // built without a template.
        Assert.False(block.Collider is { Enabled: true });

        // A dead block ignores further hits.
        block.TakeDamage(10, Vector3.UnitZ);
        Assert.Equal((4, 1), (fired.Count, broken));
    }

    [Fact]
    public void Regeneration_refills_up_to_the_maximum_also_while_guarded_but_not_while_disabled()
    {
        var regenerating = Bare(Kind.brick, before: b => b.hpRegen = 6);
        var guarded = Bare(Kind.brick, before: b => (b.hpRegen, b.hasBlocked) = (6, true));
        var disabled = Bare(Kind.brick, before: b => b.hpRegen = 6);
        regenerating.TakeDamage(10, Vector3.UnitZ);
        // Set directly, because a guarded block ignores TakeDamage. The disabled block below is
        // hit first and disabled afterwards for the same reason.
        guarded.hp = 10;
        disabled.TakeDamage(10, Vector3.UnitZ);
        disabled.Disable();

        // 30 steps are half a second at 60 steps a second, so 6 points a second add 3 to the 10
        // that were left.
        _host.Steps(30);
        Assert.Equal(13f, regenerating.hp, 2);
        Assert.Equal(13f, guarded.hp, 2);
        Assert.Equal(10f, disabled.hp);

        // Two more seconds would add 12 and reach 25, so 20 shows that the refill stops at the
        // maximum.
        _host.Steps(120);
        Assert.Equal((20f, 20f), (regenerating.hp, guarded.hp));
    }

    [Fact]
    public void The_hp_bar_shows_while_hurt_slides_to_the_hp_ratio_and_goes_with_the_break()
    {
        var block = Place(BlockTemplates.Brick);
        var bar = block.hpSlider!;
        // At full hit points the bar must be hidden, so the later check that it is active proves
        // that the hit brought it up.
        _host.Step();
        Assert.False(bar.SceneObject.ActiveSelf);

        block.TakeDamage(5, Vector3.UnitZ);
        // 20 - 5 = 15 points is a ratio of 0.75. The bar slides there rather than jumping, so it
        // gets ten steps to arrive.
        _host.Steps(10);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(0.75f, bar.Value, 3);

        // No step follows: the break itself must hide the bar, and it does so by switching off the
        // bar's parent, which is why the parent is checked.
        block.TakeDamage(50, Vector3.UnitZ);
        Assert.False(bar.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Guarded_disabled_and_dead_blocks_ignore_punches_and_unblocking_turns_the_collider_on()
    {
        var guarded = Place(BlockTemplates.Brick, before: b => b.hasBlocked = true);
        // Switched off by hand, so that finding it on after Unblock proves that Unblock did it.
        guarded.Collider!.Enabled = false;
        var disabled = Place(BlockTemplates.Brick, before: b => b.Disable());

        guarded.TakeDamage(5, Vector3.UnitZ);
        disabled.TakeDamage(5, Vector3.UnitZ);
        // Ignored hits must leave _isTakeDamage false as well as the hit points at 20, because the
        // level-end report covers only blocks that were hit.
        Assert.Equal((20f, false, 20f, false), (guarded.hp, guarded._isTakeDamage, disabled.hp, disabled._isTakeDamage));

        guarded.Unblock();
        Assert.True(guarded.Collider.Enabled);
        guarded.TakeDamage(5, Vector3.UnitZ);
        Assert.Equal(15f, guarded.hp);
    }

    [Fact]
    public void The_runner_is_hurt_by_its_first_touch_only_while_the_block_stands_and_takes_touches()
    {
        // Started here because the player is built on the host's runtime before the first Bare
        // call, which would otherwise do the starting.
        _host.Start();
        var player = PlayerTemplate.Build(_host.Rt);
        var touches = new List<string>();
        var first = Bare(Kind.brick, before: b => b.OnTouched = () => touches.Add("first"));
        var untouchable = Bare(Kind.brick, before: b => b.OnTouched = () => touches.Add("untouchable"));
        var broken = Bare(Kind.plank, before: b => b.OnTouched = () => touches.Add("broken"));
        untouchable.DisableTouch();
        broken.TakeDamage(100, Vector3.UnitZ);

        first.OnPlayerTouched();
        // Kept to compare with after the second touch. The 30 steps in between move the clock on,
        // so another hurt would leave a different time.
        float hurtAt = player.lastDamageTime;
        _host.Steps(30);
        first.OnPlayerTouched();
        untouchable.OnPlayerTouched();
        broken.OnPlayerTouched();

        Assert.Equal(["first"], touches);
        Assert.True(float.IsFinite(hurtAt));
        Assert.Equal(hurtAt, player.lastDamageTime);
    }

    [Fact]
    public void At_the_level_end_only_blocks_hit_and_left_standing_send_their_failure_event()
    {
        // Two damage leaves the wooden chest (15) and the brick (20) standing but hit, while 1000
        // breaks the crate. The plank is never hit, so the four blocks cover each case of the
        // report.
        var hitChest = Place(BlockTemplates.WoodenChest, level: 3);
        var hitBrick = Place(BlockTemplates.Brick, level: 3);
        var untouched = Place(BlockTemplates.Plank, level: 3);
        var broken = Place(BlockTemplates.Crate, level: 3);
        hitChest.TakeDamage(2, Vector3.UnitZ);
        hitBrick.TakeDamage(2, Vector3.UnitZ);
        broken.TakeDamage(1000, Vector3.UnitZ);
        Assert.False(untouched._isTakeDamage);

        // Finishing the level sends nothing yet; the reports go out with the click on Continue and
        // the step after it. The expected list follows the order in which the blocks were placed.
        _host.FinishLevel();
        Assert.DoesNotContain(_host.Events(), e => e.Contains("_failed", StringComparison.Ordinal));
        _host.Scene.StatsContinue.Click();
        _host.Step();

        // Sent once, after the level advanced: with the next displayed level.
        Assert.Equal(["woodenChest_failed@4", "brick_failed@4"], _host.Events().Where(e => e.Contains("_failed", StringComparison.Ordinal)));
    }

    // ------------------------------------------------------------------ templates

    /// <summary>The loose pieces of a block template: its children on the debris layer.</summary>
    static List<SceneObject> Pieces(BlockBehaviour block) =>
        block.Transform.Children.Select(c => c.SceneObject).Where(o => o.Layer == PhysicsLayers.Debris).ToList();

    /// <summary>
    /// One row per name in BlockTemplates.All, so a template added to that list is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var t in BlockTemplates.All) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_is_a_punchable_block_that_breaks_into_pieces_that_land_on_the_road(string template)
    {
        _host.Start();
        // Two road tiles laid along z give the pieces something to land on; without ground the
        // height checks below would fail.
        foreach (float z in new[] { 5f, 25f }) LevelDB.Place(LevelTemplates.GroundTile, null)!.Transform.Position = new Vector3(0, 0, z);
        var block = Place(template);
        var face = block.GetComponent<SerializableBlock>();
        Assert.Equal(template, face?.Name);
        Assert.Equal(PhysicsLayers.Damageable, block.SceneObject.Layer);
        Assert.NotNull(block.HitPos);
        // Loose pieces carry no body until they break away: bodies cost every physics step.
        var pieces = Pieces(block);
        // The list is taken before any hit, since a thrown piece loses its parent and could no
        // longer be found among the block's children.
        Assert.NotEmpty(pieces);
        Assert.Empty(block.GetComponentsInChildren<Rigidbody>());

        // A chained chest opens to punches once its chains are gone.
        var target = block;
        var inner = block.GetComponentsInChildren<BlockBehaviour>().FirstOrDefault(b => b != block);
        if (inner != null)
        {
            // While the chains hold, the inner chest is guarded and even 1000 damage does nothing.
            // Breaking the outer block clears hasBlocked, and the rest of the test then punches
            // the inner chest.
            inner.TakeDamage(1000, Vector3.UnitZ);
            Assert.False(inner.IsDead);
            block.TakeDamage(1000, Vector3.UnitZ);
            Assert.False(inner.hasBlocked);
            target = inner;
        }
        _host.Step();
        // Read after the chains are broken, so only coins from the final target count towards the
        // last check.
        float coinsBefore = _host.Coins;
        var hitAt = target.HitPos!.Position;
        var physics = PhysicsWorld.For(_host.Rt);
        // Casts a sphere like a punch from 3 units in front of the hit point, 5 units along +z.
        // The shift turns the layer number into a mask bit, so only damageable colliders can be
        // hit, and the first must belong to the target.
        Assert.True(physics.SphereCast(hitAt - new Vector3(0, 0, 3), 0.3f, Vector3.UnitZ, out var hit, 5, 1 << PhysicsLayers.Damageable));
        Assert.Same(target, Damagables.Of(hit.Collider));

        target.TakeDamage(1000, Vector3.UnitZ);
        Assert.True(target.IsDead);
        _host.Steps(240);

        // A piece counts as thrown when it is alive and has no parent. Pieces that stayed on the
        // block or are gone are left out, so NotEmpty is needed to keep the All checks from
        // passing on nothing.
        var thrown = pieces.Where(p => p.IsAlive && p.Transform.Parent == null).ToList();
        Assert.NotEmpty(thrown);
        Assert.All(thrown, p => Assert.InRange(p.Transform.Position.Y, -0.1f, 2f));
        // Once they lie still they keep their place as shapes only.
        _host.Steps(60 * 12);
        Assert.All(thrown, p => Assert.Null(p.GetComponent<Rigidbody>()));
        Assert.All(thrown, p => Assert.InRange(p.Transform.Position.Y, -0.1f, 2f));
        bool chest = template.StartsWith("Chest.", StringComparison.Ordinal);
        // Compares two booleans, so it works both ways: chests must pay coins and other blocks
        // must not.
        Assert.Equal(chest, _host.Coins > coinsBefore);
    }

    /// <summary>The lowest corner of a piece's box, in world y.</summary>
    static float Lowest(SceneObject piece)
    {
        // Visits the corners of a unit cube by the three bits of c: c = 5 (binary 101) is (0.5,
        // -0.5, 0.5). Each corner is scaled, rotated and lifted to the piece's height, so a tilted
        // plank is measured at its real lowest point and not at its centre.
        float low = float.MaxValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f) * piece.Transform.LossyScale;
            low = MathF.Min(low, Vector3.Transform(corner, piece.Transform.Rotation).Y + piece.Transform.Position.Y);
        }
        return low;
    }

    [Theory]
    [InlineData(BlockTemplates.ChainedChest)]
    [InlineData(BlockTemplates.GoldChest)]
    public void Thin_pieces_that_hit_the_road_hard_come_to_rest_on_it_not_sunk_into_it(string template)
    {
        // Many throws of the same chest: a piece frozen while the road still pushes it out stays buried.
        var buried = new List<string>();
        for (int seed = 0; seed < 12; seed++)
        {
            // Each seed gets a fresh host, disposed at the end of its round, so pieces from one
            // throw cannot lie under the next.
            using var host = new FlowHost { ExtraScene = LevelTemplates.Register };
            host.Start();
            // Seeded before the chest is placed and broken, so a failure can be repeated from the
            // seed named in its message.
            Rand.Seed(seed);
            foreach (float z in new[] { 5f, 25f }) LevelDB.Place(LevelTemplates.GroundTile, null)!.Transform.Position = new Vector3(0, 0, z);
            var block = LevelDB.Place(template, null)!.GetComponent<BlockBehaviour>()!;
            host.Step();
            var pieces = Pieces(block);
            foreach (var b in block.GetComponentsInChildren<BlockBehaviour>()) b.TakeDamage(1000, Vector3.UnitZ);
            host.Steps(60 * 16);

            // Only pieces resting near the two tiles are judged; one that flew off past them has
            // no road under it.
            foreach (var p in pieces.Where(p => p.IsAlive && p.Transform.Parent == null && MathF.Abs(p.Transform.Position.X) < 30f && p.Transform.Position.Z is > -5f and < 35f))
            {
                Assert.Null(p.GetComponent<Rigidbody>());
                // Allows 0.05 units of sinking. Offenders are collected instead of asserted one by
                // one, so a failure lists them all with seed and depth.
                if (Lowest(p) < -0.05f) buried.Add($"seed {seed}: {p.Name} lowest at {Lowest(p):0.000}");
            }
        }
        Assert.Empty(buried);
    }

    [Fact]
    public void A_gates_guarding_block_still_breaks_into_pieces_when_its_broken_list_unblocks_the_gate()
    {
        var block = Place(BlockTemplates.Brick);
        var gate = new SceneObject(_host.Rt, "Gate").AddComponent(new DoorBehaviour { hasBlocked = true });
        // Assigned, not added: this replaces whatever the template had put in OnBroken, so the
        // gate's Unblock is all that runs there.
        block.OnBroken = gate.Unblock;
        var pieces = Pieces(block);

        block.TakeDamage(1000, Vector3.UnitZ);
        _host.Step();

        Assert.False(gate.hasBlocked);
        Assert.Equal(6, pieces.Count);
        // One step after the break the pieces are still flying, so each must have a moving body
        // and no parent.
        Assert.All(pieces, p => Assert.Equal((false, null), (p.GetComponent<Rigidbody>()!.IsKinematic, p.Transform.Parent)));
    }

    [Fact]
    public void Thrown_objects_without_a_body_play_their_effect_and_hide_and_spawned_money_reaches_the_wallet()
    {
        var block = Place(BlockTemplates.Plank);
        var plain = new SceneObject(_host.Rt, "Plain", block.Transform);
        // PlayOnAwake is off, so a playing effect can only have been started by the throw. It must
        // also leave its parent, or it would be hidden along with it.
        var effect = new SceneObject(_host.Rt, "Effect", plain.Transform).AddComponent(new Engine.Effects.ParticleSystem { PlayOnAwake = false });

        block.ThrowObject(plain);
        block.SpawnMoney(7);
        Assert.False(plain.ActiveSelf);
        Assert.True(effect.IsPlaying);
        Assert.Null(effect.Transform.Parent);

        // Spawned money counts only once its coins have flown to the wallet, so the balance is
        // read after the last flight has ended.
        _host.StepUntil(() => _host.Wallet.FlightsUnderway == 0, what: "the coins' flights");
        Assert.Equal(7, _host.Coins);
    }
}
