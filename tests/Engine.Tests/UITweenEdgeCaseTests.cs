/*
 * Runs UI widgets and tweens without a window through cases where a callback changes, destroys or
 * kills the very object that raised it. Apart from the rich text check, each test opens its own
 * HeadlessHost, builds objects in it, and then alternates input or state changes with steps,
 * because the engine handles pointer, key and time changes while a frame runs. Callbacks write to
 * local lists and counters, and the asserts compare these with the state the widget or tween ends
 * in. The tween tests step by the fixed length F, so their values can be worked out by hand.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Engine.Tests;

using static UITestKit;

// Inside Knockforge.Engine the name Tweens is first the namespace; importing here makes it the class.
using Knockforge.Engine.Tweens;

/// <summary>Edge cases a player runs into: widgets changed from their own callbacks, loads mid-press, tweens killed from inside.</summary>
public class UITweenEdgeCaseTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of steps carry no rounding error and
    /// values such as 0.5f can be compared with plain equality. Eight steps make one second.
    /// </summary>
    const float F = 0.125f;

    // ---------------------------------------------------------------- pointer routing

    [Fact]
    public void A_click_that_destroys_the_canvas_or_opens_a_popup_on_top_is_one_click_only()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var below = UIFactory.CreateButton(canvas, "below", null);
        Place(below, 100, 100, 200, 200);
        var popup = UIFactory.CreateCanvas("popup", sortOrder: 5);
        var onPopup = UIFactory.CreateButton(popup, "ok", null);
        // The same rectangle as the button below, so the tap point lies on both, and the sort
        // order decides which one gets the second tap.
        Place(onPopup, 100, 100, 200, 200);
        popup.SceneObject.SetActive(false);
        var log = new List<string>();
        // Showing the popup from inside the click puts a new target under the pointer while the
        // tap is still being handled. That tap must not reach it.
        below.OnClick += () => { log.Add("below"); popup.SceneObject.SetActive(true); };
        onPopup.OnClick += () => { log.Add("popup"); t.Rt.Destroy(popup.SceneObject); };
        t.Step();

        Tap(t, new Vector2(150, 150));
        Assert.Equal(["below"], log);
        Assert.True(popup.SceneObject.ActiveSelf);
        Tap(t, new Vector2(150, 150));
        // These frames let the destroy asked for in the click go through, and would also bring out
        // a repeated click in the log.
        t.Steps(2);
        Assert.Equal(["below", "popup"], log);
        Assert.False(popup.SceneObject.IsAlive);
    }

    [Fact]
    public void A_press_or_drag_held_across_a_scene_load_never_clicks_the_new_scene()
    {
        using var t = new HeadlessHost();
        var log = new List<string>();
        void Build(string tag)
        {
            // Both scenes put their widgets in the same places, so a pointer held across the load
            // rests on a widget of the new scene, and a mistaken event would be logged under the
            // new tag.
            var canvas = UIFactory.CreateCanvas("ui " + tag);
            var b = UIFactory.CreateButton(canvas, tag, null);
            Place(b, 100, 100, 200, 200);
            b.OnPress += () => log.Add(tag + " press");
            b.OnRelease += () => log.Add(tag + " release");
            b.OnClick += () => log.Add(tag + " click");
            Place(UIFactory.CreateScrollView(canvas), 300, 100, 200, 200);
        }
        t.Rt.Scenes.Register(0, "a", _ => Build("a"));
        t.Rt.Scenes.Register(1, "b", _ => Build("b"));
        t.Rt.Scenes.LoadSceneNow(0);
        t.Step();

        t.Input.PointerDownAt(new Vector2(150, 150)); t.Step();
        t.Rt.Scenes.LoadScene(1); t.Step();
        t.Input.PointerMoveTo(new Vector2(160, 160)); t.Step();
        t.Input.PointerUp(); t.Step();
        // A drag of the old scene's scroll view, released over the new scene's button.
        t.Input.PointerDownAt(new Vector2(350, 150)); t.Step();
        t.Input.PointerMoveTo(new Vector2(350, 200)); t.Step();
        t.Rt.Scenes.LoadScene(0); t.Step();
        t.Input.PointerMoveTo(new Vector2(150, 150)); t.Step();
        t.Input.PointerUp(); t.Step();

        // The held button still gets its release when its scene goes, so that press and release
        // stay paired, but no click. The second gesture began on a scroll view, so it logs nothing
        // even though it is let go over a button.
        Assert.Equal(["a press", "a release"], log);
        Assert.Null(UISystem.For(t.Rt).PressedObject);
        Assert.Null(UISystem.For(t.Rt).DraggedObject);
    }

    [Fact]
    public void A_toggle_destroyed_by_its_own_listener_hears_the_click_once()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var toggle = UIFactory.CreateToggle(canvas);
        Place(toggle, 100, 100, 100, 100);
        int heard = 0;
        // DestroyNow removes the toggle while its event is still being raised, so whatever is left
        // of the click handling meets a dead object and must not raise the event again.
        toggle.OnValueChanged += _ => { heard++; t.Rt.DestroyNow(toggle.SceneObject); };
        t.Step();
        Tap(t, new Vector2(150, 150));
        t.Steps(2);
        Assert.Equal(1, heard);
    }

    // ---------------------------------------------------------------- widgets

    [Fact]
    public void A_slider_with_an_empty_range_stays_on_it_when_dragged()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var slider = UIFactory.CreateSlider(canvas);
        Place(slider, 100, 100, 300, 40);
        slider.MinValue = 5;
        // With both ends at 5 the range is zero, and (value - min) / (max - min) would be 0 / 0,
        // which is NaN. The slider has to report 0 instead.
        slider.MaxValue = 5;
        t.Step();
        t.Input.PointerDownAt(new Vector2(250, 120)); t.Step();
        t.Input.PointerMoveTo(new Vector2(300, 120)); t.Step();
        t.Input.PointerUp(); t.Step();
        Assert.Equal(5f, slider.Value);
        Assert.Equal(0f, slider.NormalizedValue);
    }

    [Fact]
    public void A_scrolled_list_whose_rows_go_away_reports_finite_positions_and_rests_at_the_top()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var view = UIFactory.CreateScrollView(canvas);
        Place(view, 0, 0, 300, 300);
        var rows = new List<SceneObject>();
        for (int i = 0; i < 10; i++) rows.Add(UIFactory.CreateButton(view.Content!, "row " + i, null).SceneObject);
        var seen = new List<Vector2>();
        view.OnValueChanged += p => seen.Add(p);
        t.Steps(3);
        // 0 is the bottom of the list and 1 the top, so the rows vanish while the view is as far
        // as it can be from where it must come to rest.
        view.VerticalNormalizedPosition = 0;
        t.Steps(3);
        // Without rows there is nothing left to scroll, the case in which dividing an offset by
        // the scrollable length gives NaN or infinity.
        foreach (var r in rows) t.Rt.Destroy(r);
        t.Steps(30);
        // Assert.All passes on an empty list, so this first proves that positions were reported.
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{p}"));
        Assert.Equal(1f, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void An_input_field_deactivated_while_focused_ends_its_edit_and_gives_the_focus_up()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var field = UIFactory.CreateInputField(canvas);
        Place(field, 100, 100, 200, 50);
        var ends = new List<string>();
        field.OnEndEdit += s => ends.Add(s);
        t.Step();
        Tap(t, new Vector2(150, 120));
        t.Input.Type("ab"); t.Step();
        field.SceneObject.SetActive(false);
        // No step runs between the deactivation and these checks, so ending the edit, raising its
        // event and dropping the focus must all happen inside SetActive.
        Assert.False(field.IsFocused);
        Assert.Null(UISystem.For(t.Rt).Focused);
        Assert.Equal(["ab"], ends);
        field.SceneObject.SetActive(true);
        t.Step();
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Ending_an_edit_can_hand_the_focus_to_the_next_field()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var first = UIFactory.CreateInputField(canvas, "", "first");
        Place(first, 100, 100, 200, 50);
        var next = UIFactory.CreateInputField(canvas, "", "next");
        Place(next, 100, 300, 200, 50);
        // The handler moves the focus while the first field is still giving it up. If the field
        // cleared the shared focus after raising this event, it would wipe out the one just handed
        // over.
        first.OnEndEdit += _ => next.Focus();
        t.Step();
        Tap(t, new Vector2(150, 120));
        Assert.True(first.IsFocused);

        // The Enter that ends the first edit must not end the next one too.
        t.Input.KeyDown(Key.Enter); t.Step(); t.Input.KeyUp(Key.Enter); t.Step();
        Assert.False(first.IsFocused);
        Assert.True(next.IsFocused);
        Assert.Same(next, UISystem.For(t.Rt).Focused);
        t.Input.Type("x"); t.Step();
        Assert.Equal("x", next.Text);

        // This point lies outside both fields, so the tap takes the focus away without giving it
        // to another widget.
        Tap(t, new Vector2(500, 900));
        Assert.False(next.IsFocused);
        Assert.Null(UISystem.For(t.Rt).Focused);
    }

    [Fact]
    public void A_popup_closed_and_reopened_at_once_ends_open_at_rest_and_clickable()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var panel = UIFactory.CreatePanel(canvas, Color.White);
        var animator = panel.SceneObject.AddComponent<UIAnimator>();
        animator.DeactivateOnClose = true;
        var ends = new List<string>();
        animator.OnAnimationEnd += n => ends.Add(n);
        t.Step();
        animator.SetTrigger("close");
        // Two frames leave the close part way, so the open has to interrupt it. The broken-off
        // close must neither report an end nor let DeactivateOnClose switch the panel off later.
        t.Steps(2);
        animator.SetTrigger("open");
        t.Steps(60);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(UIPose.Rest, animator.Pose);
        Assert.Equal(["open"], ends);
        Assert.Same(panel, UISystem.For(t.Rt).Raycast(new Vector2(270, 480)));
    }

    /// <summary>
    /// The rows trace the rule: a bracket followed by a space, a digit or an unknown name stays as
    /// text. An opening tag counts even if it is not closed, and closing tags may cross, but a
    /// closing tag with nothing open before it is shown as written.
    /// </summary>
    [Theory]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("if x <b then", "if x <b then")]
    [InlineData("1 <3 you", "1 <3 you")]
    [InlineData("<>", "<>")]
    [InlineData("< /b>", "< /b>")]
    [InlineData("<b>unclosed", "unclosed")]
    [InlineData("<color=red><b>crossed</color></b>", "crossed")]
    [InlineData("<size=50%><size=200%>nested</size></size>", "nested")]
    [InlineData("stray </color> close", "stray </color> close")]
    public void Rich_text_takes_only_well_formed_tags_and_shows_other_angle_brackets(string source, string shown)
    {
        Assert.Equal(shown, RichText.Strip(source));
    }

    // ---------------------------------------------------------------- tweens

    [Theory]
    [InlineData(0f, int.MaxValue)]   // zero length: every loop passes in the first step
    [InlineData(0f, -1)]
    [InlineData(1e-7f, -1)]          // millions of loops a second
    public void Very_short_loops_do_not_stall_a_step(float duration, int loops)
    {
        // One step of 0.125 s holds about 1.25 million loops of 1e-7 s. The limit of 1000
        // callbacks holds only if passed loops are skipped over in bulk instead of being reported
        // one at a time.
        using var t = new HeadlessHost();
        float v = 0;
        long stepEnds = 0;
        var tween = Tweens.To(() => v, x => v = x, 1f, duration).SetLoops(loops, LoopType.Yoyo).OnStepComplete(() => stepEnds++);
        t.Steps(3, F);
        Assert.InRange(stepEnds, 0, 1000);
        Assert.True(float.IsFinite(v) && v >= 0f && v <= 1f);
        if (loops > 0)
        {
            Assert.False(tween.IsActive);
            // The count must be the full int.MaxValue although far fewer callbacks were made.
            Assert.Equal(loops, tween.CompletedLoops);
            Assert.Equal(1f, v);   // an odd count of yo-yo loops ends on the end value
        }
        else Assert.True(tween.IsActive);
    }

    [Fact]
    public void A_tween_killed_by_its_own_setter_runs_no_callback_after()
    {
        using var t = new HeadlessHost();
        float v = 0;
        int updates = 0, completes = 0;
        Tweener<float>? tween = null;
        // The variable is declared beforehand because the setter refers to the tween that this
        // statement creates. OnUpdate follows the setter within a step, so the tween must check
        // for a kill between the two.
        tween = Tweens.To(() => v, x => { v = x; if (x > 0.5f) tween!.Kill(); }, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completes++);
        // Ten steps are 1.25 s, longer than the tween, so one that ignored its kill would also
        // have completed.
        t.Steps(10, F);
        Assert.False(tween.IsActive);
        Assert.Equal(4, updates);   // 0.125 .. 0.5; the step to 0.625 killed it
        Assert.Equal(0, completes);
    }

    [Fact]
    public void A_sequence_killed_by_a_member_runs_no_callback_after_its_kill()
    {
        using var t = new HeadlessHost();
        float v = 0;
        bool killed = false;
        var after = new List<string>();
        Sequence? seq = null;
        // The member ends after two steps and kills its parent while the parent is in the middle
        // of updating it, with the 1 s interval still to come.
        var member = Tweens.To(() => v, x => v = x, 1f, 0.25f).OnComplete(() => seq!.Kill());
        seq = Tweens.Sequence().Append(member).AppendInterval(1f);
        seq.OnKill(() => killed = true)
            .OnUpdate(() => { if (killed) after.Add("update"); })
            .OnComplete(() => after.Add("complete"));
        // Twelve steps are 1.5 s against a full length of 1.25 s, so a sequence that survived
        // would have logged its completion.
        t.Steps(12, F);
        Assert.True(killed);
        Assert.Empty(after);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Kill_with_complete_from_the_tweens_own_update_completes_it_once()
    {
        using var t = new HeadlessHost();
        var sys = TweenSystem.For(t.Rt);
        var o = new SceneObject("o");
        int completes = 0, kills = 0;
        var tween = Tweens.MoveY(o.Transform, 5, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        // Completing from inside the update can lead back into the same callbacks, so the tween
        // has to be marked as finished before they run, or it would complete twice.
        tween.OnUpdate(() => sys.Kill(o.Transform, complete: true));

        var p = new SceneObject("p");
        var seq = Tweens.Sequence().Append(Tweens.MoveX(p.Transform, 3, 1f)).OnComplete(() => completes++);
        seq.OnUpdate(() => seq.Complete());

        // Only half of each 1 s tween passes here, so the end values 5 and 3 can come only from
        // the forced completion.
        t.Steps(4, F);
        Assert.Equal(5f, o.Transform.Position.Y, 3);
        Assert.Equal(3f, p.Transform.Position.X, 3);
        // One completion from the tween and one from the sequence. Only the tween counts its
        // kills.
        Assert.Equal(2, completes);
        Assert.Equal(1, kills);
        Assert.Equal(0, sys.ActiveCount);
    }

    [Fact]
    public void A_tween_restarted_from_its_own_OnComplete_plays_again()
    {
        using var t = new HeadlessHost();
        float v = 0;
        var values = new List<float>();
        Tweener<float>? tween = null;
        tween = Tweens.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear)
            .OnComplete(() => { values.Add(v); if (values.Count < 3) tween!.Restart(); });
        // Two steps fill the 0.25 s, so the first completion and restart have just happened and
        // the tween must count as active again.
        t.Steps(2, F);
        Assert.True(tween.IsActive);
        t.Step(F);
        // One step is half of the length. Exactly 0.5 shows that the restart went back to the
        // start value 0; taking the current value 1 as the new start would give 1.
        Assert.Equal(0.5f, v);
        t.Steps(20, F);
        Assert.Equal([1f, 1f, 1f], values);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_member_whose_target_is_destroyed_stops_while_the_sequence_plays_on()
    {
        using var t = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        int completes = 0;
        Tweens.Sequence()
            .Append(Tweens.MoveX(a.Transform, 10, 0.5f))
            .Append(Tweens.MoveX(b.Transform, 10, 0.5f))
            .OnComplete(() => completes++);
        t.Steps(2, F);
        // The first member is half way through its 0.5 s. Its time slot must still run out, so
        // that the second member starts and the sequence completes.
        t.Rt.Destroy(a);
        t.Steps(10, F);
        Assert.Equal(1, completes);
        Assert.Equal(10f, b.Transform.Position.X, 3);
    }

    [Fact]
    public void At_time_scale_zero_a_sequence_runs_on_its_own_clock_whatever_its_members_say()
    {
        using var t = new HeadlessHost();
        float inGameTime = 0, inRealTime = 0;
        // Here SetUpdate applies to the member, inside Append, and the sequence stays on scaled
        // time. In the next statement the bracket closes earlier, so the sequence itself is
        // unscaled and takes its member along.
        Tweens.Sequence().Append(Tweens.To(() => inGameTime, x => inGameTime = x, 1f, 0.5f).SetUpdate(UpdateMode.Unscaled));
        Tweens.Sequence().Append(Tweens.To(() => inRealTime, x => inRealTime = x, 1f, 0.5f)).SetUpdate(UpdateMode.Unscaled);
        t.Rt.Time.TimeScale = 0;
        t.Steps(10, F);
        Assert.Equal(0f, inGameTime);
        Assert.Equal(1f, inRealTime);
    }
}
