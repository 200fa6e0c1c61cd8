/*
 * Checks how a Pool builds, lends, takes back and drops objects. Rig registers three templates on
 * a fresh runtime: a coin, a shot that can report itself free, and a bare object without
 * components. A pool is given a template name, a flag for time-based reuse and a busy duration,
 * and the tests ask it for objects between releases, destructions and steps of game time. The pool
 * receives no runtime as an argument, so the rig has to exist before the pool builds anything.
 */
using System.Numerics;
using Knockforge.Engine;
using Zemka.Helpers;

namespace Knockforge.Game.Tests;

/// <summary>A pooled coin; its template puts it at (1, 2, 3).</summary>
sealed class PooledCoin : Behaviour { }

/// <summary>A projectile that reports itself free once it has landed.</summary>
sealed class PooledShot : Behaviour, IPooledObject
{
    /// <summary>
    /// Set by the test; until then the shot stays in use however often the pool asks.
    /// </summary>
    public bool Landed;
    /// <summary>
    /// Counts the pool's questions, which shows when it asks.
    /// </summary>
    public int Asked;

    /// <summary>
    /// Runs inside the pool's own search, so releasing here changes the entry while the pool is
    /// looking at it.
    /// </summary>
    public void CheckAvailable(IPool pool)
    {
        Asked++;
        if (Landed) pool.SetObjectAvailable(this);
    }
}

public class PoolTests
{
    static FoundationHost Rig()
    {
        var rig = new FoundationHost();
        var rt = rig.Rt;
        rt.Templates.Register("coin", parent =>
        {
            var o = new SceneObject(rt, "coin", parent);
            o.Transform.Position = new Vector3(1, 2, 3);
            o.AddComponent<PooledCoin>();
            return o;
        });
        rt.Templates.Register("shot", parent =>
        {
            var o = new SceneObject(rt, "shot", parent);
            o.AddComponent<PooledShot>();
            return o;
        });
        // Serves pools of plain SceneObjects, and doubles as the wrong template for a pool that
        // wants a PooledCoin.
        rt.Templates.Register("bare", parent => new SceneObject(rt, "bare", parent));
        return rig;
    }

    /// <summary>Game time moves in quarter seconds, which add up exactly.</summary>
    static void Advance(FoundationHost rig, float seconds)
    {
        // Rounds to whole quarter steps, so pass multiples of 0.25: 0.5 gives two steps and 10
        // gives forty.
        for (int i = 0, n = (int)MathF.Round(seconds / 0.25f); i < n; i++) rig.Step(0.25f);
    }

    [Fact]
    public void Without_a_template_an_empty_pool_gives_nothing()
    {
        using var rig = Rig();
        var pool = new Pool<PooledCoin>();
        Assert.Null(pool.GetAvailableObject());
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void With_a_template_it_builds_a_copy_at_the_top_level_and_holds_it_in_use()
    {
        using var rig = Rig();
        var pool = new Pool<PooledCoin>("coin", false, 0f);

        var coin = pool.GetAvailableObject();

        Assert.NotNull(coin);
        // The template sets a position but the pool passes no parent, so local and world position
        // agree.
        Assert.Null(coin.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), coin.Transform.Position);
        var item = Assert.Single(pool.Items);
        Assert.Same(coin, item.value);
        Assert.True(item.isInUse);
    }

