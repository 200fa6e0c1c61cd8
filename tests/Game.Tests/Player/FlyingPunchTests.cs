/*
 * Checks the fists that hover over a fighter's head: their value tables, how many there are and of
 * which model, what is kept in the preferences, and how they launch, hit, return and are removed.
 * Handler() prepares the preferences, builds a FlyingPunchHandler on a StubFighter and steps once;
 * SetPunchCount then spawns the fists. Flight tests either let the handler launch them during a
 * run or start SetTargetEnum on one fist directly, which leaves out the choice of target. Time
 * moves only through the host's steps, so durations are measured by counting them.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

public sealed class FlyingPunchTests : IDisposable
{
    readonly FighterHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The number of slots is the most fists a handler can hold here, and the multi layout fills
    /// them in this order.
    /// </summary>
    static readonly Vector3[] ThreeSlots = [new(0.8f, 0f, 0f), new(-0.8f, 0f, 0f), new(0f, 0.5f, 0f)];

    /// <summary>A handler on a stand-in fighter at the origin, with three slots above its head; started.</summary>
    (FlyingPunchHandler Handler, StubFighter Fighter) Handler(bool multi = false, bool bot = false, int? savedLevel = null, int? freePunch = null)
    {
        // Preferences, like remote values, have to be in place before the handler starts. A test
        // that sets them after this helper returns would not affect the level or free punch
        // already taken.
        if (savedLevel is int l) _host.Rt.Prefs.SetInt("FlyingPunchLevel", l);
        if (freePunch is int f) _host.Rt.Prefs.SetInt("FreePunchInNextLevel", f);
        var obj = new SceneObject(_host.Rt, bot ? "Bot" : "Fighter");
        var fighter = obj.AddComponent(new StubFighter());
        var head = new SceneObject(_host.Rt, "Head", obj.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        var handler = obj.AddComponent(new FlyingPunchHandler
        {
            flyingPunches = AllyTemplates.FlyingPunchModels(),
            headPos = head.Transform,
            positions = ThreeSlots,
            isMultiFlyingPunchActive = multi,
            isEnemy = bot,
            player = fighter,
            companionFistLevels = AllyTemplates.FreePunchRings(_host.Rt, head.Transform),
        });
        _host.Step();
        return (handler, fighter);
    }

    /// <summary>
    /// A spawned fist bears the name of its template, so the names tell which model was used.
    /// </summary>
    static string[] Models(FlyingPunchHandler h) => h.spawnedPunches.Select(p => p.Name).ToArray();

    /// <summary>
    /// The tables are straight lines over the index i: the new rate is 0.75 + i x 9.25 / 53, held
    /// at 6; the old damage is 2 + i x 40 / 53; the old rate is 1.5 + i x 13.5 / 53. Index 31 would
    /// give a new rate of 6.16, so it is the first to meet the limit. The handler is never put in a
    /// scene, so the tables must be ready without a start.
    /// </summary>
    [Theory]
    // Index -> new attack rate, old attack damage, old attack rate, as the nearest floats of the exact values.
    [InlineData(0, 0.75, 2.0, 1.5)]
    [InlineData(1, 0.92452830188679245, 2.7547169811320755, 1.7547169811320755)]
    [InlineData(30, 5.9858490566037736, 24.641509433962264, 9.1415094339622642)]
    [InlineData(31, 6.0, 25.396226415094340, 9.3962264150943396)]
    [InlineData(52, 6.0, 41.245283018867925, 14.745283018867925)]
    public void The_three_tables_follow_their_formulas(int i, double newRate, double oldDamage, double oldRate)
    {
        var h = new FlyingPunchHandler();
        Assert.Equal((float)newRate, h.NewAttackRates[i]);
        Assert.Equal((float)oldDamage, h.OldAttackDamage[i]);
        Assert.Equal((float)oldRate, h.OldAttackRates[i]);
    }

    /// <summary>
    /// Model 2 tells the damage sources apart, as both give 2 for model 0. The old table has 2 + 2
    /// x 40 / 53 = 3.509434 there, the configured damage 2 + 2 x 148 / 53 = 7.584906.
    /// </summary>
    [Theory]
    // The remote flag picks the old tables; without it the damage comes from remote configuration.
    [InlineData(null, 2f, 0.75f, 7.584906f)]
    [InlineData("1", 2f, 1.5f, 3.509434f)]
    public void The_models_carry_the_values_the_layout_flag_picks(string? flag, float damage0, float rate0, float damage2)
    {
        if (flag != null) _host.Remote()["IsMultiFlyingPunchActive"] = flag;
        var (h, _) = Handler();
        Assert.Equal(damage0, h.flyingPunches[0].damage, 4);
        Assert.Equal(rate0, h.flyingPunches[0].attackRate, 4);
        Assert.Equal(damage2, h.flyingPunches[2].damage, 4);
    }

    /// <summary>
    /// The list covers only indexes 0 and 1. Index 2 and the last index, 52, must keep their
    /// built-in damage instead of failing on the missing entries.
    /// </summary>
    [Fact]
    public void A_short_remote_damage_list_leaves_the_built_in_damage_for_the_models_past_it()
    {
        _host.Remote()["FlyingPunchAttackDamages"] = "{'0':[5,6]}";
        var (h, _) = Handler();
        Assert.Equal([5f, 6f], h.flyingPunches.Take(2).Select(m => m.damage));
        Assert.Equal(7.584906f, h.flyingPunches[2].damage, 4);
        Assert.Equal(147.2076f, h.flyingPunches[52].damage, 3);
    }

    /// <summary>
    /// The stat counts points here, not fists. From saved level 4, one point fills the three slots
    /// with model 4; the second makes the boost 1, so Level is 4 + 1 = 5 and the fists are
    /// replaced.
    /// </summary>
    [Fact]
    public void In_the_single_layout_the_first_point_fills_every_slot_and_each_further_point_raises_the_boost()
    {
        var (h, _) = Handler(savedLevel: 4);
        h.SetPunchCount(1);
        _host.Step();
        Assert.Equal(3, h.punchCount);
        Assert.All(Models(h), n => Assert.Equal(AllyTemplates.FlyingPunchTemplate(4), n));

        h.SetPunchCount(2);
        _host.Step();
        Assert.Equal(1, h.fakeLevel);
        Assert.Equal(5, h.Level);
        Assert.All(Models(h), n => Assert.Equal(AllyTemplates.FlyingPunchTemplate(5), n));
        var fists = h.spawnedPunches.ToArray();

        // Neither the same count again nor a lower one may respawn anything: the very same fists
        // have to be there afterwards.
        h.SetPunchCount(2);
        h.SetPunchCount(1);
        _host.Step();
        Assert.Equal(fists, h.spawnedPunches);
        Assert.Equal(3, h.spawnedPunches.Count);
    }

    /// <summary>
    /// Two points give two fists, and five are cut to the three slots. The boost stays 0, since
    /// points beyond the slots don't raise the model in this layout.
    /// </summary>
    [Fact]
    public void In_the_multi_layout_the_stat_is_the_number_of_fists_up_to_the_slots()
    {
        var (h, _) = Handler(multi: true);
        h.SetPunchCount(2);
        _host.Step();
        Assert.Equal(2, h.punchCount);
        h.SetPunchCount(5);
        _host.Step();
        Assert.Equal(3, h.punchCount);
        Assert.Equal(ThreeSlots, h.spawnedPunches.Select(p => p.Transform.LocalPosition));
        Assert.Equal(0, h.fakeLevel);
    }

    /// <summary>
    /// The saved level and the model are both held at 52, the last index. With level 51 and boost
    /// 1, a level-up to 52 would ask for model 53, so the model must be limited after the boost is
    /// added. At the last level the next punch is the current one.
    /// </summary>
    [Theory]
    // Saved level and boost -> the level saved after a real level-up and the model of the new fists.
    [InlineData(10, 0, 11, 11)]
    [InlineData(52, 0, 52, 52)]
    [InlineData(51, 1, 52, 52)]
    public void A_level_up_saves_the_level_and_replaces_the_fists_with_a_model_that_exists(int saved, int boost, int stored, int model)
    {
        var (h, _) = Handler(savedLevel: saved);
        h.SetPunchCount(1);
        h.fakeLevel = boost;
        h.IncreasePunchLevel(false);
        _host.Step();
        Assert.Equal(stored, _host.Rt.Prefs.GetInt("FlyingPunchLevel"));
        Assert.Equal(3, h.spawnedPunches.Count);
        Assert.All(Models(h), n => Assert.Equal(AllyTemplates.FlyingPunchTemplate(model), n));
        Assert.Same(h.flyingPunches[stored], h.GetCurrentPunch());
        Assert.Same(h.flyingPunches[Math.Min(stored + 1, 52)], h.GetNextPunch());
    }

    /// <summary>
    /// The preferences belong to the runner. The bot starts at 0 in spite of the saved 7, and its
    /// level-up changes only its own field.
    /// </summary>
    [Fact]
    public void A_bots_handler_keeps_its_level_to_itself()
    {
        _host.Rt.Prefs.SetInt("FlyingPunchLevel", 7);
        var (h, _) = Handler(bot: true, freePunch: 50);
        Assert.Equal(0, h.level);
        h.IncreasePunchLevel(false);
        Assert.Equal(1, h.level);
        Assert.Equal(7, _host.Rt.Prefs.GetInt("FlyingPunchLevel"));
        // No free punch for the bot, and the runner's stays stored.
        Assert.False(h.isSpecialPunchLevel);
        Assert.Equal(50, _host.Rt.Prefs.GetInt("FreePunchInNextLevel"));
    }

    /// <summary>
    /// In the single layout the index picks a model, so 20 works and 70 lies past the last one. In
    /// the multi layout it picks a companion object: 51 shows object 1, while 20 has none. The
    /// preference goes back to -1 in each case, even when the punch is ignored. No punch point is
    /// given, so the three fists of the first case come from the free punch alone.
    /// </summary>
    [Theory]
    // Layout, stored free punch -> single-layout free punch in use, shown multi-layout object, warning.
    [InlineData(false, 20, true, -1, false)]
    [InlineData(false, 70, false, -1, true)]
    [InlineData(true, 51, false, 1, false)]
    [InlineData(true, 20, false, -1, true)]
    public void A_free_punch_lasts_one_level_and_one_without_a_model_or_object_is_ignored(bool multi, int index, bool special, int shown, bool warned)
    {
        var (h, _) = Handler(multi: multi, freePunch: index);
        _host.Step();
        Assert.Equal(special, h.isSpecialPunchLevel);
        Assert.Equal(-1, _host.Rt.Prefs.GetInt("FreePunchInNextLevel"));
        Assert.Equal(shown, Array.FindIndex(h.companionFistLevels, o => o.ActiveSelf));
        Assert.Equal(warned ? 1 : 0, _host.Logs.Count("free punch"));
        if (special)
        {
            Assert.Equal(3, h.spawnedPunches.Count);
            Assert.All(Models(h), n => Assert.Equal(AllyTemplates.FlyingPunchTemplate(index), n));
        }
    }

    [Fact]
    public void Fists_that_see_a_target_together_launch_one_after_the_other()
    {
        var (h, fighter) = Handler(multi: true);
        h.SetPunchCount(3);
        var target = _host.Target(new Vector3(0f, 0f, 8f));
        fighter.Ahead = target.Collider;
        _host.Step();
        // Puts the last attack far in the past, so that no fist is held back by its cooldown and
        // they compete for the same moment.
        foreach (var p in h.spawnedPunches) p.lastAttackTime = -10f;
        _host.StartRun();
        var starts = new Dictionary<FlyingPunch, float>();
        int most = 0;
        for (float t = 0f; t < 1f; t += 0.005f)
        {
            _host.Step(0.005f);
            most = Math.Max(most, h.AttackingPunches);
            // TryAdd keeps the first step at which a fist is seen attacking; later attacks of the
            // same fist don't overwrite it. The gap of 0.045 s checked below is nine of these
            // steps.
            foreach (var p in h.spawnedPunches)
                if (p.isAttacking) starts.TryAdd(p, t);
        }
        Assert.Equal(1, most);
        Assert.Equal(3, starts.Count);
        var order = starts.Values.Order().ToArray();
        Assert.All(order.Zip(order.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 0.045f, "two fists launched together"));
        Assert.NotEmpty(target.Hits);
    }

    /// <summary>
    /// The way out takes 1 / (8 x rate) s and the way back twice that: at rate 2, 1/16 and 1/8 s.
    /// Rate 0.75 gives 1/8 and 1/4 s, the times of rate 1.
    /// </summary>
    [Theory]
    // Attack rate -> seconds out (from the end of the pull-back to the hit) and back.
    [InlineData(0.75f, 1f / 8f, 1f / 4f)]
    [InlineData(2f, 1f / 16f, 1f / 8f)]
    public void A_fist_flies_out_and_back_at_its_speeds(float rate, float outTime, float backTime)
    {
        var (h, fighter) = Handler();
        h.SetPunchCount(1);
        var fist = h.spawnedPunches[0];
        fist.attackRate = rate;
        var target = _host.Target(new Vector3(0f, 0f, 6f));
        _host.Step();
        fist.StartRoutine(fist.SetTargetEnum(target.Collider!.Transform));
        float pull = fist.punchAnimDelay / rate;
        const float dt = 0.001f;
        // Steps through the pull-back first, so that t counts flight time only.
        _host.StepsFor(pull, dt);
        float t = 0f, hit = -1f, home = -1f;
        while (home < 0f && t < 2f)
        {
            _host.Step(dt);
            t += dt;
            if (hit < 0f && target.Hits.Count > 0) hit = t;
            // A fist is home when it stops attacking after its hit. If that doesn't happen within
            // 2 s, home stays -1 and the checks below fail.
            if (hit > 0f && !fist.isAttacking) home = t;
        }
        Assert.Equal(outTime, hit, 0.004f);
        Assert.Equal(backTime, home - hit, 0.004f);
        Assert.Equal(ThreeSlots[0], fist.Transform.LocalPosition);
        _ = fighter;
    }

    /// <summary>
    /// The target stands at z = -4, behind a fighter facing +z. The last assertion allows one hit
    /// in total, so a strike at once must not be followed by a second on arrival.
    /// </summary>
    [Theory]
    // Owner -> a target behind the fist is hit at once (its reservation released) or flown to.
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_runners_fist_strikes_a_target_behind_it_at_once_and_a_bots_flies_on(bool bot, bool atOnce)
    {
        var (h, _) = Handler(bot: bot);
        h.SetPunchCount(1);
        var fist = h.spawnedPunches[0];
        var target = _host.Target(new Vector3(0f, 0f, -4f));
        _host.Step();
        fist.StartRoutine(fist.SetTargetEnum(target.Collider!.Transform));
        _host.StepsFor(fist.punchAnimDelay / fist.attackRate + 0.002f, 0.001f);
        _host.Step(0.001f);
        Assert.Equal(atOnce ? 1 : 0, target.Hits.Count);
        Assert.Equal(atOnce ? 1 : 0, target.Released.Count);
        _host.StepsFor(0.4f, 0.01f);
        Assert.Single(target.Hits);
    }

    /// <summary>
    /// AttackingPunches counts launch windows, not fists in flight: at 0.3 s it is already 0
    /// although the fist has not landed yet. Replacing the fists must therefore lower it only for a
    /// fist still inside its window, or the count would fall below 0.
    /// </summary>
    [Theory]
    // When the fists are replaced: inside a fist's launch window (it gives its place back) or after it.
    [InlineData(0.02f, 1, 0)]
    [InlineData(0.3f, 0, 0)]
    public void Replaced_fists_give_back_only_the_launch_window_they_hold(float after, int before, int left)
    {
        var (h, _) = Handler();
        h.SetPunchCount(1);
        var target = _host.Target(new Vector3(0f, 0f, 8f));
        _host.Step();
        var fist = h.spawnedPunches[0];
        fist.StartRoutine(fist.SetTargetEnum(target.Collider!.Transform));
        _host.StepsFor(after, 0.005f);
        Assert.Equal(before, h.AttackingPunches);
        h.IncreasePunchLevel(true);
        Assert.Equal(left, h.AttackingPunches);
        // The fist was already killed by the replacement; killing it again must not give the
        // window back twice.
        fist.KillPunch();
        Assert.Equal(0, h.AttackingPunches);
        // Gone before it landed: the damage it reserved is given back.
        _host.Step();
        Assert.False(fist.IsAlive);
        Assert.Empty(target.Hits);
        Assert.Equal(target.Reserved, target.Released);
    }

    /// <summary>
    /// The head, which carries the slots, starts at a height of 2.3 and must have reached -15 after
    /// 1.2 s.
    /// </summary>
    [Fact]
    public void The_fists_sink_when_their_fighter_dies()
    {
        var (h, _) = Handler();
        h.Die();
        _host.StepsFor(1.2f, 0.02f);
        Assert.Equal(-15f, h.headPos!.Position.Y, 3);
    }
}
