/*
 * Drives a runner on a headless track through portals into boss arenas and back. The helpers build
 * on each other: Portal places one and steps once, Enter puts the runner just before it and steps
 * until the trip starts, and InArena waits for the arrival and sets the boss's hit points. They
 * must be called in that order, because the current area is looked up after entry. The tests then
 * compare camera, fog, runner and spawned objects with what was noted before the trip.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Scenes;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Game.Tests.Level;

/// <summary>Portals: the rotation counter, blocking, the trip into a boss arena and back, the rewards at the fallen boss, and the inert cases.</summary>
public sealed class PortalTests : IDisposable
{
    readonly Track _track = new();

    public void Dispose() => _track.Dispose();

    /// <summary>
    /// The single step lets the portal come up, so tests can read portalIndex or a logged warning
    /// straight afterwards. Whatever it depends on, such as a saved counter, has to be set before
    /// this call.
    /// </summary>
    PortalBehaviour Portal(float z = 20f, float x = 0f, Action<PortalBehaviour>? set = null)
    {
        var portal = _track.Place<PortalBehaviour>(T.Portal, new Vector3(x, 0f, z), set);
        _track.Step();
        return portal;
    }

    /// <summary>Puts the running runner into the portal's entry zone and runs until the trip starts.</summary>
    void Enter(PortalBehaviour portal)
    {
        // Starts the run once only, so a test can enter several portals one after another.
        if (!_track.Host.Ui.levelStarted) _track.Run();
        var p = portal.Transform.Position;
        // Puts the runner 0.2 short of the portal in its own lane: for a portal at z = 20 and x =
        // -1.6 that is 19.8 and -1.6.
        _track.PutRunner(p.Z - 0.2f, p.X);
        _track.StepUntil(() => portal.isInPortal, 1f, "the trip");
    }

    /// <summary>Runs until the runner stands in the arena, and gives its boss the hit points asked for.</summary>
    BossPortalArea InArena(PortalBehaviour portal, float bossHp = 1e6f)
    {
        var arena = portal.currentArea!.GetComponent<BossPortalArea>()!;
        // The arena lies far to the side of the track, so x above 100 means the runner has been
        // moved there. canMove is awaited as well, because control returns separately from the
        // move.
        _track.StepUntil(() => _track.Player.Transform.Position.X > 100f && _track.Mover.canMove, 3f, "the arena");
        // The default of a million keeps the boss standing; tests that want it to fall deal two
        // million.
        arena.boss!.hp = bossHp;
        return arena;
    }

    /// <summary>
    /// With three areas the index is the saved counter modulo 3, and entering stores that index
    /// plus one without wrapping: 7 gives area 1 and stores 2, while 2 gives area 2 and stores 3.
    /// For -1 a plain C# remainder would be -1, so it has to be brought into range and gives 2.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData(7, 1, 2)]
    [InlineData(2, 2, 3)]
    // A damaged, negative counter still names an area.
    [InlineData(-1, 2, 3)]
    public void Portals_of_a_name_rotate_through_their_areas_by_the_saved_counter(int? saved, int used, int stored)
    {
        if (saved is { } s) SaveLoadManager.SetPortalIndex(PortalTemplates.BossPortal, s);
        var portal = Portal();
        Assert.Equal(used, portal.portalIndex);

        Enter(portal);

        // The counter is checked after entry, which is when it moves on.
        Assert.Equal(stored, SaveLoadManager.GetPortalIndex(PortalTemplates.BossPortal));
        Assert.Equal(PortalTemplates.Arenas[used], LevelDB.TemplateOf(portal.currentArea));
    }

    [Fact]
    public void Taking_a_portal_blocks_the_ones_beside_and_behind_it_for_the_rest_of_the_level_but_not_those_ahead()
    {
        // Left and right share z = 20, behind is at 10 and ahead at 40, so blocking goes by the
        // distance along the track and includes portals at the same z.
        var left = Portal(x: -1.6f);
        var right = Portal(x: 1.6f);
        var behind = Portal(z: 10f);
        var ahead = Portal(z: 40f);

        Enter(left);

        Assert.True(right.hasBlocked && behind.hasBlocked);
        Assert.False(ahead.hasBlocked);
        // Places the runner right at the other portal's entry, where an unblocked one would start
        // a trip.
        _track.PutRunner(19.8f, 1.6f);
        _track.StepsFor(0.3f);
        Assert.False(right.isInPortal);
    }

    [Fact]
    public void A_portal_blocked_by_its_entry_ignores_the_runner_until_it_is_unblocked()
    {
        var portal = Portal(set: p => p.hasBlocked = true);
        _track.Run();
        _track.PutRunner(19.8f);
        _track.StepsFor(0.2f);
        Assert.False(portal.isInPortal);

        portal.Unblock();
        // The runner has moved on during the steps above, so it is put back at the entry before
        // the unblocked portal is tried.
        _track.PutRunner(19.8f);
        _track.Step();
        Assert.True(portal.isInPortal);
    }

    [Fact]
    public void A_trip_runs_in_its_arena_under_its_sky_and_brings_everything_back_as_it_was()
    {
        var sky = _track.Camera._camera!.ClearColor;
        var portal = Portal();
        Enter(portal);
        // Kept in a local, so that the arena can still be checked for destruction once the trip is
        // over.
        var area = portal.currentArea!;
        var arena = InArena(portal);

        Assert.Equal(arena.cameraColor, _track.Camera._camera.ClearColor);
        Assert.Equal(arena.cameraColor, _track.Rt.Render.Settings.FogColor);
        Assert.Equal(portal.teleportPos!.Position.X, _track.Mover.xOffset);

        // The boss left standing, the runner reaches the exit: no rewards, and back.
        _track.StepUntil(() => !portal.isInPortal, 15f, "the way back");
        Assert.Equal(0, _track.Rt.FindAll<Knockforge.Game.Flow.Currency3D>().Count(c => LevelDB.TemplateOf(c.SceneObject) == GadgetTemplates.ThrownCoin));
        Assert.Equal(sky, _track.Camera._camera.ClearColor);
        Assert.Equal(sky, _track.Rt.Render.Settings.FogColor);
        Assert.False(area.IsAlive);
        Assert.False(portal.portal!.ActiveSelf);
        Assert.False(portal.Enabled);
        Assert.True(_track.Mover.canMove && _track.Mover.canSwerve && _track.Player.canAttack);
        // The runner returns to the middle of the track, between the portal's z of 20 and 8 units
        // beyond it.
        Assert.Equal(0f, _track.Player.Transform.Position.X);
        Assert.InRange(_track.Player.Transform.Position.Z, 20f, 28f);
    }

    [Fact]
    public void A_fallen_boss_gets_every_spawner_fired_at_it_in_order_and_the_exit_comes_to_16_units_from_it()
    {
        var portal = Portal(set: p =>
        {
            var second = p.SceneObject.AddComponent(new ItemSpawner { spawnItem = T.Coin, spawnCount = 2 });
            // Keeps the template's spawner in slot 0 and adds a second with another item, so the
            // two series can be told apart by template.
            p.itemSpawners = [p.itemSpawners[0], second];
            p.itemSpawners[0]!.spawnCount = 3;
        });
        Enter(portal);
        var arena = InArena(portal);
        var boss = arena.boss!;
        var exitFrom = arena.endPos!.Position;

        // Twice the hit points set by InArena, so one blow fells the boss.
        boss.TakeDamage(2e6f, Vector3.UnitZ);
        var fell = boss.Transform.Position;
        _track.StepsFor(0.5f);

        var thrown = _track.Rt.AllObjects()
            .Where(o => LevelDB.TemplateOf(o) is GadgetTemplates.ThrownCoin or T.Coin).OrderBy(o => o.Id).Select(o => (LevelDB.TemplateOf(o), o)).ToList();
        // Each spawner its own series, fired in array order.
        Assert.Equal([GadgetTemplates.ThrownCoin, T.Coin], thrown.Take(2).Select(t => t.Item1));
        Assert.Equal((3, 2), (thrown.Count(t => t.Item1 == GadgetTemplates.ThrownCoin), thrown.Count(t => t.Item1 == T.Coin)));
        Assert.All(thrown.Where(t => t.Item1 == T.Coin), t => Assert.Equal(fell, t.o.Transform.Position));
        // The exit moves along z alone, to 16 units past the spot where the boss fell; its x stays
        // as it was.
        Assert.Equal(fell.Z + 16f, arena.endPos.Position.Z, 3);
        Assert.Equal(exitFrom.X, arena.endPos.Position.X, 3);
    }

    [Fact]
    public void An_exit_already_within_reach_of_the_fallen_boss_stays_where_it_is()
    {
        // With the distance raised to 30 the exit already counts as close enough, so it must not
        // be moved, and the runner still has to get back through it.
        var portal = Portal(set: p => p.closeDoorSummonDistance = 30f);
        Enter(portal);
        var arena = InArena(portal);
        var exit = arena.endPos!.Position;

        arena.boss!.TakeDamage(2e6f, Vector3.UnitZ);
        _track.StepsFor(0.5f);

        Assert.Equal(exit, arena.endPos.Position);
        _track.StepUntil(() => !portal.isInPortal, 15f, "the way back");
    }

    [Fact]
    public void A_portal_without_areas_or_whose_area_is_no_boss_arena_stays_shut()
    {
        var empty = Portal(set: p => p.portalAreas = []);
        var plain = Portal(z: 40f, set: p => p.portalAreas = [GameSceneDecoration]);
        // Registered after the portal was placed but before the runner reaches it, which is when
        // the area is needed. The empty portal is reported on placing, the wrong area on entry.
        _track.Rt.Templates.Register(GameSceneDecoration, parent => new SceneObject(_track.Rt, "Not an arena", parent));
        Assert.Contains(_track.Warnings, w => w.Contains("has no areas", StringComparison.Ordinal));

        Enter(empty, expectTrip: false);
        Enter(plain, expectTrip: false);

        Assert.Contains(_track.Errors, e => e.Contains("is not a boss arena", StringComparison.Ordinal));
        Assert.False(plain.Enabled || empty.Enabled);
        Assert.True(_track.Mover.canMove);
        Assert.InRange(_track.Player.Transform.Position.X, -0.01f, 0.01f);
        Assert.Empty(_track.Rt.FindAll<BossPortalArea>(includeInactive: true));
    }

    const string GameSceneDecoration = "Test.NotAnArena";

    /// <summary>
    /// Without a trip there is no event to wait for, so this overload runs a fixed 0.3 seconds and
    /// then checks that nothing started.
    /// </summary>
    void Enter(PortalBehaviour portal, bool expectTrip)
    {
        if (expectTrip)
        {
            Enter(portal);
            return;
        }
        if (!_track.Host.Ui.levelStarted) _track.Run();
        _track.PutRunner(portal.Transform.Position.Z - 0.2f);
        _track.StepsFor(0.3f);
        Assert.False(portal.isInPortal);
    }

    [Fact]
    public void The_arenas_have_their_own_skies_and_a_portal_with_a_colour_of_its_own_uses_that()
    {
        Assert.Equal(3, PortalTemplates.Arenas.Select(a => ((BossPortalArea)_track.Rt.Templates.Instantiate(a)!.GetComponent<BossPortalArea>()!).cameraColor).Distinct().Count());
        Assert.DoesNotContain(GameScene.Sky, PortalTemplates.Arenas.Select(a => _track.Rt.Templates.Instantiate(a)!.GetComponent<BossPortalArea>()!.cameraColor));

        // A colour set on the portal wins over the arena's cameraColor, which the camera takes
        // when the portal has none.
        var own = new Engine.Rendering.Color(0.1f, 0.8f, 0.3f);
        var portal = Portal(set: p => p.cameraColor = own);
        Enter(portal);
        InArena(portal);
        Assert.Equal(own, _track.Camera._camera!.ClearColor);
    }
}
