/*
 * Checks two decorations: a figure that plays one dance after another, and the hand that replaces
 * the cursor on the start screen. The dance tests listen to the animator's StateEntered event
 * while the host's clock runs, and compare the order of state names. The hand tests feed pointer
 * input to the host and then step once, since the hand reads input during a frame.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Player;

namespace Knockforge.Game.Tests.Player;

public sealed class DecorationTests : IDisposable
{
    readonly FighterHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_wobble_figure_keeps_dancing_and_never_plays_a_dance_twice_in_a_row()
    {
        // Fixes the random draws, so the number of dances and the check that all four turn up do
        // not vary between runs.
        Rand.Seed(11);
        var anchor = new SceneObject(_host.Rt, "Finish");
        var wobble = DecorationTemplates.BuildWobbleMan(_host.Rt, anchor.Transform, Vector3.Zero, 0);
        var danced = new List<string>();
        wobble.anim!.StateEntered += s => danced.Add(s.Name);
        _host.StepsFor(60f, 1f / 30f);
        Assert.True(danced.Count >= 30, "only " + danced.Count + " dances in a minute");
        for (int i = 1; i < danced.Count; i++) Assert.NotEqual(danced[i - 1], danced[i]);
        Assert.Equal(["0", "1", "2", "3"], danced.Distinct().Order());
        Assert.InRange(wobble.anim.Speed, 0.9f, 1.1f);
    }

    [Fact]
    public void A_wobble_figure_with_one_dance_repeats_it()
    {
        var wobble = DecorationTemplates.BuildWobbleMan(_host.Rt, new SceneObject(_host.Rt, "Finish").Transform, Vector3.Zero, 1);
        // Leaves 2 as the only possible draw. The first dance is 2, the next draw repeats it and
        // becomes 3, and the following 2 differs from 3 and stands.
        wobble.startIndex = wobble.endIndex = 2;
        var danced = new List<string>();
        wobble.anim!.StateEntered += s => danced.Add(s.Name);
        _host.StepsFor(10f, 1f / 30f);
        // A draw equal to the last moves on by one.
        Assert.Equal("2323", string.Concat(danced.Take(4)));
    }

    (HandController Hand, Canvas Canvas) Hand()
    {
        var canvas = UIFactory.CreateCanvas("Screen");
        var panel = UIFactory.CreatePanel(canvas, Knockforge.Engine.Rendering.Color.Clear, "Tap to start");
        var hand = DecorationTemplates.BuildHand(canvas, panel.SceneObject);
        // One frame lets the hand start up, which is when it hides the cursor.
        _host.Step();
        return (hand, canvas);
    }

    [Fact]
    public void The_hand_follows_the_pointer_and_closes_while_it_is_held()
    {
        var (hand, canvas) = Hand();
        Assert.False(_host.Rt.Input.CursorVisible);
        _host.Input.PointerMoveTo(new Vector2(270f, 300f));
        _host.Step();
        var rect = hand.GetComponent<RectTransform>()!;
        Assert.Equal(canvas.WorldToCanvas(new Vector3(270f, 300f, 0f)), rect.AnchoredPosition);

        _host.Input.PointerDownAt(new Vector2(270f, 300f));
        _host.Step();
        Assert.True(hand._isHolding);
        Assert.True(hand._animator!.GetBool("isHolding"));
        _host.Input.PointerUp();
        _host.Step();
        Assert.False(hand._isHolding);
        Assert.False(hand._animator!.GetBool("isHolding"));

        // Switching off the parent is enough to bring the cursor back; otherwise the player would
        // be left with no pointer after the start screen.
        hand.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        Assert.True(_host.Rt.Input.CursorVisible);
    }

    [Fact]
    public void The_hand_sways_by_rolling_about_its_own_z_only()
    {
        var (hand, _) = Hand();
        // Moves the pointer on both axes in every frame, as the sway comes from movement. Zero X
        // and Y in the quaternion then mean the turn is about z alone.
        for (int i = 0; i < 20; i++)
        {
            _host.Input.PointerMoveTo(new Vector2(100f + 15f * i, 300f + 10f * i));
            _host.Step();
        }
        var q = hand.Transform.LocalRotation;
        Assert.Equal(0f, q.X, 5);
        Assert.Equal(0f, q.Y, 5);
        Assert.True(MathF.Abs(q.Z) > 0.01f, "no roll: " + q);
    }
}
