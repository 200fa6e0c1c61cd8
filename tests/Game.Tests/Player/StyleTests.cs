/*
 * Checks the runner's special attack styles at handler level: which are open, what is saved, and
 * how a style changes the punch, the animator, the body and the level-end popup. Runner writes the
 * saved values before it creates the player, because the handler has them as soon as the player
 * exists. From there the tests call the handler directly and step the host where a change needs
 * time. Styles are addressed by index 0 to 8, and the same index picks the sprite, the attack unit
 * and the picker entry.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

public sealed class StyleTests : IDisposable
{
    readonly FighterHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default of -100 is no style index, so a value that was not saved cannot pass for style
    /// 0.
    /// </summary>
    int SavedStyle => _host.Rt.Prefs.GetInt("SpecialAttack", -100);

    /// <summary>
    /// Both values must be stored before _host.Player(), or the handler would start from the old
    /// ones. Without a saved style the key stays unset, as for a new player.
    /// </summary>
    PlayerBehaviour Runner(int reachedEnd = 0, int? saved = null)
    {
        _host.Rt.Prefs.SetInt("_ReachedEnd", reachedEnd);
        if (saved is int s) _host.Rt.Prefs.SetInt("SpecialAttack", s);
        return _host.Player();
    }

    static SpecialAttackHandler Attacks(PlayerBehaviour p) => p.specialAttackHandler!;

    [Theory]
    // Times the bonus-track end was reached -> the highest index that may be chosen.
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(20, 8)]
    public void Each_reached_end_opens_one_more_style(int reachedEnd, int unlocked)
    {
        var attacks = Attacks(Runner(reachedEnd));
        Assert.Equal(unlocked, attacks.unlockedSpecialAttackTypes);

        // One above the limit must be refused and leave the choice at 0. In the last row that is
        // index 9, which has no style at all.
        attacks.SelectSpecialAttack(unlocked + 1);
        Assert.Equal(0, attacks.specialAttackTypeIndex);
        attacks.SelectSpecialAttack(unlocked);
        Assert.Equal(unlocked, attacks.specialAttackTypeIndex);
        Assert.Equal(attacks._specialAttackTypes[unlocked], attacks._specialAttackType);
        Assert.Equal(unlocked, SavedStyle);
    }

    [Fact]
    public void A_saved_style_above_the_open_ones_is_lowered_and_saved_when_the_level_starts()
    {
        var attacks = Attacks(Runner(reachedEnd: 2, saved: 6));
        // The saved 6 is taken over as it is, but the style itself stays at None until the run
        // starts. Only then is the index cut to the 2 that are open, put on and saved.
        Assert.Equal(6, attacks.specialAttackTypeIndex);
        Assert.Equal(SpecialAttackType.None, attacks._specialAttackType);

        _host.StartRun();
        _host.Steps(3);
        Assert.Equal(2, attacks.specialAttackTypeIndex);
        Assert.Equal(SpecialAttackType.CurvedPunches, attacks._specialAttackType);
        Assert.Equal(2, SavedStyle);
        Assert.True(attacks.GetRunning());
    }

    [Fact]
    public void A_damaged_saved_style_starts_with_the_first_and_says_so()
    {
        // A negative index cannot be lowered to an open one, so it falls back to 0 with a single
        // log entry.
        var attacks = Attacks(Runner(reachedEnd: 3, saved: -4));
        Assert.Equal(0, attacks.specialAttackTypeIndex);
        Assert.Equal(1, _host.Logs.Count("is not a picker index"));
    }

    [Theory]
    // Style -> bulge, animator flags (curved, flying, skate), whether the run flag ignores a plain
    // SetRunning, the objects it shows and the body's height.
    [InlineData(SpecialAttackType.None, 0.1f, false, false, false, false, "", 0f)]
    [InlineData(SpecialAttackType.Tumbles, 0.1f, false, false, true, true, "Skateboard,Cap", 0.2f)]
    [InlineData(SpecialAttackType.CurvedPunches, 2f, true, false, false, false, "Bandana", 0f)]
    [InlineData(SpecialAttackType.Flying, 0.1f, false, true, false, true, "Jetpack", 0.7f)]
    [InlineData(SpecialAttackType.LRTPunches, 0f, false, false, false, false, "Mask", 0f)]
    [InlineData(SpecialAttackType.Projectile, 0.1f, false, false, false, false, "Bandolier", 0f)]
    [InlineData(SpecialAttackType.Angel, 0.1f, false, true, false, false, "Wings,Halo", 0.8f)]
    [InlineData(SpecialAttackType.Hammering, 0.1f, false, false, false, false, "Viking helmet", 0f)]
    [InlineData(SpecialAttackType.Fireman, 0.1f, false, false, false, false, "Fire helmet", 0f)]
    public void Each_style_changes_the_punch_the_animator_and_the_body(SpecialAttackType style, float volume, bool curved, bool flying,
        bool skate, bool keepsRunFlag, string objects, float height)
    {
        var player = Runner(reachedEnd: 8);
        var attacks = Attacks(player);
        // Goes through another style first, so that anything Hammering leaves behind, such as its
        // Viking helmet, would show up in the checks of the next style.
        attacks.ChangeAttackType(SpecialAttackType.Hammering);
        attacks.ChangeAttackType(style);

        Assert.Equal(volume, attacks.punchVolume);
        var anim = attacks.anim!;
        Assert.Equal(curved, anim.GetBool("isCurved"));
        Assert.Equal(flying, anim.GetBool("isFlying"));
        Assert.Equal(skate, anim.GetBool("isSkate"));
        // Read without a step after the change, so this is the style's base height before any
        // hovering moves the body.
        Assert.Equal(height, attacks.jumpTransform!.LocalPosition.Y, 4);

        // Collects the active objects of all units, not just those of the chosen one, so an object
        // left over from another style fails the comparison.
        var shown = attacks.attackUnits.SelectMany(u => u.sceneObjects).Where(o => o.ActiveSelf).Select(o => o.Name).ToArray();
        // Dropping empty entries turns the empty text of the None row into an empty list; a plain
        // split would give one empty name.
        Assert.Equal(objects.Split(',', StringSplitOptions.RemoveEmptyEntries), shown);
        var material = attacks.attackUnits[(int)style].mat;
        Assert.All(attacks.matEffectedRenderers, r => Assert.Same(material, r.Materials[0]));

        // The flag is cleared first, so a true afterwards can come only from SetRunning. Tumbles
        // and Flying leave it false on the plain call, and the second argument forces it for every
        // style.
        anim.SetBool("isRunning", false);
        attacks.SetRunning(true, false);
        Assert.Equal(!keepsRunFlag, attacks.GetRunning());
        attacks.SetRunning(true, true);
        Assert.True(attacks.GetRunning());
    }

    [Fact]
    public void Choosing_the_thrown_fists_makes_a_fresh_pool_each_time()
    {
        var attacks = Attacks(Runner(reachedEnd: 8));
        attacks.ChangeAttackType(SpecialAttackType.Projectile);
        var first = attacks.projectilePool;
        // Choosing the same style again must not be skipped as no change: the pool is replaced
        // here too.
        attacks.ChangeAttackType(SpecialAttackType.Projectile);
        Assert.NotNull(first);
        Assert.NotSame(first, attacks.projectilePool);
        Assert.Equal(AllyTemplates.Projectile, attacks.projectilePool!.Template);
    }

    [Fact]
    public void The_thrown_fist_lands_the_hit_after_a_quarter_second_and_the_arm_never_does()
    {
        var player = Runner(reachedEnd: 8);
        var attacks = Attacks(player);
        attacks.ChangeAttackType(SpecialAttackType.Projectile);
        var target = _host.Target(new Vector3(0f, 0f, 6f));
        _host.Step();
        attacks.Attack(target.Collider!.Transform, true);
        // The wind-up of the player (0.2 / 1.6 s) passes first.
        _host.StepsFor(0.125f + 0.2f, 0.005f);
        Assert.Empty(target.Hits);
        Assert.False(attacks.rightFists[0].ActiveSelf);
        // Now 0.425 s have passed, so the hit has landed. The further second below gives the arm's
        // own punch time to finish, and the count must stay at one.
        _host.StepsFor(0.1f, 0.005f);
        Assert.Equal([player.Damage], target.Hits);
        _host.StepsFor(1f, 0.02f);
        Assert.Single(target.Hits);
        Assert.True(attacks.rightFists[0].ActiveSelf);
    }

    sealed class PopupParts
    {
        public required SceneObject Popup, Next;
        public required Image Icon, Dim;
    }

    /// <summary>
    /// Builds the bare level-end screen and hands its parts to the handler. The popup starts hidden
    /// while the next-level panel and the dimming are on, so the tests can see whether the handler
    /// switches them.
    /// </summary>
    static PopupParts Popup(SpecialAttackHandler attacks)
    {
        var canvas = UIFactory.CreateCanvas("Test UI");
        var parts = new PopupParts
        {
            Popup = UIFactory.CreatePanel(canvas, Color.Clear, "Popup").SceneObject,
            Next = UIFactory.CreatePanel(canvas, Color.Clear, "Next level").SceneObject,
            Icon = UIFactory.CreateImage(canvas, Color.White, Vector2.One, "Icon"),
            Dim = UIFactory.CreateImage(canvas, Color.Black, Vector2.One, "Dim"),
        };
        parts.Popup.SetActive(false);
        attacks.newSpecialAttack = parts.Popup;
        attacks.newSpecialAttackImage = parts.Icon;
        attacks.nextLevel = parts.Next;
        attacks.nextLevelDimn = parts.Dim;
        return parts;
    }

    [Fact]
    public void A_reached_end_shows_the_next_style_and_the_next_level_starts_with_it_once_closed()
    {
        // With indexes up to 3 open, the next style is 4. The saved 1 differs from it, so the test
        // can tell when the new style is stored.
        var attacks = Attacks(Runner(reachedEnd: 3, saved: 1));
        var ui = Popup(attacks);
        attacks.OnReachedEnd();
        Assert.True(ui.Popup.ActiveSelf);
        Assert.Same(attacks.specialAttackSprites[4], ui.Icon.Sprite);
        Assert.False(ui.Next.ActiveSelf);
        Assert.False(ui.Dim.Enabled);
        // As long as the popup is open, stepping must neither save the new style nor bring back
        // the next-level panel.
        _host.Steps(5);
        Assert.Equal(1, SavedStyle);

        // Switching the popup off is all that closing takes: the handler notices it while
        // stepping, shows the panel and the dimming again and saves style 4.
        ui.Popup.SetActive(false);
        _host.Steps(2);
        Assert.True(ui.Next.ActiveSelf);
        Assert.True(ui.Dim.Enabled);
        Assert.Equal(4, SavedStyle);
    }

    [Fact]
    public void With_every_style_open_a_reached_end_shows_nothing_saves_nothing_and_leaves_the_level_end_alone()
    {
        // 30 reached ends are far beyond the last style, so there is nothing new to offer. The
        // saved 5 must not be overwritten, and the level-end panel must stay usable.
        var attacks = Attacks(Runner(reachedEnd: 30, saved: 5));
        var ui = Popup(attacks);
        attacks.OnReachedEnd();
        _host.Steps(3);
        Assert.False(ui.Popup.ActiveSelf);
        Assert.True(ui.Next.ActiveSelf);
        Assert.True(ui.Dim.Enabled);
        Assert.Equal(5, SavedStyle);
    }

    [Fact]
    public void A_bot_handler_never_writes_the_players_saved_style()
    {
        _host.Rt.Prefs.SetInt("SpecialAttack", 3);
        var obj = new SceneObject(_host.Rt, "Bot");
        var bot = obj.AddComponent(new StubFighter());
        // The handler's owner is a stub fighter and not the player, which is what must keep it
        // away from the saved value. The index, the style change and the direct Save each get a
        // chance to write it, yet the bot still wears its style.
        var attacks = obj.AddComponent(new SpecialAttackHandler { player = bot });
        _host.Step();
        attacks.specialAttackTypeIndex = 7;
        attacks.ChangeAttackType(SpecialAttackType.Hammering);
        attacks.Save();
        _host.Steps(3);
        Assert.Equal(3, SavedStyle);
        Assert.Equal(SpecialAttackType.Hammering, attacks._specialAttackType);
    }

    [Fact]
    public void The_picker_covers_the_locked_styles_and_marks_the_chosen_one()
    {
        var attacks = Attacks(Runner(reachedEnd: 2));
        var canvas = UIFactory.CreateCanvas("Picker");
        attacks.uiUnits = Enumerable.Range(0, 9).Select(j => new SpecialAttackHandler.UIUnit
        {
            image = UIFactory.CreateImage(canvas, Color.White, Vector2.One, "Icon " + j),
            cover = new SceneObject(_host.Rt, "Cover " + j),
            selected = new SceneObject(_host.Rt, "Selected " + j),
        }).ToArray();
        // Has to follow the assignment of uiUnits, since it fills those entries with their
        // sprites.
        attacks.InitUI();
        attacks.SelectSpecialAttack(1);
        // Two reached ends open indexes 0 to 2, so the covers lie on 3 to 8. The second string has
        // its one mark at the chosen index 1.
        Assert.Equal("000111111", string.Concat(attacks.uiUnits.Select(u => u.cover!.ActiveSelf ? '1' : '0')));
        Assert.Equal("010000000", string.Concat(attacks.uiUnits.Select(u => u.selected!.ActiveSelf ? '1' : '0')));
        Assert.All(attacks.uiUnits.Select((u, j) => (u, j)), x => Assert.Same(attacks.specialAttackSprites[x.j], x.u.image!.Sprite));
    }

    [Fact]
    public void Skate_jumps_never_repeat_a_trick_and_lift_the_board()
    {
        // A fixed seed makes the random choice of tricks the same in each run, so the counts below
        // are repeatable.
        Rand.Seed(7);
        var attacks = Attacks(Runner(reachedEnd: 8));
        var tricks = new List<string>();
        // Subscribed before the style is chosen, so that the first trick is not missed. The name
        // prefix filters out the other animator states.
        attacks.anim!.StateEntered += s =>
        {
            if (s.Name.StartsWith("skatejump", StringComparison.Ordinal)) tricks.Add(s.Name);
        };
        attacks.ChangeAttackType(SpecialAttackType.Tumbles);
        float highest = 0f;
        // 1800 steps of 1/30 s make 60 s, long enough for ten tricks and for all three kinds to
        // turn up.
        for (int i = 0; i < 30 * 60; i++)
        {
            _host.Step(1f / 30f);
            highest = MathF.Max(highest, attacks.skateBoardTransform!.LocalPosition.Y);
        }
        Assert.True(tricks.Count >= 10, "only " + tricks.Count + " tricks in 60 s");
        for (int i = 1; i < tricks.Count; i++) Assert.NotEqual(tricks[i - 1], tricks[i]);
        Assert.Equal(3, tricks.Distinct().Count());
        Assert.True(highest > 0.5f);
    }

    [Fact]
    public void The_hover_bobs_about_the_style_height_and_settles_when_the_fighter_dies()
    {
        var player = Runner(reachedEnd: 8);
        var attacks = Attacks(player);
        attacks.ChangeAttackType(SpecialAttackType.Angel);
        var heights = new List<float>();
        // 240 steps of 1/60 s cover 4 s, enough for the hover to reach its top and its bottom. The
        // body is at the style's height from the start; a rise from 0 would spoil the minimum.
        for (int i = 0; i < 240; i++)
        {
            _host.Step(1f / 60f);
            heights.Add(attacks.jumpTransform!.LocalPosition.Y);
        }
        // The swing about 0.8 must be at least 0.3 and at most about 0.35 either way, so the top
        // lies near 1.15 and the bottom near 0.45.
        Assert.InRange(heights.Max(), 0.8f + 0.3f, 0.8f + 0.351f);
        Assert.InRange(heights.Min(), 0.8f - 0.351f, 0.8f - 0.3f);

        player.Die();
        // Within a second of death the body has to be down at 0, not at the style's 0.8, and the
        // flying flag must be off.
        _host.StepsFor(1f, 1f / 60f);
        Assert.Equal(0f, attacks.jumpTransform!.LocalPosition.Y, 3);
        Assert.False(attacks.anim!.GetBool("isFlying"));
    }
}