    [Fact]
    public void Not_time_based_an_unreleased_object_is_never_handed_out_again()
    {
        using var rig = Rig();
        var pool = new Pool<PooledCoin>("coin", false, 0f);
        var first = pool.GetAvailableObject();
        // With the time flag off, elapsed time frees nothing; only a release does.
        Advance(rig, 10f);

        var second = pool.GetAvailableObject();

        Assert.NotSame(first, second);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void Time_based_reuse_needs_strictly_more_than_the_busy_duration()
    {
        using var rig = Rig();
        var pool = new Pool<PooledCoin>("coin", true, 3f);
        var first = pool.GetAvailableObject();

        // At 3 s the first object has been busy for exactly 3, which is not more than 3, so a
        // second one is built. At 3.5 s the first is free again, while the second has been busy
        // for only 0.5.
        Advance(rig, 3f);
        var atExactly3 = pool.GetAvailableObject();
        Assert.NotSame(first, atExactly3);

        Advance(rig, 0.5f);
        Assert.Same(first, pool.GetAvailableObject());
        Assert.Equal(2, pool.Count);
        // Handing out again restamps it: it is busy for another 3 s.
        Assert.Equal(3.5f, pool.Items[0].lastUseTime);
    }

    [Fact]
    public void Time_based_reuse_stands_still_while_the_game_is_paused()
    {
        using var rig = Rig();
        var pool = new Pool<PooledCoin>("coin", true, 1.5f);
        var first = pool.GetAvailableObject();
        // Frames still run, but game time does not advance, so the 1.5 s are never exceeded
        // despite 5 s of steps.
        rig.Rt.Time.TimeScale = 0f;
        Advance(rig, 5f);

        Assert.NotSame(first, pool.GetAvailableObject());
    }

    [Fact]
    public void The_earliest_free_entry_is_handed_out_first()
    {
        using var rig = Rig();
        var pool = new Pool<PooledCoin>("coin", false, 0f);
        var a = pool.GetAvailableObject()!;
        var b = pool.GetAvailableObject()!;
        // Released in reverse on purpose: the search goes by place in the pool, not by time of
        // release, so a still comes before b.
        pool.SetObjectAvailable(b);
        pool.SetObjectAvailable(a);

        Assert.Same(a, pool.GetAvailableObject());
        Assert.Same(b, pool.GetAvailableObject());
    }

    [Fact]
    public void A_projectile_that_became_free_is_reused_in_the_same_call()
    {
        using var rig = Rig();
        var pool = new Pool<PooledShot>("shot", false, 0f);
        var shot = pool.GetAvailableObject()!;
        // The first request finds an empty pool and asks nobody. This second one asks the shot,
        // gets no release and builds another; the third asks again, which makes Asked 2.
        Assert.NotSame(shot, pool.GetAvailableObject());

        shot.Landed = true;
        Assert.Same(shot, pool.GetAvailableObject());
        Assert.Equal(2, shot.Asked);
        Assert.Equal(2, pool.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_object_is_never_handed_out(bool immediately)
    {
        using var rig = Rig();
        var pool = new Pool<PooledCoin>("coin", false, 0f);
        var coin = pool.GetAvailableObject()!;
        // Released first, so the entry counts as free and only its destruction can keep it from
        // being handed out.
        pool.SetObjectAvailable(coin);
        if (immediately) rig.Rt.DestroyNow(coin.SceneObject);
        else rig.Rt.Destroy(coin.SceneObject); // still alive until the end of this frame

        var next = pool.GetAvailableObject();

        Assert.NotNull(next);
        Assert.NotSame(coin, next);
        Assert.True(next.IsAlive);
        // The dead entry was removed and not just skipped, otherwise there would be two items.
        Assert.Single(pool.Items);
    }

    [Fact]
    public void A_destroyed_object_is_dropped_in_time_based_mode_too()
    {
        using var rig = Rig();
        var pool = new Pool<SceneObject>("bare", true, 1f);
        var obj = pool.GetAvailableObject()!;
        rig.Rt.Destroy(obj);
        // After 2 s the 1 s busy time is over, so by time alone the object would be due for reuse.
        Advance(rig, 2f);

        var next = pool.GetAvailableObject();

        Assert.NotSame(obj, next);
        Assert.Single(pool.Items);
    }

    [Fact]
    public void Dispose_destroys_only_the_objects_in_use_and_empties_the_pool()
    {
        using var rig = Rig();
        var pool = new Pool<SceneObject>("bare", false, 0f);
        var busy = pool.GetAvailableObject()!;
        var free = pool.GetAvailableObject()!;
        pool.SetObjectAvailable(free);

        pool.Dispose();
        // Gives a destruction that waits for the end of the frame the chance to happen before
        // IsAlive is read.
        rig.Step();

        Assert.False(busy.IsAlive);
        // A free object outlives its pool, and the emptied pool no longer tracks it.
        Assert.True(free.IsAlive);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Releasing_a_foreign_object_or_building_a_wrong_template_is_logged_and_harmless()
    {
        using var rig = Rig();
        var pool = new Pool<PooledCoin>("coin", false, 0f);
        var mine = pool.GetAvailableObject()!;
        // The right type but never handed out by this pool, so the release finds no entry and must
        // leave the coin in use.
        var stranger = new SceneObject("stranger").AddComponent<PooledCoin>();

        pool.SetObjectAvailable(stranger);
        Assert.True(pool.Items[0].isInUse);
        Assert.Contains(rig.Logs.At(LogLevel.Warning), w => w.Tag == "Pool" && w.Message.Contains("does not hold"));

        var wrong = new Pool<PooledCoin>("bare", false, 0f);
        Assert.Null(wrong.GetAvailableObject());
        // The failed build leaves no entry behind; a null item would otherwise turn up in later
        // searches.
        Assert.Equal(0, wrong.Count);
        Assert.Contains(rig.Logs.Lines(LogLevel.Warning), w => w.Contains("'bare' has no PooledCoin"));
        Assert.Same(mine, pool.Items[0].value);
    }

    [Fact]
    public void A_pool_kept_across_a_reload_hands_out_fresh_objects_not_the_destroyed_ones()
    {
        using var rig = Rig();
        var rt = rig.Rt;
        rt.Scenes.Register(1, "Game", _ => { });
        var pool = new Pool<SceneObject>("bare", workAccordingToTime: false, 0f);
        // The object is created while this scene is loaded, so it goes down with it at the reload.
        rt.Scenes.LoadSceneNow(1);
        var first = pool.GetAvailableObject()!;
        pool.SetObjectAvailable(first);

        // The load is carried out during the step that follows. The pool itself is an ordinary
        // object and survives with a stale entry for first, which the next request has to replace.
        rt.Scenes.LoadScene(1);
        rig.Step();

        var next = pool.GetAvailableObject();
        Assert.False(first.IsAlive);
        Assert.NotNull(next);
        Assert.True(next!.IsAlive);
        Assert.Equal(1, pool.Count);
    }
}
