/*
 * Exercises DoorBehaviour, the gate that raises or lowers a stat or pays money when the runner
 * passes through it. Gate places one from a template, sets its fields before its first frame and
 * steps once, so the start logic that fixes caps and rerolls steps has run when a test receives
 * it. Punch then changes the value, OnPlayerTouched hands it over, and the effect is read from the
 * field's stats or coins. Motion, hiding and texture scale depend on elapsed frames and on where
 * the player stands, so those tests step the field between their checks.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Tests.Player;
using T = Knockforge.Game.Level.Templates.LevelTemplates;
using Templates = Knockforge.Game.Level.Templates;

namespace Knockforge.Game.Tests.Level;

/// <summary>The stat gate: caps and steps by kind, punches, the one touch, neighbours, motion, hidden starts and its looks.</summary>
public sealed class StatGateTests : IDisposable
{
    /// <summary>
    /// The starting Power of 2 is part of an expected number below: a gate worth 3 brings the
    /// player's damage to 5.
    /// </summary>
    readonly Playfield _field = new((StatTypes.Power, 2f), (StatTypes.Rate, 10f), (StatTypes.Income, 1f));

    public void Dispose() => _field.Dispose();

    Zemka.Stats.StatsHandler Stats => _field.Host.Stats;

    /// <summary>A gate from the template at z, set up as its record would, past its start step.</summary>
    DoorBehaviour Gate(Action<DoorBehaviour> set, float z = 20, string template = T.Door)
    {
        // The callback runs before the step, so the gate's start sees these values; set
        // afterwards, they would miss the cap and the reroll.
        var gate = _field.Place(template, new Vector3(0, 0, z), set);
        _field.Step();
        return gate;
    }

    static void Punch(DoorBehaviour gate, int times)
    {
        // The 999 does not set how far the value moves; each punch adds one upgradeStep, however
        // large the damage.
        for (int i = 0; i < times; i++) gate.TakeDamage(999, Vector3.UnitZ);
    }

    [Theory]
    // kind, record step, record cap -> cap, the steps it may punch with
    [InlineData(StatTypes.Rate, 5f, 100f, 27f, new[] { 1, 2 })]
    [InlineData(StatTypes.Range, 9f, -1f, 40f, new[] { 1, 2 })]
    [InlineData(StatTypes.Year, 3f, 50f, 300f, new[] { 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 })]
    [InlineData(StatTypes.Rate, -3f, -1f, 27f, new[] { -3 })]
    [InlineData(StatTypes.Year, 0f, -1f, 300f, new[] { 0 })]
    [InlineData(StatTypes.CompanionLevel, 4f, -1f, 1f, new[] { 4 })]
    [InlineData(StatTypes.FlyingPunch, 2f, 9f, 1f, new[] { 2 })]
    [InlineData(StatTypes.Power, 3f, 12f, 12f, new[] { 3 })]
    [InlineData(StatTypes.Income, 7f, -1f, -1f, new[] { 7 })]
    public void The_kind_fixes_the_cap_and_rerolls_only_a_positive_step_of_Rate_Year_and_Range(StatTypes kind, float step, float recordCap, float cap, int[] steps)
    {
        // Forty gates start in the same step, each rolling for itself. If 1 and 2 are equally
        // likely, the chance that one of them never turns up is about 2 to the power of -39.
        var gates = Enumerable.Range(0, 40).Select(_ => _field.Place<DoorBehaviour>(T.Door, new Vector3(0, 0, 20),
            g => (g.type, g.upgradeStep, g.maxValue) = (kind, step, recordCap))).ToList();
        _field.Step();

        // Rate, Range and Year get 27, 40 and 300 and the two companion kinds get 1, whatever the
        // record says. Power and Income keep the record's cap, including -1 for none.
        Assert.All(gates, g => Assert.Equal(cap, g.maxValue));
        var seen = gates.Select(g => (int)g.upgradeStep).ToHashSet();
        // The first argument is the permitted set and the second what was seen. For Year only the
        // range of 5 to 20 is checked, since 40 rolls need not hit all 16 steps. Where a single
        // step is permitted, this amounts to equality.
        Assert.Subset(steps.ToHashSet(), seen);
        if (steps.Length == 2) Assert.Equal(2, seen.Count); // both 1 and 2 turn up in 40 rolls
    }

    [Theory]
    [InlineData(0.4f, 1f)]
    [InlineData(-0.2f, -1f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(0f, 0f)]
    public void A_read_gate_punches_with_a_whole_step_when_its_record_step_is_below_one(float recordStep, float punchStep)
    {
        var db = new LevelDB { templates = [T.Door] };
        using var inUse = db.Use();
        // Power is used because its step is not rerolled at start, so any change to the step comes
        // from reading the record. The 0 passed to Serialize is the place of the only template in
        // the list.
        var original = _field.Place<DoorBehaviour>(T.Door, new Vector3(0, 0, 20), g => (g.type, g.value, g.upgradeStep) = (StatTypes.Power, 10, recordStep));
        var read = db.InstantiateObject(original.Serialize(0), null)!.GetComponent<DoorBehaviour>()!;
        _field.Step();

        Punch(read, 1);

        // A step smaller than one grows to 1 and keeps its sign, so 0.4 becomes 1 and -0.2 becomes
        // -1, while 2.5 and 0 pass unchanged.
        Assert.Equal(10f + punchStep, read.value);
        // Punches change value only; baseValue still holds what the record gave.
        Assert.Equal(10f, read.baseValue);
    }

    [Theory]
    // kind, money, value, step, record cap, punches -> value after the punches, what the touch hands
    [InlineData(StatTypes.Income, true, 480f, 10f, 500f, 5, 500f, 500f)]
    [InlineData(StatTypes.Income, true, 480f, 10f, -1f, 5, 530f, 530f)]
    [InlineData(StatTypes.Power, false, 8f, 0f, -1f, 0, 8f, 8f)]
    [InlineData(StatTypes.Income, false, 3f, 0f, -1f, 0, 3f, 3f)]
    [InlineData(StatTypes.Power, false, 8f, 0f, 0f, 0, 8f, 8f)]
    [InlineData(StatTypes.Power, false, 8f, 1f, 5f, 2, 10f, 5f)]
    [InlineData(StatTypes.Year, false, 290f, 1f, -1f, 5, 300f, 300f)]
    public void Money_and_Year_gates_stop_at_their_cap_and_the_touch_hands_at_most_the_cap_when_there_is_one(
        StatTypes kind, bool money, float value, float step, float cap, int punches, float punched, float handed)
    {
        // A cap of -1 or 0 means no limit. The Year row has a fixed result although its step is
        // rerolled: five punches of at least 5 add 25 or more to 290, which passes 300 even on the
        // lowest roll.
        var gate = Gate(g => (g.type, g.isMoneyDoor, g.value, g.upgradeStep, g.maxValue) = (kind, money, value, step, cap));
        // Money is measured as a difference, so the coins held before the touch do not matter.
        long coins = _field.Coins;

        Punch(gate, punches);
        // A Power gate goes past its cap of 5 here, from 8 to 10, and the cap applies only when
        // the value is handed over. A capped money gate stops at once: 480 plus five tens ends at
        // 500, not 530.
        Assert.Equal(punched, gate.value);
        gate.OnPlayerTouched();

        if (money) Assert.Equal((long)handed, _field.Coins - coins);
        else Assert.Equal(handed, Stats.GetTempEffect(kind));
    }

    [Fact]
    public void A_Rate_gate_passes_its_cap_by_punches_but_hands_at_most_27()
    {
        // The step of 1 is rerolled to 1 or 2, so three punches give 29 or 32. Both are past 27,
        // which keeps the test independent of the roll.
        var gate = Gate(g => (g.type, g.value, g.upgradeStep) = (StatTypes.Rate, 26, 1));

        Punch(gate, 3);
        gate.OnPlayerTouched();

        Assert.True(gate.value > 27);
        Assert.Equal(27f, Stats.GetTempEffect(StatTypes.Rate));
    }

    [Fact]
    public void The_touch_applies_once_hides_the_gate_and_switches_its_neighbours_off_for_good()
    {
        var player = _field.Player();
        var taken = Gate(g => (g.type, g.value) = (StatTypes.Power, 3));
        var other = Gate(g => (g.type, g.value, g.upgradeStep) = (StatTypes.Rate, 2, 1));
        // The null slot must be passed over without stopping the loop, or the gate after it would
        // stay live.
        taken.neighbourDoors = [null, other];
        int events = 0;
        taken.onPlayerTouched += () => events++;

        taken.OnPlayerTouched();
        // The second touch must neither raise the event again nor add another 3 to Power.
        taken.OnPlayerTouched();
        // The neighbour gets both punches and a touch after it was switched off, since each of
        // them could still change something on its own.
        Punch(other, 3);
        other.OnPlayerTouched();

        Assert.Equal(1, events);
        Assert.Equal(3f, Stats.GetTempEffect(StatTypes.Power));
        Assert.Equal(5f, player.Damage); // the player re-read its numbers
        Assert.False(taken.SceneObject.ActiveSelf);
        Assert.Equal(2f, other.value);
        Assert.Equal(0f, Stats.GetTempEffect(StatTypes.Rate));
        Assert.True(other.SceneObject.ActiveSelf); // a disabled neighbour stays in sight
        Assert.False(other.Collider!.Enabled);
        Assert.False(other.doorCollider!.Enabled);
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(5f, false)]
    public void A_fire_gate_gives_fire_hands_only_when_full_and_is_used_up_either_way(float value, bool full)
    {
        var player = _field.Player();
        var neighbour = Gate(g => g.type = StatTypes.Power);
        // Full means that value has reached maxValue, so 8 of 8 is full and 5 of 8 is not.
        var gate = Gate(g => (g.type, g.value, g.maxValue, g.isFirePunchDoor) = (StatTypes.Power, value, 8, true), template: Templates.GateTemplates.FillerDoor);
        gate.neighbourDoors = [neighbour];
        int events = 0;
        gate.onPlayerTouched += () => events++;

        gate.OnPlayerTouched();

        Assert.Equal(full, player.isFireHands);
        // A gate that is not full raises no event and stays visible, yet its door collider and its
        // neighbour are switched off all the same, so the runner gets no second try.
        Assert.Equal(full ? 1 : 0, events);
        Assert.Equal(!full, gate.SceneObject.ActiveSelf);
        Assert.False(gate.doorCollider!.Enabled);
        Assert.False(neighbour.Enabled);
    }

    [Fact]
    public void A_blocked_gate_ignores_punches_and_the_touch_until_its_block_lets_it_go()
    {
        var gate = Gate(g => (g.type, g.value, g.upgradeStep, g.hasBlocked) = (StatTypes.Power, 1, 1, true));
        // Blocking turns the collider off, but the calls below reach the gate directly, so it has
        // to refuse them by its own state as well.
        Assert.False(gate.Collider!.Enabled);
        Assert.True(gate.disabled!.ActiveSelf);

        Punch(gate, 2);
        gate.OnPlayerTouched();
        Assert.Equal(1f, gate.value);
        Assert.Equal(0f, Stats.GetTempEffect(StatTypes.Power));

        gate.Unblock();
        Assert.True(gate.Collider.Enabled);
        Assert.True(gate.doorCollider!.Enabled);
        Assert.True(gate.positive!.ActiveSelf);
        Punch(gate, 1);
        gate.OnPlayerTouched();
        // The punches given while blocked left no trace: the value goes from 1 to 2 with the
        // single punch after Unblock.
        Assert.Equal(2f, Stats.GetTempEffect(StatTypes.Power));
    }

    [Fact]
    public void A_swinging_gate_swings_between_the_ends_of_its_range_starting_where_it_stands()
    {
        // Placed without the Gate helper, so that the first recorded x belongs to the gate's very
        // first step. The range reaches 3 to either side of the centre at 1, which gives the ends
        // -2 and 4.
        var gate = _field.Place<DoorBehaviour>(T.Door, new Vector3(1, 0, 20), g =>
            (g.moveSpeed, g.centerX, g.moveRangeOnX, g.isMovingConstantlyFromStart) = (new Vector3(2, 0, 0), 1, 3, true));
        var xs = new List<float>();
        // One swing step per physics step and frame: a full swing of 12 units at speed 2 takes about 10 s.
        for (int i = 0; i < 600; i++)
        {
            _field.Step();
            xs.Add(gate.Transform.Position.X);
        }

        Assert.Equal(1f, xs[0], 1);
        // Compared to one decimal only, because positions are sampled once a frame and may just
        // miss or pass the exact end.
        Assert.Equal(-2f, xs.Min(), 1);
        Assert.Equal(4f, xs.Max(), 1);
        Assert.True(gate.isMovingConstantly);
    }

    [Fact]
    public void Punches_nudge_the_gate_along_the_track_until_it_is_its_run_length_from_the_start()
    {
        var gate = Gate(g => (g.type, g.upgradeStep, g.moveAmount, g.maxMoveDistanceOnZ) = (StatTypes.Power, 1, 1, 2.5f));

        for (int i = 0; i < 6; i++)
        {
            Punch(gate, 1);
            // Gives each nudge time to finish before the next punch; the position is reached by
            // movement over several frames.
            _field.StepsFor(0.2f);
        }
        Punch(gate, 1);
        _field.StepsFor(0.2f);

        // The limit is tested before a nudge and does not shorten it. From 20 the gate goes to 21,
        // 22 and 23; at 22 it has moved 2, less than 2.5, so a whole unit is still added, and from
        // 23 on nothing moves it.
        Assert.Equal(23f, gate.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(true, -3f)]
    [InlineData(false, 30f)]
    public void A_hidden_gate_comes_to_its_place_when_the_player_is_near(bool underGround, float hiddenY)
    {
        var player = _field.Player();
        var gate = Gate(g => (g.isStartUnderGround, g.doesStartOnSky, g.doorHeight, g.comeToSurfaceDistance) = (underGround, !underGround, 3, 10));
        // With a height of 3 the gate waits at -3 below the road or at 30 above it, and it is
        // there as soon as its start step is over.
        Assert.Equal(hiddenY, gate.Transform.Position.Y, 3);

        _field.StepsFor(1);
        Assert.Equal(hiddenY, gate.Transform.Position.Y, 3);

        // At z 12 the player is 8 short of the gate at 20, inside the surfacing distance of 10.
        player.Transform.Position = new Vector3(0, 0, 12);
        _field.StepsFor(1);
        Assert.Equal(0f, gate.Transform.Position.Y, 3);
    }

    [Theory]
    // money, kind, value, step, multiplier -> value text, name text, step text, step red, the look shown
    [InlineData(true, StatTypes.Income, 50f, 10f, 1f, "+50", "MONEY", "+10", false, "Positive")]
    [InlineData(false, StatTypes.Power, -5f, -1f, 1f, "-5", "POWER", "-1", true, "Negative")]
    [InlineData(false, StatTypes.Range, 0f, 0f, 1f, "0", "RANGE", "", false, "Positive")]
    [InlineData(false, StatTypes.Income, 3f, 0f, 10f, "+30", "INCOME", "", false, "Positive")]
    public void The_texts_show_value_name_and_step_and_the_look_follows_the_sign(bool money, StatTypes kind, float value, float step, float multiplier,
        string valueText, string nameText, string stepText, bool red, string look)
    {
        // The kinds and steps are chosen so that the start step leaves them alone: Power and
        // Income are not rerolled, and the Range row has a step of 0.
        var gate = Gate(g => (g.isMoneyDoor, g.type, g.value, g.upgradeStep, g.valueUIMultiplier) = (money, kind, value, step, multiplier));

        // Positive numbers carry a plus sign and zero carries none. The multiplier affects the
        // display, so 3 with a multiplier of 10 reads +30.
        Assert.Equal(valueText, gate.amountText!.Text);
        Assert.Equal(nameText, gate.nameText!.Text);
        // A step of 0 leaves the text empty instead of showing a zero.
        Assert.Equal(stepText, gate.offsetText!.Text);
        Assert.Equal(red ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1), gate.offsetText.Color);
        // Lists the looks that are switched on, so it fails when two show at once as well as when
        // the wrong one does. A value of 0 takes the positive look.
        Assert.Equal([look], new[] { gate.positive, gate.negative, gate.disabled }.Where(o => o!.ActiveSelf).Select(o => o!.Name));
    }

    [Fact]
    public void The_texture_scale_follows_the_distance_in_its_band_and_holds_nearer_than_it()
    {
        var player = _field.Player();
        // The band runs from 5 to 25 units. At its far end and beyond, the scale is minTexOffset,
        // so the higher distance goes with the "min" value.
        var gate = Gate(g => (g.minDistance, g.maxDistance, g.maxTexOffset, g.minTexOffset) = (5, 25, new Vector2(1, 1), new Vector2(1, 3)), z: 30);
        var material = gate.mesh!.Material;
        Assert.Equal(new Vector2(1, 3), material.TextureScale);

        player.Transform.Position = new Vector3(0, 0, 15);
        _field.Step();
        // The player is 15 from the gate, halfway through the band: (15 - 5) / (25 - 5) = 0.5, and
        // half-way between 1 and 3 is 2.
        Assert.Equal(new Vector2(1, 2), material.TextureScale);

        player.Transform.Position = new Vector3(0, 0, 28);
        _field.Step();
        // At 2 units the player is nearer than the band, and the last scale stays; a clamp to the
        // near end would have given (1, 1).
        Assert.Equal(new Vector2(1, 2), material.TextureScale);
    }

    [Theory]
    [InlineData("1", "IconMulti")]
    [InlineData("0", "IconSingle")]
    public void A_companion_gate_shows_the_icon_of_the_companion_layout(string multi, string icon)
    {
        // Set before the gate is placed, because the icon is already expected when Gate returns.
        _field.Host.Remote()["IsMultiCompanionActive"] = multi;

        var gate = Gate(g => g.type = StatTypes.CompanionLevel);

        Assert.Equal([icon], gate.layoutIcons.Where(i => i!.ActiveSelf).Select(i => i!.Name));
    }
}
