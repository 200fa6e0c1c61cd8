/*
 * Drives the UI toolkit's widgets without a window and checks their state, their events, their
 * layout and the draw commands they produce. A test that needs a running UI first creates a
 * HeadlessHost, builds a canvas and widgets through UIFactory, feeds pointer, key or wheel input
 * to the host, and steps it before asserting, because input takes effect on a step. The canvas is
 * 540 x 960 units with y upwards, while draw commands use window pixels with y downwards, so an
 * element whose top is at canvas y 100 is drawn at window y 860. The text parser tests need no
 * host and call RichText directly. Small tolerance comparers near the end absorb float error in
 * projected and rotated rectangles.
 */
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Engine.Tests;

using static UITestKit;

/// <summary>
/// Listeners mostly append to a list that is compared whole at the end, so a missing, repeated or
/// reordered event fails the test just as a wrong value does.
/// </summary>
public class UIToolkitTests
{

    // ---------------------------------------------------------------- pointer routing through the widgets

    [Theory]
    // A button ("lower") lies under an upper widget of the same rect; the tap lands on both.
    [InlineData("button", "upper")]
    [InlineData("toggle", "upper")]
    [InlineData("slider", "upper")]
    [InlineData("button in group not blocking raycasts", "lower")]
    [InlineData("button in group not interactable", "-")]
    [InlineData("toggle in group not interactable", "-")]
    [InlineData("slider in group not interactable", "-")]
    [InlineData("button in invisible group", "upper")]
    [InlineData("button in disabled group not interactable", "upper")]
    [InlineData("button in group ignoring a non-interactable parent group", "upper")]
    [InlineData("button in a non-interactable group inside a non-blocking one", "lower")]
    [InlineData("button masked away from the pointer", "lower")]
    [InlineData("button on a canvas that does not receive the pointer", "lower")]
    [InlineData("relay", "upper")]
    public void APressGoesToTheTopMostInteractableElementThroughTheWidgets(string setup, string winner)
    {
        // The setup string is both the case's name and its configuration: the code below looks for
        // phrases in it. Rewording a case can therefore silently switch off the group, mask or
        // canvas it is meant to build.
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var lower = UIFactory.CreateButton(canvas, "lower", null, "lower");
        Place(lower, 100, 100, 200, 200);
        int lowerClicks = 0;
        lower.OnClick += () => lowerClicks++;

        // Everything upper sits under a holder, so groups and masks can wrap it.
        SceneObject holderParent = canvas.SceneObject;
        // This case nests two groups: the outer one lets rays through, and the holder below gets a
        // non-interactable group because the string also contains "group" and "non-interactable".
        // The lower button wins, so a non-interactable group swallows a press only while rays can
        // still hit it.
        if (setup.Contains("inside a non-blocking one"))
        {
            var outer = new SceneObject("outer", canvas.Transform);
            outer.AddComponent<RectTransform>().Stretch();
            outer.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            holderParent = outer;
        }
        if (setup.Contains("does not receive"))
        {
            // The higher sort order puts this canvas over the one with the lower button. Without
            // it, the lower button could win by draw order alone and ReceivesPointer would go
            // untested.
            var top = UIFactory.CreateCanvas("top", sortOrder: 1);
            top.ReceivesPointer = false;
            holderParent = top.SceneObject;
        }
        // The holder fills its parent, so a group or mask can be put between the canvas and the
        // upper widget without moving that widget.
        var holder = new SceneObject("holder", holderParent.Transform);
        holder.AddComponent<RectTransform>().Stretch();
        // The phrases combine. "button in disabled group not interactable" sets both Interactable
        // and Enabled to false, and the upper button still wins, because a disabled group has no
        // say.
        if (setup.Contains("group"))
        {
            var group = holder.AddComponent<CanvasGroup>();
            if (setup.Contains("not blocking")) group.BlocksRaycasts = false;
            if (setup.Contains("not interactable") || setup.Contains("non-interactable")) group.Interactable = false;
            if (setup.Contains("invisible")) group.Alpha = 0f;
            if (setup.Contains("disabled")) group.Enabled = false;
            // The holder's group stays non-interactable while the inner one ignores its parents.
            // The upper widget goes under the inner object, so it reacts only if the parent's
            // setting is really cut off there.
            if (setup.Contains("ignoring"))
            {
                var inner = new SceneObject("inner", holder.Transform);
                inner.AddComponent<RectTransform>().Stretch();
                var g = inner.AddComponent<CanvasGroup>();
                g.IgnoreParentGroups = true;
                holder = inner;
            }
        }
        if (setup.Contains("masked"))
        {
            // The mask covers the left half only; the tap is on the right half.
            var mask = new SceneObject("mask", holder.Transform).AddComponent<RectTransform>();
            // The mask spans x 100 to 150, and the tap comes at x 220. PlaceAbsolute still gives
            // the upper widget its full 200 x 200 rect, so only the mask keeps the pointer from
            // it.
            mask.SceneObject.AddComponent<RectMask>();
            Place(mask, 100, 100, 50, 200);
            holder = mask.SceneObject;
        }

        // Each widget kind shows a tap differently, so each branch supplies its own check. It is a
        // delegate because the answer exists only after the tap further down.
        Func<bool> upperReacted;
        if (setup.StartsWith("toggle"))
        {
            var toggle = UIFactory.CreateToggle(holder);
            PlaceAbsolute(toggle, 100, 100, 200, 200);
            upperReacted = () => toggle.IsOn;
        }
        else if (setup.StartsWith("slider"))
        {
            var slider = UIFactory.CreateSlider(holder);
            PlaceAbsolute(slider, 100, 100, 200, 200);
            // The tap at x 220 lies well to the right of the slider's left end at x 100, so a
            // slider that got the press has moved off zero.
            upperReacted = () => slider.Value > 0;
        }
        else if (setup.StartsWith("relay"))
        {
            var image = UIFactory.CreateImage(holder, Color.White, Vector2.Zero, "relay");
            PlaceAbsolute(image, 100, 100, 200, 200);
            var relay = image.SceneObject.AddComponent<PointerRelay>();
            var heard = new List<string>();
            relay.OnDown += _ => heard.Add($"down held={PointerRelay.IsPrimaryPointerHeld}");
            relay.OnUp += _ => heard.Add($"up held={PointerRelay.IsPrimaryPointerHeld}");
            // Comparing the joined text checks the number and order of the events as well as the
            // static held flag, which must be true by the time OnDown runs and already false when
            // OnUp runs.
            upperReacted = () => string.Join(", ", heard) == "down held=True, up held=False";
        }
        else
        {
            var upper = UIFactory.CreateButton(holder, "upper", null, "upper");
            PlaceAbsolute(upper, 100, 100, 200, 200);
            int clicks = 0;
            upper.OnClick += () => clicks++;
            upperReacted = () => clicks == 1;
        }

        // The point (220, 200) is inside both 200 x 200 rects, which start at (100, 100), so
        // routing alone decides who gets the tap.
        Tap(t, new Vector2(220, 200));

        // A winner of "-" makes both expectations negative: the upper widget does not react, yet
        // it still keeps the tap from the button underneath.
        Assert.Equal(winner == "upper", upperReacted());
        Assert.Equal(winner == "lower" ? 1 : 0, lowerClicks);
    }

    /// <summary>Places an element at canvas coordinates whatever its parent's rect.</summary>
    static void PlaceAbsolute(Component c, float x, float y, float w, float h)
    {
        // Place takes offsets from the parent's rect, so the parent's origin is subtracted first.
        // Under the mask at (100, 100), a target of (100, 100) becomes an offset of (0, 0). The
        // element needs a parent with a RectTransform, and that parent must already be placed.
        var rt = c.GetComponent<RectTransform>()!;
        var parent = c.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Rect;
        Place(c, x - parent.X, y - parent.Y, w, h);
    }

    /// <summary>
    /// The group loses interactability in the middle of a press. The button has to end that press
    /// by itself on the next step, and the later pointer-up must add neither a click nor a second
    /// release.
    /// </summary>
    [Fact]
    public void A_group_made_non_interactable_while_a_button_is_held_releases_it()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        var button = UIFactory.CreateButton(canvas, "Go", null);
        Place(button, 0, 0, 100, 100);
        var log = new List<string>();
        button.OnPress += () => log.Add("press");
        button.OnRelease += () => log.Add("release");
        button.OnClick += () => log.Add("click");

        t.Input.PointerDownAt(new Vector2(50, 50));
        t.Step();
        Assert.Equal(button.PressedTint, button.GetComponent<Image>()!.Tint);
        // The button is still held here. The change shows after the following step, when the
        // disabled tint replaces the pressed one.
        group.Interactable = false;
        t.Step();
        Assert.False(button.IsInteractable);
        Assert.Equal(button.DisabledTint, button.GetComponent<Image>()!.Tint);
        t.Input.PointerUp();
        t.Step();
        Assert.Equal(["press", "release"], log);
        // With the group interactable again the button must return to its normal tint, not to the
        // pressed one. The second step checks that the tint also stays there.
        group.Interactable = true;
        t.Step();
        Assert.Equal(button.NormalTint, button.GetComponent<Image>()!.Tint);
        t.Step();
        Assert.Equal(button.NormalTint, button.GetComponent<Image>()!.Tint);
    }

    /// <summary>
    /// Expected alphas in draw order: the panel is 0.8 x 0.5 x 0.5 = 0.2, the opaque child is 1 x
    /// 0.5 x 0.5 = 0.25, and the image with its own group keeps 0.9 because both groups above it
    /// are ignored.
    /// </summary>
    [Fact]
    public void Group_alphas_multiply_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = UIFactory.CreatePanel(canvas, new Color(1, 0, 0, 0.8f));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = UIFactory.CreateImage(panel, Color.Green, new Vector2(10, 10), "child");
        var fresh = UIFactory.CreateImage(panel, Color.Blue, new Vector2(10, 10), "fresh");
        var own = fresh.SceneObject.AddComponent<CanvasGroup>();
        own.Alpha = 0.9f;
        own.IgnoreParentGroups = true;

        // Rounding to four places keeps float error in the products from failing the exact array
        // comparison.
        var alphas = Draw(t).Select(c => MathF.Round(c.Color.A, 4)).ToArray();
        Assert.Equal([0.2f, 0.25f, 0.9f], alphas);

        t.Logs.Clear();
        // NaN leaves the old alpha in place, while 3 is clamped to 1. The two assignments log one
        // warning between them.
        own.Alpha = float.NaN;
        Assert.Equal(0.9f, own.Alpha);
        own.Alpha = 3f;
        Assert.Equal(1f, own.Alpha);
        Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Covers the hand-over of a press from a row button to the list around it: the button gets a
    /// release without a click, and from then on the movement scrolls the content.
    /// </summary>
    [Fact]
    public void A_drag_in_a_scroll_list_takes_the_press_from_the_button_and_scrolls_the_content()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var scroll = UIFactory.CreateScrollView(canvas, spacing: 10);
        Place(scroll, 0, 0, 400, 400);
        // With inertia on, the list could keep gliding after the pointer goes up, and the exact
        // position asserted at the end would not hold.
        scroll.Inertia = false;
        var rows = new List<Button>();
        var log = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            // The loop variable is shared by all iterations, so the lambdas capture a copy.
            // Capturing i itself would make each row report 10.
            int n = i;
            var row = UIFactory.CreateButton(scroll.Content!, $"row {i}", () => log.Add($"click {n}"), $"row{i}");
            row.OnRelease += () => log.Add($"release {n}");
            row.RectTransform().SizeDelta = new Vector2(0, 80);
            rows.Add(row);
        }
        t.Step();
        // Ten rows of 80 and nine gaps of 10 make 890. With a 400 high viewport that leaves 490
        // units to scroll, the divisor used in the last assertion.
        Assert.Equal(890f, scroll.Content!.Size.Y, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // A tap on the first row clicks it.
        Tap(t, new Vector2(200, 360));
        Assert.Equal(["release 0", "click 0"], log);

        // A small wobble stays a press; past the threshold it becomes the list's drag. The row
        // moves along under the pointer, yet its release there is no click.
        log.Clear();
        t.Input.PointerDownAt(new Vector2(200, 270)); t.Step();
        t.Input.PointerMoveTo(new Vector2(200, 275)); t.Step();
        Assert.True(rows[1].IsPressed);
        // At 5 units from the press the button was still held; at 20 it loses the press. The
        // release is logged now, while the pointer is still down.
        t.Input.PointerMoveTo(new Vector2(200, 290)); t.Step();
        Assert.False(rows[1].IsPressed);
        Assert.Equal(["release 1"], log);
        // The pointer goes from 290, where the drag began, to 390, so the content moves up by 100
        // and row 1 ends at y 330 to 410, still under the pointer. The 20 units spent reaching the
        // threshold are not scrolled.
        t.Input.PointerMoveTo(new Vector2(200, 390)); t.Step();
        Assert.True(rows[1].RectTransform().ScreenRect.Contains(new Vector2(200, 390)));
        t.Input.PointerUp(); t.Step();
        Assert.Equal(["release 1"], log);
        // 100 of the 490 scrollable units have passed, which leaves the position at about 0.796,
        // where 1 is the top and 0 the bottom.
        Assert.Equal(1f - 100f / 490f, scroll.VerticalNormalizedPosition, 3);
    }

    // ---------------------------------------------------------------- scroll positions

    [Theory]
    // content height, set position, read position, content top above the viewport top
    [InlineData(1000f, 1f, 1f, 0f)]
    [InlineData(1000f, 0f, 0f, 600f)]
    [InlineData(1000f, 0.25f, 0.25f, 450f)]
    [InlineData(1000f, -0.5f, 0f, 600f)]
    [InlineData(1000f, 1.7f, 1f, 0f)]
    [InlineData(300f, 0f, 1f, 0f)]   // content that fits stays at the top and reads 1
    [InlineData(400f, 0.5f, 1f, 0f)]
    public void TheNormalizedPositionIsClampedAndMovesTheContent(float contentHeight, float set, float read, float topAbove)
    {
        // With a 400 high viewport the content top stands (1 - position) x (height - 400) above
        // the viewport top. Position 0.25 with height 1000 gives 0.75 x 600 = 450. At height 300
        // or 400 nothing can scroll, so the position reads 1 whatever was set.
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var scroll = UIFactory.CreateScrollView(canvas);
        Place(scroll, 0, 100, 300, 400);
        // The fitter would resize the content to suit its children, of which there are none here,
        // and overwrite the height under test.
        scroll.Content!.GetComponent<ContentSizeFitter>()!.Enabled = false;
        scroll.Content.SizeDelta = new Vector2(0, contentHeight);
        t.Step();

        // Both the position read back and the content rect are checked without a step in between,
        // so the setter has to move the content at once.
        scroll.VerticalNormalizedPosition = set;
        Assert.Equal(read, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(topAbove, scroll.Content.Rect.YMax - scroll.Viewport!.Rect.YMax, 3);
        // Nothing drifts or springs back afterwards: the set position is inside the ends.
        t.Steps(30);
        Assert.Equal(topAbove, scroll.Content.Rect.YMax - scroll.Viewport.Rect.YMax, 3);
    }

    /// <summary>
    /// Pulls the content 200 units down from its top in ten moves. Clamped movement must not follow
    /// at all; elastic movement follows partly and returns after release. The reported position
    /// stays within 0 to 1 in both modes.
    /// </summary>
    [Theory]
    [InlineData(ScrollMovement.Clamped)]
    [InlineData(ScrollMovement.Elastic)]
    public void Dragging_past_the_top_stops_there_or_stretches_and_springs_back(ScrollMovement movement)
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var scroll = UIFactory.CreateScrollView(canvas);
        Place(scroll, 0, 100, 300, 400);
        scroll.MovementType = movement;
        scroll.Content!.GetComponent<ContentSizeFitter>()!.Enabled = false;
        scroll.Content.SizeDelta = new Vector2(0, 1000);
        // This image fills the content, so there is a graphic under the pointer for the whole
        // drag.
        var background = UIFactory.CreateImage(scroll.Content, Color.White, Vector2.Zero, "bg");
        background.RectTransform.Stretch();
        var positions = new List<float>();
        scroll.OnValueChanged += p => positions.Add(p.Y);
        t.Step();
        // The gap between the viewport's top and the content's top: positive when the content has
        // been pulled below its resting place, zero at rest.
        float Overshoot() => scroll.Viewport!.Rect.YMax - scroll.Content.Rect.YMax;

        // Pulling the content down at its top.
        t.Input.PointerDownAt(new Vector2(150, 300)); t.Step();
        // The first move, from 300 to 280, uses up the drag threshold, and the remaining nine
        // moves of 20 make the 180 units that the elastic bound refers to.
        for (int y = 280; y >= 100; y -= 20)
        {
            t.Input.PointerMoveTo(new Vector2(150, y));
            t.Step();
        }
        Assert.True(scroll.IsDragging);
        if (movement == ScrollMovement.Clamped) Assert.Equal(0f, Overshoot(), 3);
        else Assert.InRange(Overshoot(), 20f, 180f); // resisted: less than the 180 dragged past the threshold
        // Even while the elastic content is stretched past its end, the normalized position reads
        // 1, so listeners need not handle values outside the range.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        t.Input.PointerUp();
        // Ninety steps are a second and a half at 60 steps per second. The spring only has to be
        // back within one decimal place by then.
        t.Steps(90);
        Assert.Equal(0f, Overshoot(), 1);
        Assert.All(positions, p => Assert.InRange(p, 0f, 1f));
        // The range check above also passes on an empty list, so this makes sure that the elastic
        // case really reported positions. The clamped case may report none, as its content does
        // not move.
        if (movement == ScrollMovement.Elastic) Assert.NotEmpty(positions);
    }

    /// <summary>
    /// Content of 500 in a 400 high viewport leaves 100 units to scroll. One wheel notch moves 40,
    /// so the position becomes 0.6; five more ask for 200 and stop at the bottom.
    /// </summary>
    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_within_its_ends()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var scroll = UIFactory.CreateScrollView(canvas);
        Place(scroll, 0, 100, 300, 400);
        scroll.Content!.GetComponent<ContentSizeFitter>()!.Enabled = false;
        scroll.Content.SizeDelta = new Vector2(0, 500);
        UIFactory.CreatePanel(scroll.Content, Color.White);
        t.Step();

        // The wheel needs no press. It is enough that the pointer is over the list, which covers x
        // 0 to 300 and y 100 to 500.
        t.Input.PointerMoveTo(new Vector2(150, 300));
        t.Input.State.ScrollDelta = -1;  // towards the user: further down the list
        t.Step();
        Assert.Equal(1f - 40f / 100f, scroll.VerticalNormalizedPosition, 3);
        t.Input.State.ScrollDelta = -5;
        t.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Guards the step where the content shrinks until it fits the viewport. The scrollable
    /// distance becomes zero there, and dividing by it would send NaN or infinity to the listeners.
    /// </summary>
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
        // Starting from the bottom matters: the content is shifted when its rows vanish, so the
        // list has to move back to the top and not merely stay there.
        view.VerticalNormalizedPosition = 0;
        t.Steps(3);
        foreach (var r in rows) t.Rt.Destroy(r);
        t.Steps(30);
        // Without this check the finite test below would also pass if no position had been
        // reported.
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{p}"));
        Assert.Equal(1f, view.VerticalNormalizedPosition);
    }

    // ---------------------------------------------------------------- slider

    [Theory]
    // min, max, whole, set, value, normalized
    [InlineData(0f, 1f, false, 0.3f, 0.3f, 0.3f)]
    [InlineData(0f, 1f, false, 1.5f, 1f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f, 0f)]
    [InlineData(10f, 20f, false, 12.5f, 12.5f, 0.25f)]
    [InlineData(10f, 20f, false, 5f, 10f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f, 0.4f)]
    [InlineData(0f, 10f, true, 42f, 10f, 1f)]
    [InlineData(5f, 5f, false, 7f, 5f, 0f)]
    public void SliderValuesStayInTheirRange(float min, float max, bool whole, float set, float value, float normalized)
    {
        // Values are clamped to the range, then normalized as (value - min) / (max - min): 12.5 in
        // 10 to 20 gives 0.25. Whole numbers round first, so 3.6 becomes 4 and reads 0.4. The
        // range 5 to 5 has no width and reads 0 instead of dividing by zero.
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var slider = UIFactory.CreateSlider(canvas);
        // The maximum is set first. A new slider runs from 0 to 1, so a minimum of 10 set first
        // would briefly stand above the maximum.
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(value, slider.Value, 4);
        Assert.Equal(normalized, slider.NormalizedValue, 4);
        // The fill reaches the value and the handle sits at it.
        Assert.Equal(normalized, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(normalized, slider.HandleRect!.AnchorMin.X, 4);
    }

    [Fact]
    public void Pressing_and_dragging_the_track_sets_the_value_and_tells_the_listeners()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var slider = UIFactory.CreateSlider(canvas);
        // The track is inset by half the slider's height at both ends: 100 + 18 = 118, and 336 -
        // 36 = 300. A pointer at x therefore stands for (x - 118) / 300.
        Place(slider, 100, 100, 336, 36);  // the handle track is 300 wide, from x = 118
        var heard = new List<float>();
        slider.OnValueChanged += v => heard.Add(MathF.Round(v, 3));
        t.Logs.Clear();

        // Pressing the bare track moves the value straight to the pointer: 75 of 300 is 0.25.
        t.Input.PointerDownAt(new Vector2(118 + 75, 118)); t.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        t.Input.PointerMoveTo(new Vector2(118 + 150, 130)); t.Step();
        Assert.Equal(0.5f, slider.Value, 3);
        // The pointer is far outside the slider, but the press began on it, so the drag still
        // counts and the value stops at 1. The next move to 905 changes nothing and must not
        // notify again.
        t.Input.PointerMoveTo(new Vector2(900, 130)); t.Step();
        Assert.Equal(1f, slider.Value);
        t.Input.PointerMoveTo(new Vector2(905, 130)); t.Step();
        t.Input.PointerUp(); t.Step();
        Assert.Equal([0.25f, 0.5f, 1f], heard);

        // Grabbing the handle off-centre keeps it under the pointer instead of jumping.
        var handleCentre = slider.HandleRect!.ScreenRect.Center;
        // The handle is centred at x 418 now. The grab 10 units to its left is kept as an offset,
        // so the press leaves the value at 1, and moving 30 units further left lowers it by 30 /
        // 300 = 0.1.
        t.Input.PointerDownAt(handleCentre - new Vector2(10, 0)); t.Step();
        Assert.Equal(1f, slider.Value);
        t.Input.PointerMoveTo(handleCentre - new Vector2(40, 0)); t.Step();
        Assert.Equal(0.9f, slider.Value, 3);
        t.Input.PointerUp(); t.Step();

        // This changes the value without an event. NaN is then refused with a warning and no
        // event, so 0.1 remains and the list ends with the 0.9 from the drag.
        slider.SetValueWithoutNotify(0.1f);
        slider.Value = float.NaN;
        Assert.Equal(0.1f, slider.Value);
        Assert.Equal([0.25f, 0.5f, 1f, 0.9f], heard);
        Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Turning a pointer position into a value must also work when the range has no width. The
    /// result has to be exactly 5, with a normalized value of 0.
    /// </summary>
    [Fact]
    public void A_slider_with_an_empty_range_stays_on_it_when_dragged()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var slider = UIFactory.CreateSlider(canvas);
        Place(slider, 100, 100, 300, 40);
        // Here the minimum is set first and for a moment lies above the default maximum of 1. The
        // slider has to end up at 5 all the same.
        slider.MinValue = 5;
        slider.MaxValue = 5;
        t.Step();
        t.Input.PointerDownAt(new Vector2(250, 120)); t.Step();
        t.Input.PointerMoveTo(new Vector2(300, 120)); t.Step();
        t.Input.PointerUp(); t.Step();
        Assert.Equal(5f, slider.Value);
        Assert.Equal(0f, slider.NormalizedValue);
    }

    // ---------------------------------------------------------------- toggle

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_while_on()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var toggle = UIFactory.CreateToggle(canvas);
        Place(toggle, 0, 0, 60, 60);
        var heard = new List<bool>();
        toggle.OnValueChanged += v => heard.Add(v);
        var check = toggle.Graphic!;
        // The check mark is shown or hidden through its Enabled flag. The toggle starts off, so
        // the mark is hidden before any input.
        Assert.False(check.Enabled);

        Tap(t, new Vector2(30, 30));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        // Two commands are drawn while the toggle is on: its background and the enabled check
        // mark.
        Assert.Equal(2, Draw(t).Count);
        Tap(t, new Vector2(30, 30));
        Assert.False(toggle.IsOn);

        // Neither line may notify: the first asks for silence, and the second assigns the value
        // the toggle already has. The list at the end would show an extra entry otherwise.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;
        Assert.True(check.Enabled);
        // A toggle that is not interactable ignores the tap and keeps its state; it does not fall
        // back to off.
        toggle.Interactable = false;
        Tap(t, new Vector2(30, 30));
        Assert.True(toggle.IsOn);
        // Pressed on the toggle, released off it: no click.
        toggle.Interactable = true;
        t.Input.PointerDownAt(new Vector2(30, 30)); t.Step();
        t.Input.PointerMoveTo(new Vector2(300, 300)); t.Step();
        t.Input.PointerUp(); t.Step();
        Assert.True(toggle.IsOn);
        // Only the first two taps raised an event. The silent set, the repeated assignment, the
        // blocked tap and the release off the toggle added nothing.
        Assert.Equal([true, false], heard);
    }

    /// <summary>
    /// The listener destroys the toggle while its own click is still being handled. The toggle and
    /// the pointer code have to finish that click without failing on the destroyed object or
    /// raising the event again.
    /// </summary>
    [Fact]
    public void A_toggle_destroyed_by_its_own_listener_hears_the_click_once()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var toggle = UIFactory.CreateToggle(canvas);
        Place(toggle, 100, 100, 100, 100);
        int heard = 0;
        toggle.OnValueChanged += _ => { heard++; t.Rt.DestroyNow(toggle.SceneObject); };
        t.Step();
        Tap(t, new Vector2(150, 150));
        // Two more steps give leftover pointer state a chance to touch the destroyed toggle, which
        // would show up as an exception or a second event.
        t.Steps(2);
        Assert.Equal(1, heard);
    }

    // ---------------------------------------------------------------- image fills

    [Theory]
    // method, origin, clockwise, amount -> drawn polygon (window pixels; the rect is 100 x 100 at (0, 860))
    [InlineData(FillMethod.Radial360, 2, true, 0.25f, "50,910 50,860 100,860 100,910")]
    [InlineData(FillMethod.Radial360, 2, false, 0.25f, "50,910 50,860 0,860 0,910")]
    [InlineData(FillMethod.Radial360, 0, true, 0.5f, "50,910 50,960 0,960 0,860 50,860")]
    [InlineData(FillMethod.Radial360, 1, true, 0.125f, "50,910 100,910 100,960")]
    [InlineData(FillMethod.Radial360, 3, true, 1f, "")]  // full: drawn whole, no fill
    [InlineData(FillMethod.Horizontal, 0, true, 0.3f, "0,860 30,860 30,960 0,960")]
    [InlineData(FillMethod.Horizontal, 1, true, 0.3f, "70,860 100,860 100,960 70,960")]
    [InlineData(FillMethod.Vertical, 0, true, 0.3f, "0,930 100,930 100,960 0,960")]
    [InlineData(FillMethod.Vertical, 1, true, 0.3f, "0,860 100,860 100,890 0,890")]
    public void FilledImagesDrawTheFilledPart(FillMethod method, int origin, bool clockwise, float amount, string polygon)
    {
        // Radial polygons start at the centre (50, 910), go to the middle of the origin side and
        // follow the edge. Origins 0, 1, 2 and 3 are bottom, right, top and left. An eighth
        // clockwise from the right ends in the lower right corner, (100, 960). For straight fills,
        // origin 0 is left or bottom and 1 is right or top.
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var image = UIFactory.CreateImage(canvas, Color.White, Vector2.Zero);
        Place(image, 0, 0, 100, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        var cmd = Draw(t).Single();
        // A full fill looks the same as an unfilled image, so it is expected to go out as a plain
        // command whatever its method is.
        var expectedMethod = amount >= 1 ? UIFillMethod.None : method switch
        {
            FillMethod.Horizontal => UIFillMethod.Horizontal,
            FillMethod.Vertical => UIFillMethod.Vertical,
            _ => UIFillMethod.Radial360,
        };
        Assert.Equal(expectedMethod, cmd.FillMethod);
        // The command keeps the image's whole rect. The cut is described by the fill fields and
        // worked out later by UIGeometry.
        Assert.Equal((0f, 860f, 100f, 100f), (cmd.X, cmd.Y, cmd.Width, cmd.Height));
        string drawn;
        // Each fill method has its own geometry helper, so the polygon is produced by the matching
        // one and then turned into text in one common form.
        if (cmd.FillMethod == UIFillMethod.Radial360)
        {
            Assert.Equal((amount, origin, clockwise), (cmd.FillAmount, cmd.FillOrigin, cmd.FillClockwise));
            var fan = new List<FillPoint>();
            // The fan is written into a list that the caller supplies; its points come out with
            // the centre first and then along the edge.
            UIGeometry.RadialFan(cmd, fan);
            drawn = string.Join(" ", fan.Select(p => $"{p.Position.X:0},{p.Position.Y:0}"));
        }
        else if (cmd.FillMethod == UIFillMethod.None) drawn = "";
        else
        {
            UIGeometry.FilledRect(cmd, out var r, out var uv);
            // The four corners run clockwise from the top left in window pixels, the order used in
            // the expected strings.
            drawn = $"{r.X:0},{r.Y:0} {r.XMax:0},{r.Y:0} {r.XMax:0},{r.YMax:0} {r.X:0},{r.YMax:0}";
            // The texture is cut with the rect, not squeezed into it.
            Assert.Equal(r.Width / 100f, uv.Width, 4);
            Assert.Equal(r.Height / 100f, uv.Height, 4);
        }
        Assert.Equal(polygon, drawn);
    }

    /// <summary>
    /// Bad fill settings are corrected when they are assigned. The amounts 1.5 and -0.2 go to the
    /// nearest end, NaN keeps the amount as it was, and origin 7 falls back to 0. The four
    /// assignments log two warnings between them.
    /// </summary>
    [Fact]
    public void Fill_amounts_are_clamped_and_an_empty_fill_draws_nothing()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var image = UIFactory.CreateImage(canvas, Color.White, new Vector2(100, 100));
        image.Type = ImageType.Filled;
        t.Logs.Clear();

        image.FillAmount = 1.5f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = float.NaN;
        Assert.Equal(1f, image.FillAmount);
        image.FillOrigin = 7;
        Assert.Equal(0, image.FillOrigin);
        image.FillAmount = -0.2f;
        Assert.Equal(0f, image.FillAmount);
        // With an amount of 0 the image produces no command at all, not one with zero size.
        Assert.Empty(Draw(t));
        Assert.Equal(2, t.Logs.Entries.Count(e => e.Level == LogLevel.Warning));

        // A sprite gives its texture, tint and natural size.
        image.Type = ImageType.Simple;
        image.Color = new Color(1, 1, 1, 0.5f);
        image.Sprite = Sprite.Shape("gold coin", new Color(1f, 0.8f, 0f), new Vector2(64, 48), texture: UITextures.Coin);
        image.SetNativeSize();
        var cmd = Draw(t).Single();
        // The sprite's tint is multiplied by the image's colour: (1, 0.8, 0, 1) times (1, 1, 1,
        // 0.5) gives (1, 0.8, 0, 0.5). SetNativeSize replaces the earlier 100 x 100 with the
        // sprite's 64 x 48.
        Assert.Equal((UITextures.Coin, new Color(1f, 0.8f, 0f, 0.5f), 64f, 48f), (cmd.Texture, cmd.Color, cmd.Width, cmd.Height));
    }

    // ---------------------------------------------------------------- layout

    [Theory]
    // group kind, options, expected child rects "x,y,w,h" (canvas units) in sibling order; the group is 400 x 500 at the origin,
    // padding left 10, right 20, top 30, bottom 40; rows / columns 5 apart; children 100x50, 120x60, 80x40 (grids: five, any size)
    [InlineData("V", "UpperLeft", "10,420,100,50 10,355,120,60 10,310,80,40")]
    [InlineData("V", "MiddleCenter", "145,285,100,50 135,220,120,60 155,175,80,40")]
    [InlineData("V", "LowerRight", "280,150,100,50 260,85,120,60 300,40,80,40")]
    [InlineData("V", "UpperLeft controlWidth", "10,420,370,50 10,355,370,60 10,310,370,40")]
    [InlineData("V", "UpperLeft controlHeight", "10,330,100,140 10,185,120,140 10,40,80,140")]
    [InlineData("V", "UpperLeft ignoreSecond", "10,420,100,50 200,200,120,60 10,375,80,40")]
    [InlineData("V", "UpperLeft inactiveSecond", "10,420,100,50 200,200,120,60 10,375,80,40")]
    [InlineData("H", "UpperLeft", "10,420,100,50 115,410,120,60 240,430,80,40")]
    [InlineData("H", "MiddleCenter", "40,230,100,50 145,225,120,60 270,235,80,40")]
    [InlineData("Grid", "UpperLeft", "10,420,100,50 120,420,100,50 230,420,100,50 10,365,100,50 120,365,100,50")]
    [InlineData("Grid", "MiddleCenter columns2 fromUpperRight", "200,285,100,50 90,285,100,50 200,230,100,50 90,230,100,50 200,175,100,50")]
    public void LayoutGroupsPlaceTheirChildren(string kind, string options, string expected)
    {
        // Padding leaves x 10 to 380 and y 40 to 470 for the children. Upper left in a column: 470
        // - 50 = 420, then 420 - 5 - 60 = 355, then 355 - 5 - 40 = 310. In the middle, the three
        // take 160 of the 430 height, so the first is 135 below y 470, at 285.
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var groupObj = new SceneObject("group", canvas.Transform);
        var rt = groupObj.AddComponent<RectTransform>();
        Place(rt, 0, 0, 400, 500);
        // The first word of the options is the alignment and has to match a TextAlign name. The
        // later words are only searched for as substrings.
        var align = Enum.Parse<TextAlign>(options.Split(' ')[0]);
        LayoutGroup group;
        if (kind == "Grid")
        {
            var grid = groupObj.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(100, 50);
            // Grid columns are 10 apart and rows 5. Three cells with two gaps need 320 of the 370
            // available and a fourth would need 430, so the unconstrained grid wraps after three.
            grid.Spacing = new Vector2(10, 5);
            if (options.Contains("columns2"))
            {
                grid.Constraint = GridConstraint.FixedColumnCount;
                grid.ConstraintCount = 2;
            }
            // Starting at the upper right fills each row from right to left, so the fifth cell,
            // alone in the last row, stands in the right column at x 200.
            if (options.Contains("fromUpperRight")) grid.StartCorner = GridCorner.UpperRight;
            group = grid;
        }
        else
        {
            HorizontalOrVerticalLayoutGroup line = kind == "V" ? groupObj.AddComponent<VerticalLayoutGroup>() : groupObj.AddComponent<HorizontalLayoutGroup>();
            line.Spacing = 5;
            // Control and expand are switched together, so the children share the room along that
            // axis. For heights that is (430 - 2 x 5) / 3 = 140 each, whatever size they had.
            line.ChildControlWidth = options.Contains("controlWidth");
            line.ChildForceExpandWidth = options.Contains("controlWidth");
            line.ChildControlHeight = options.Contains("controlHeight");
            line.ChildForceExpandHeight = options.Contains("controlHeight");
            group = line;
        }
        group.Padding = new RectPadding(10, 20, 30, 40);
        group.ChildAlignment = align;

        // The grid's children start at 10 x 10, so the 100 x 50 rects expected for them can only
        // come from the cell size.
        var sizes = kind == "Grid"
            ? Enumerable.Repeat(new Vector2(10, 10), 5).ToArray()
            : [new Vector2(100, 50), new Vector2(120, 60), new Vector2(80, 40)];
        var children = new List<RectTransform>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var child = UIFactory.CreateImage(groupObj, Color.White, sizes[i], $"child{i}").RectTransform;
            children.Add(child);
        }
        if (options.Contains("ignoreSecond")) children[1].SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        if (options.Contains("inactiveSecond")) children[1].SceneObject.SetActive(false);
        // The second child is given a recognisable place, which the group must leave alone when
        // that child is ignored or inactive. The third then moves up next to the first: 420 - 5 -
        // 40 = 375.
        if (options.Contains("Second")) Place(children[1], 200, 200, 120, 60);

        // The layout is rebuilt directly, so this test needs no frame step before it reads the
        // rects.
        UILayout.Rebuild(rt);

        var actual = string.Join(" ", children.Select(c =>
        {
            var r = c.Rect;
            // The invariant culture keeps a dot as the decimal separator, so the comparison does
            // not depend on the machine's settings.
            return string.Create(CultureInfo.InvariantCulture, $"{r.X:0.##},{r.Y:0.##},{r.Width:0.##},{r.Height:0.##}");
        }));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The fitter takes its height from the layout group, which asks each active row for its
    /// preferred height. Changes to the rows must reach the content by the next step.
    /// </summary>
    [Fact]
    public void A_size_fitter_grows_scroll_content_to_its_rows_and_layout_follows_changes()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var scroll = UIFactory.CreateScrollView(canvas, spacing: 10);
        Place(scroll, 0, 0, 300, 400);
        var group = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        group.Padding = new RectPadding(0, 0, 20, 20);
        var rows = new List<Text>();
        for (int i = 0; i < 4; i++)
        {
            var label = UIFactory.CreateText(scroll.Content, $"row {i}", 30f, $"row{i}");
            var le = label.SceneObject.AddComponent<LayoutElement>();
            le.PreferredHeight = i == 2 ? 120 : 60;
            rows.Add(label);
        }
        // The preferred heights from the layout elements become the rows' real heights only when
        // the group controls them.
        group.ChildControlHeight = true;
        t.Step();
        Assert.Equal(20 + 60 + 60 + 120 + 60 + 3 * 10 + 20, scroll.Content.Size.Y, 3);
        Assert.Equal(300f, rows[0].RectTransform.Size.X, 3);
        // The third row's lower edge, counted down from the viewport's top at 400: padding, two
        // rows of 60 with their gaps, then its own 120, which leaves 120.
        Assert.Equal(400 - 20 - 60 - 10 - 60 - 10 - 120, rows[2].RectTransform.Rect.Y, 3);

        // Without a layout element a label asks for its text's height (one line: its font size).
        t.Rt.DestroyNow(rows[2].GetComponent<LayoutElement>());
        rows[1].SceneObject.SetActive(false);
        t.Step();
        // Three rows remain active, so there are two gaps. A hidden row takes neither height nor
        // spacing, and the total is 210.
        Assert.Equal(20 + 60 + 30 + 60 + 2 * 10 + 20, scroll.Content.Size.Y, 3);
    }

    /// <summary>
    /// Garbage made in each frame causes collector pauses, so a settled screen must allocate
    /// nothing. The two cases separate stepping alone from stepping and collecting draw commands,
    /// which tells a failing run where to look.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_of_a_busy_screen_allocates_nothing(bool drawn)
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var title = UIFactory.CreateText(canvas, "Title over\ntwo lines", 40f, "title");
        // Best fit, wrapping and rich text are used here because each makes text layout do more
        // work, and their working storage has to be reused between frames.
        title.BestFit = true;
        title.MinFontSize = 10;
        title.MaxFontSize = 40;
        UIFactory.CreateSlider(canvas, 0.5f, "slider");
        var scroll = UIFactory.CreateScrollView(canvas, spacing: 8);
        Place(scroll, 0, 0, 400, 500);
        for (int i = 0; i < 12; i++)
        {
            var row = UIFactory.CreateImage(scroll.Content!, Color.White, new Vector2(0, 56), $"row{i}");
            UIFactory.CreateText(row, $"{i + 1}. player with a long name", 28f, "name").HorizontalOverflow = HorizontalWrapMode.Wrap;
            UIFactory.CreateText(row, "<b>1200</b> cups", 28f, "score").RichText = true;
        }
        var gridObj = new SceneObject("grid", canvas.Transform);
        Place(gridObj.AddComponent<RectTransform>(), 0, 600, 400, 200);
        gridObj.AddComponent<GridLayoutGroup>().CellSize = new Vector2(60, 60);
        for (int i = 0; i < 8; i++) UIFactory.CreateImage(gridObj, Color.White, new Vector2(10, 10), $"cell{i}");
        // A pulsing label is laid out again every frame.
        var pulse = UIFactory.CreateText(canvas, "<b>TAP</b> TO START", 60f, "pulse");
        pulse.RichText = true;
        pulse.HorizontalOverflow = HorizontalWrapMode.Wrap;

        // One frame object is used throughout. A new one for each call would allocate by itself
        // and spoil the measurement.
        var frame = new RenderFrame();
        void Frame(int i)
        {
            // The scale swings between 0.95 and 1.05, so this label changes on each frame and the
            // test does not only measure work that was skipped.
            pulse.Transform.LocalScale = new Vector3(1f + 0.05f * MathF.Sin(i * 0.1f));
            t.Step();
            if (drawn) t.Rt.Render.Collect(frame);
        }
        // The warm-up lets lists and caches grow to their working size and gets code compiled
        // before counting starts.
        for (int i = 0; i < 120; i++) Frame(i);
        // If the drawn case produced hardly any commands, allocating nothing would prove little,
        // so a minimum amount of output is required first.
        Assert.True(!drawn || frame.UI.Count > 40, "the screen draws");

        // The counter covers this thread only, so other tests running at the same time do not
        // disturb it. Nothing that allocates may be put between the two readings except the frames
        // themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 420; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---------------------------------------------------------------- rich text

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("You beat <color=#FF8E00>Bob</color>!", "You beat |[#FF8E00]Bob|!")]
    [InlineData("<color=#FF8E00>Bob</color> beat you!", "[#FF8E00]Bob| beat you!")]
    [InlineData("Year <br>2000", "Year  / 2000")]
    [InlineData("a\nb<br/>c", "a / b / c")]
    [InlineData("<b>Big</b> <size=48>deal</size>", "[b]Big| |[48]deal")]
    [InlineData("<color=red>a<b>b</b></color>c", "[#FF0000]a|[#FF0000 b]b|c")]
    [InlineData("<size=50%>half</size> <size=+6>more</size>", "[12]half| |[30]more")]
    [InlineData("<color=#FF000080>faint</color>", "[#FF000080]faint")]
    [InlineData("<color=#00FF00>open to the end", "[#00FF00]open to the end")]
    [InlineData("<color=#00FF00>same</color><color=#00FF00>colour</color>", "[#00FF00]samecolour")]
    [InlineData("a </color> b", "a </color> b")]
    [InlineData("<color=#12>x</color>", "<color=#12>x</color>")]
    [InlineData("<unknown>x", "<unknown>x")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("<i>tilted</i>", "tilted")]
    [InlineData("<br>", " / ")]
    public void RichTextParsesIntoStyledRunsPerLine(string input, string expected)
    {
        // The base size 24 resolves relative sizes: 50% becomes 12 and +6 becomes 30. In the
        // expected text, "|" separates runs and " / " separates lines. Neighbouring runs of equal
        // style are merged, tags that cannot be read stay as text, and the i tag is dropped while
        // its content is kept.
        var lines = RichText.Parse(input, 24f);
        var actual = string.Join(" / ", lines.Select(line => string.Join("|", line.Select(Describe))));
        Assert.Equal(expected, actual);

        // Writes a run as its style in brackets followed by its text. A null colour or size means
        // that the run does not override the label's, so it is left out, and a run without any
        // style is just its text.
        static string Describe(TextRun run)
        {
            var style = new List<string>();
            // Alpha is added as two more hex digits only when the colour is not opaque, so
            // FF000080 shows its 80 and ordinary colours stay at six digits.
            if (run.Color is { } c) style.Add("#" + c.ToHex() + (c.A < 1 ? c.ToBytes().A.ToString("X2") : ""));
            if (run.Size is { } s) style.Add(s.ToString(CultureInfo.InvariantCulture));
            if (run.Bold) style.Add("b");
            return (style.Count > 0 ? "[" + string.Join(" ", style) + "]" : "") + run.Text;
        }
    }

    /// <summary>
    /// Mixed styles need separate commands that the label positions itself. Text of one style stays
    /// a single command and leaves the alignment to the drawing side.
    /// </summary>
    [Fact]
    public void Styled_text_goes_out_as_one_command_per_run_and_uniform_text_as_one()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var label = UIFactory.CreateText(canvas, "You beat <color=#FF8E00>Bob</color>!", 20f);
        Place(label, 0, 0, 200, 100);
        label.Alignment = TextAlign.MiddleCenter;
        label.Color = Color.White;

        // Headless widths: half the size per character; 13 characters of size 20 are 130 wide.
        var cmds = Draw(t);
        Assert.Equal(["You beat ", "Bob", "!"], cmds.Select(c => c.Text!));
        // The line is 130 wide in a 200 wide label, so it starts at 35. "You beat " takes 90,
        // which puts "Bob" at 125, and 30 more put "!" at 155.
        Assert.Equal([35f, 125f, 155f], cmds.Select(c => c.X));
        // The centring is already in the coordinates, so each run is sent as upper left. The 20
        // high line in a 100 high label has its top at canvas y 60, which is window y 900.
        Assert.All(cmds, c => Assert.Equal((TextAlign.UpperLeft, 20f, 960f - 60f), (c.Align, c.FontSize, c.Y)));
        Assert.Equal(Color.FromBytes(0xFF, 0x8E, 0x00), cmds[1].Color);
        Assert.Equal(Color.White, cmds[0].Color);
        Assert.Equal("You beat Bob!", label.DisplayedText);

        label.Content = "Year <br>2000";
        // A line break alone is no change of style, so the text goes out whole, with the break as
        // a newline and the label's own alignment.
        var single = Draw(t).Single();
        Assert.Equal(("Year \n2000", TextAlign.MiddleCenter), (single.Text, single.Align));

        // With rich text off, the markup is ordinary text and is shown as typed.
        label.RichText = false;
        Assert.Equal("Year <br>2000", Draw(t).Single().Text);
    }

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
        // Strip must agree with what is displayed: recognised tags vanish even when left open or
        // closed in crossed order, while a closing tag with nothing to close and loose angle
        // brackets remain.
        Assert.Equal(shown, RichText.Strip(source));
    }

    // ---------------------------------------------------------------- input field

    /// <summary>An input field placed on a fresh canvas, and the texts its edits ended with.</summary>
    static (InputField Field, List<string> Ended) EditedField(float x, float y, float w, float h)
    {
        // The canvas is created here, so the calling test must already have its HeadlessHost. The
        // returned list is live: it goes on filling as later edits end.
        var field = UIFactory.CreateInputField(UIFactory.CreateCanvas("ui"));
        Place(field, x, y, w, h);
        var ended = new List<string>();
        field.OnEndEdit += s => ended.Add(s);
        return (field, ended);
    }

    /// <summary>
    /// Walks one integer field through several edits in a row. The later expectations build on the
    /// text left by the earlier ones, so the order of the blocks matters.
    /// </summary>
    [Fact]
    public void An_input_field_takes_typing_while_focused_and_ends_the_edit_on_enter_or_leaving()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var field = UIFactory.CreateInputField(canvas, "Level...");
        Place(field, 0, 0, 400, 80);
        field.ContentType = InputContentType.IntegerNumber;
        var ended = new List<string>();
        var changes = 0;
        field.OnEndEdit += s => ended.Add(s);
        field.OnValueChanged += _ => changes++;
        var placeholder = field.Placeholder!;

        // Nothing has the focus yet, so the typed character is lost and is not kept for the field
        // to pick up later.
        t.Input.Type("7");
        t.Step();
        Assert.Equal("", field.Text);

        Tap(t, new Vector2(50, 40));
        Assert.True(field.IsFocused);
        Assert.Same(field, t.Rt.GetSystem<UISystem>()!.Focused);
        // The integer content type drops the letter and keeps the digits around it, so one batch
        // of typing yields "123".
        t.Input.Type("12a3");
        t.Step();
        Assert.Equal("123", field.Text);
        Assert.Equal("123", field.TextComponent!.Content);
        Assert.False(placeholder.Enabled);
        var caret = field.TextComponent.GetComponentInChildren<Image>()!;
        Assert.True(caret.Enabled);
        // The first 16 is where the text starts from the field's left edge. The field sits at x 0,
        // so the caret is expected at 16 + 48 = 64.
        Assert.Equal(16 + 3 * 16f, caret.RectTransform.Rect.Center.X, 2);  // after three 16-wide characters

        // Press and release are given separate steps, so the key counts as a single press and
        // deletes one character.
        t.Input.KeyDown(Key.Backspace); t.Step();
        t.Input.KeyUp(Key.Backspace); t.Step();
        Assert.Equal("12", field.Text);
        // The focus, the caret and the end event are checked after this one step, before the key's
        // release has been processed.
        t.Input.KeyDown(Key.Enter); t.Step();
        t.Input.KeyUp(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.False(caret.Enabled);
        Assert.Equal(["12"], ended);

        // Leaving by a press elsewhere ends the edit too; Escape puts the old text back.
        Tap(t, new Vector2(50, 40));
        // The new edit continues behind the existing "12", which gives "125". The press at (300,
        // 700) hits no widget, yet it has to end the edit.
        t.Input.Type("5");
        t.Step();
        Tap(t, new Vector2(300, 700));
        Assert.Equal(["12", "125"], ended);
        Tap(t, new Vector2(50, 40));
        t.Input.Type("99");
        t.Step();
        // Escape also counts as the end of an edit, so OnEndEdit fires a third time, with the
        // restored "125" and not the abandoned "12599".
        t.Input.KeyDown(Key.Escape); t.Step();
        t.Input.KeyUp(Key.Escape); t.Step();
        Assert.Equal(["12", "125", "125"], ended);
        Assert.True(field.TryGetInt(out var level) && level == 125);
        // "1", "12", "123", "12", "125", "1259", "12599", and back to "125".
        Assert.Equal(8, changes);

        // Clearing the text from code brings the placeholder back at once, without a step or
        // focus.
        field.Text = "";
        Assert.True(placeholder.Enabled);
    }

    /// <summary>
    /// Ending the edit belongs to being deactivated, so the event and the loss of focus are
    /// expected straight after SetActive, before another frame runs.
    /// </summary>
    [Fact]
    public void A_focused_input_field_that_is_disabled_ends_its_edit_and_a_non_interactable_one_takes_no_focus()
    {
        using var t = new HeadlessHost();
        var (field, ended) = EditedField(0, 0, 400, 80);
        // Typing beyond the limit is cut off and the field keeps the first three characters.
        field.CharacterLimit = 3;

        Tap(t, new Vector2(50, 40));
        t.Input.Type("abcdef");
        t.Step();
        Assert.Equal("abc", field.Text);
        field.SceneObject.SetActive(false);
        Assert.Equal(["abc"], ended);
        Assert.Null(t.Rt.GetSystem<UISystem>()!.Focused);

        // The field is active again here, so only its Interactable flag can keep the tap from
        // focusing it.
        field.SceneObject.SetActive(true);
        field.Interactable = false;
        Tap(t, new Vector2(50, 40));
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Adds the way back to the deactivation case: once reactivated, the field must not resume the
    /// old focus, and the end event must have fired exactly once.
    /// </summary>
    [Fact]
    public void An_input_field_deactivated_while_focused_ends_its_edit_and_gives_the_focus_up()
    {
        using var t = new HeadlessHost();
        var (field, ends) = EditedField(100, 100, 200, 50);
        t.Step();
        Tap(t, new Vector2(150, 120));
        t.Input.Type("ab"); t.Step();
        field.SceneObject.SetActive(false);
        Assert.False(field.IsFocused);
        Assert.Null(UISystem.For(t.Rt).Focused);
        Assert.Equal(["ab"], ends);
        field.SceneObject.SetActive(true);
        t.Step();
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// A listener moves the focus while the first field is still giving it up. The first field must
    /// not clear the focus afterwards, or the new owner would lose it at once.
    /// </summary>
    [Fact]
    public void Ending_an_edit_can_hand_the_focus_to_the_next_field()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var first = UIFactory.CreateInputField(canvas, "", "first");
        Place(first, 100, 100, 200, 50);
        var next = UIFactory.CreateInputField(canvas, "", "next");
        Place(next, 100, 300, 200, 50);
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

        // The point is outside both fields, so the focus goes to nobody and the UI system's
        // reference has to be cleared as well.
        Tap(t, new Vector2(500, 900));
        Assert.False(next.IsFocused);
        Assert.Null(UISystem.For(t.Rt).Focused);
    }

    // ---------------------------------------------------------------- animator

    [Fact]
    public void Triggers_play_their_animation_and_the_end_hook_names_them()
    {
        using var t = new HeadlessHost();
        // With the time scale at zero, animations can only advance if the animator uses unscaled
        // time. The whole test depends on that.
        t.Rt.Time.TimeScale = 0f;  // popups open in a paused game
        var canvas = UIFactory.CreateCanvas("ui");
        var below = UIFactory.CreateButton(canvas, "below", null, "below");
        // The button has the same rect as the panel, so its click count shows whether the panel
        // let a tap through.
        Place(below, 0, 0, 200, 200);
        int belowClicks = 0;
        below.OnClick += () => belowClicks++;
        var panel = UIFactory.CreateImage(canvas, Color.White, Vector2.Zero, "panel");
        Place(panel, 0, 0, 200, 200);
        var anim = panel.SceneObject.AddComponent<UIAnimator>();
        anim.DeactivateOnClose = true;
        var ended = new List<string>();
        anim.OnAnimationEnd += n => ended.Add(n);
        t.Step();

        // The button below draws two commands (image, label); the panel's come after.
        IEnumerable<UIDrawCommand> PanelDrawn() => Draw(t).Skip(2);
        anim.SetTrigger("Show");
        // The first pose is applied by SetTrigger itself. Otherwise the panel would flash at full
        // size for a frame before it begins to appear.
        Assert.Equal(UIPose.Scaled(0.8f, 0f), anim.Pose);
        Assert.Empty(PanelDrawn());  // fully transparent at the start
        t.Steps(8);
        var mid = PanelDrawn().Single();
        // 160 is the starting scale of 0.8 on a width of 200. The upper bound leaves room for an
        // animation that swings past full size before it settles.
        Assert.InRange(mid.Width, 160f, 240f);
        Assert.InRange(mid.Color.A, 0.01f, 0.999f);
        t.Steps(10);
        Assert.Equal(["Show"], ended);
        Assert.Equal(UIPose.Rest, anim.Pose);
        var rest = PanelDrawn().Single();
        Assert.Equal((0f, 760f, 200f, 200f, 1f), (rest.X, rest.Y, rest.Width, rest.Height, rest.Color.A));

        // While closing, presses go through to what is below; at the end the panel is gone.
        anim.SetTrigger("hide");
        // A panel that is still visible but closing must not take input, so the button below
        // receives this tap.
        Tap(t, new Vector2(100, 100));
        Assert.Equal(1, belowClicks);
        t.Steps(10);
        // The end hook reports the trigger exactly as it was written, "hide", and with
        // DeactivateOnClose the object is inactive by then.
        Assert.Equal(["Show", "hide"], ended);
        Assert.False(panel.SceneObject.ActiveSelf);

        // Reopened, it starts from the hidden pose again; triggers on an inactive animator are ignored.
        anim.SetTrigger("open");
        // The panel is still inactive, so the trigger is dropped. It is not remembered and played
        // when the panel is activated.
        Assert.Null(anim.Current);
        panel.SceneObject.SetActive(true);
        // Activation resets the pose to rest although the last animation ended shrunken and
        // transparent. Otherwise a panel shown without a trigger would be invisible.
        Assert.Equal(UIPose.Rest, anim.Pose);
        anim.SetTrigger("open");
        Assert.Equal("open", anim.Current);
        t.Steps(20);
        Assert.Equal(["Show", "hide", "open"], ended);
    }

    [Theory]
    [InlineData("pop", 0.35f)]
    [InlineData("popUp", 0.25f)]
    [InlineData("shake", 0.4f)]
    [InlineData("reminder", 0.6f)]
    [InlineData("purchase", 0.35f)]
    [InlineData("close", 0.15f)]
    public void Built_in_animations_end_on_time_and_move_while_playing(string trigger, float seconds)
    {
        // The end may be off by about one frame: nothing has ended one step before the nominal
        // time, and the hook has fired one step after it. For 0.35 seconds that is step 20 and
        // step 22.
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var panel = UIFactory.CreateImage(canvas, Color.White, new Vector2(100, 100));
        var anim = panel.SceneObject.AddComponent<UIAnimator>();
        var ended = new List<string>();
        anim.OnAnimationEnd += n => ended.Add(n);
        t.Step();

        anim.SetTrigger(trigger);
        // The set keeps distinct poses only, so its size shows that the element moved through
        // several and did not jump or stand still.
        var poses = new HashSet<UIPose>();
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames - 1; i++)
        {
            t.Step();
            poses.Add(anim.Pose);
        }
        Assert.Empty(ended);
        Assert.True(poses.Count > 3, $"{trigger} barely moved");
        t.Steps(2);
        Assert.Equal([trigger], ended);
        // A close animation holds its final hidden pose, since DeactivateOnClose is not set here.
        // The others must return to rest.
        Assert.Equal(trigger == "close" ? UIPose.Scaled(0.8f, 0f) : UIPose.Rest, anim.Pose);
    }

    [Fact]
    public void Loops_highlights_custom_animations_and_unknown_triggers()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var panel = UIFactory.CreateImage(canvas, Color.White, new Vector2(100, 100));
        var anim = panel.SceneObject.AddComponent<UIAnimator>();
        var ended = new List<string>();
        anim.OnAnimationEnd += n => ended.Add(n);
        t.Step();

        anim.SetTrigger("idle");
        // Three hundred steps are five seconds. The idle animation keeps looping, so it must not
        // call the end hook.
        t.Steps(300);
        Assert.True(anim.IsPlaying);
        Assert.Empty(ended);

        anim.SetBool("on", true);
        t.Steps(12);
        Assert.Equal(["on"], ended);
        Assert.True(anim.GetBool("on"));
        // The one-shot plays on top of the highlighted state. Afterwards the pose returns to the
        // highlight's scale of 1.08, not to 1.
        anim.SetTrigger("pop");
        t.Steps(30);
        Assert.Equal(1.08f, anim.Pose.Scale.X, 4);
        Assert.Equal(108f, Draw(t).Single().Width, 2);

        // A custom animation is a length in seconds and a function from progress, 0 to 1, to a
        // pose. After 30 of 60 steps the progress is 0.5 and the rotation 45 degrees.
        anim.Register("spin", new UIAnimation(1f, p => UIPose.Rest with { Rotation = 90f * p }));
        // Switching the bool off runs an animation too, which accounts for the second "on" in the
        // list of ends.
        anim.SetBool("on", false);
        anim.SetTrigger("spin");
        t.Steps(30);
        // The sign flips because window y points down: a counter-clockwise turn in canvas space is
        // negative in the draw command.
        Assert.Equal(-45f, Draw(t).Single().Rotation, 1);   // 45 degrees counter-clockwise
        t.Steps(31);
        Assert.Equal(["on", "pop", "on", "spin"], ended);

        t.Logs.Clear();
        // The same unknown trigger is sent twice and must be logged once, so a call repeated each
        // frame cannot flood the log.
        anim.SetTrigger("dance");
        anim.SetTrigger("dance");
        Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("dance"));
    }

    /// <summary>
    /// The open trigger interrupts a close that is still running. The cancelled close must neither
    /// report its end nor deactivate the panel later, so "open" is the only end heard.
    /// </summary>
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
        t.Steps(2);
        animator.SetTrigger("open");
        t.Steps(60);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(UIPose.Rest, animator.Pose);
        Assert.Equal(["open"], ends);
        // Closing panels let the pointer through, so the raycast at the screen centre checks that
        // this was undone as well.
        Assert.Same(panel, UISystem.For(t.Rt).Raycast(new Vector2(270, 480)));
    }

    // ---------------------------------------------------------------- world-space canvases and turned elements

    [Theory]
    // canvas position z, turn about y, turn about z -> drawn?, expected rotation
    [InlineData(0f, 0f, 0f, true, 0f)]
    [InlineData(0f, 0f, 90f, true, -90f)]
    [InlineData(0f, 180f, 0f, false, 0f)]   // seen from behind
    [InlineData(-20f, 0f, 0f, false, 0f)]   // behind the camera
    public void WorldSpaceCanvasesAreProjectedThroughTheMainCamera(float z, float yaw, float roll, bool drawn, float rotation)
    {
        // The camera stands at z -10 and looks towards the origin. The yaw of 180 turns the
        // canvas's back to it, and z -20 puts the canvas behind it; both leave only the overlay's
        // icon to draw.
        using var t = new HeadlessHost();
        var camObj = new SceneObject("camera");
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -10);

        // 100 x 100 canvas units at 0.01 world units each: a metre square at the origin.
        var world = UIFactory.CreateWorldCanvas("hp", new Vector2(100, 100), new Vector3(0, 0, z));
        world.Transform.Rotation = Rotations.Euler(0, yaw, roll);
        var bar = UIFactory.CreatePanel(world, Color.Red, "bar");
        var label = UIFactory.CreateText(world, "12", 20f);
        var overlay = UIFactory.CreateCanvas("hud");
        Place(UIFactory.CreateImage(overlay, Color.Blue, new Vector2(10, 10), "hud icon"), 0, 0, 10, 10);

        var cmds = Draw(t);
        Assert.Equal(Color.Blue, cmds[^1].Color);   // screen-space canvases draw over world ones
        if (!drawn)
        {
            // The one command left is the overlay icon, so the hidden world canvas contributed
            // neither its panel nor its text.
            Assert.Single(cmds);
            return;
        }
        // Half a metre at 10 m with a 60 degree view is 0.5 / (10 tan 30) of half the 960 px height.
        float half = 0.5f / (10f * MathF.Tan(MathF.PI / 6f)) * 480f;
        var quad = cmds[0];
        Assert.Equal(Color.Red, quad.Color);
        Assert.Equal((270f - half, 480f - half, 2 * half, 2 * half), (quad.X, quad.Y, quad.Width, quad.Height), new TupleNear(0.01f));
        // The command's rect is the unturned one and the roll is carried separately, so the same
        // position and size are expected with and without a roll.
        Assert.Equal(rotation, quad.Rotation, 3);
        // Text shrinks with the canvas: 100 units cover about 83 pixels, so a size of 20 becomes
        // about 16.6.
        Assert.Equal(20f * 2 * half / 100f, cmds[1].FontSize, 3);

        // World canvases let the pointer through unless told otherwise.
        var ui = t.Rt.GetSystem<UISystem>()!;
        Assert.Null(ui.Raycast(new Vector2(270, 480)));
        world.ReceivesPointer = true;
        Assert.Same(bar, ui.Raycast(new Vector2(270, 480)));
        // Two pixels inside the projected lower edge hit and two pixels outside miss, so the hit
        // test uses the same projection as drawing.
        Assert.Same(bar, ui.Raycast(new Vector2(270, 480 - half + 2)));
        Assert.Null(ui.Raycast(new Vector2(270, 480 - half - 2)));
    }

    /// <summary>
    /// Compares four numbers with an absolute tolerance, since projected coordinates do not come
    /// out exactly. A difference equal to eps already counts as unequal.
    /// </summary>
    sealed class TupleNear(float eps) : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < eps && MathF.Abs(a.Item2 - b.Item2) < eps &&
            MathF.Abs(a.Item3 - b.Item3) < eps && MathF.Abs(a.Item4 - b.Item4) < eps;

        /// <summary>
        /// Values that count as equal must share a hash code. Nearly equal floats hash differently,
        /// so a constant is returned here and in the comparers below.
        /// </summary>
        public int GetHashCode((float, float, float, float) v) => 0;
    }

    /// <summary>
    /// The spoke is turned through its parent, so drawing, ScreenRect and hit testing must each
    /// apply the parent's rotation to the child.
    /// </summary>
    [Fact]
    public void Turned_elements_draw_turned_and_are_hit_where_they_are()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var wheel = UIFactory.CreateImage(canvas, Color.White, new Vector2(200, 200), "wheel");  // centred at (270, 480)
        var spoke = UIFactory.CreateButton(wheel, "spoke", null, "spoke");
        var rt = spoke.RectTransform();
        rt.SizeDelta = new Vector2(100, 20);
        rt.AnchoredPosition = new Vector2(50, 0);   // (270..370, 470..490) before the turn
        wheel.Transform.LocalRotation = Rotations.Euler(0, 0, 90);
        int clicks = 0;
        spoke.OnClick += () => clicks++;

        // The wheel, the spoke and the spoke's label each draw, so the button's background is
        // picked out by its colour and width.
        var cmd = Draw(t).First(c => c.Color == UIFactory.ButtonColor && c.Width == 100);
        // Turned a quarter counter-clockwise about the wheel's centre: now standing above it.
        // Unturned it is 100 x 20 around (270, 530): window x 220, window y 960 - 540.
        Assert.Equal((-90f, 220f, 420f), (cmd.Rotation, cmd.X, cmd.Y), new Tuple3Near(0.01f));
        // ScreenRect is the upright box around the turned element, so width and height swap: 20
        // wide and 100 high, standing on the wheel's centre.
        Assert.Equal(new Rect(260, 480, 20, 100), rt.ScreenRect, new RectNear(0.01f));

        Tap(t, new Vector2(360, 480));   // where the spoke was before the turn
        Assert.Equal(0, clicks);
        // The point (270, 560) lies inside the turned spoke, which covers y 480 to 580, but
        // outside its old place at y 470 to 490.
        Tap(t, new Vector2(270, 560));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Sets a world position under a scaled parent with a corner anchor, then on a world canvas,
    /// and checks that the setter converts back through scale, anchor and canvas.
    /// </summary>
    [Fact]
    public void WorldPosition_places_an_elements_pivot_whatever_its_parents_and_canvas()
    {
        using var t = new HeadlessHost();
        t.Input.State.ScreenWidth = 1080;
        t.Input.State.ScreenHeight = 1920;   // two pixels per canvas unit
        // The step makes the new screen size take effect before the canvas is built on it.
        t.Step();
        var canvas = UIFactory.CreateCanvas("ui");
        var parent = UIFactory.CreateImage(canvas, Color.White, new Vector2(200, 200), "parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var icon = UIFactory.CreateImage(parent, Color.Red, new Vector2(20, 20), "icon");
        icon.RectTransform.SetAnchor(Vector2.One);

        icon.RectTransform.WorldPosition = new Vector3(100, 300, 0);
        Assert.Equal(new Vector3(100, 300, 0), icon.RectTransform.WorldPosition);
        // World units of an overlay are window pixels, so (100, 300) is canvas (50, 150). The
        // parent's scale makes the icon 40 x 40, and centred there it starts at (30, 130).
        Assert.Equal(new Rect(30, 130, 40, 40), icon.RectTransform.Rect, new RectNear(0.01f));

        var world = UIFactory.CreateWorldCanvas("board", new Vector2(100, 100), new Vector3(5, 1, 2));
        var pin = UIFactory.CreateImage(world, Color.Red, new Vector2(10, 10), "pin");
        Assert.Equal(new Vector3(5, 1, 2), pin.RectTransform.WorldPosition);
        pin.RectTransform.WorldPosition = new Vector3(5.2f, 0.9f, 2f);
        // A world canvas unit is 0.01 world units, so moving by (0.2, -0.1) shifts the anchored
        // position by (20, -10).
        Assert.Equal(new Vector2(20, -10), pin.RectTransform.AnchoredPosition, new VectorNear(0.01f));
    }

    /// <summary>
    /// Compares by the distance between the points, not axis by axis as the other comparers do.
    /// </summary>
    sealed class VectorNear(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < eps;
        public int GetHashCode(Vector2 v) => 0;
    }

    sealed class Tuple3Near(float eps) : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < eps && MathF.Abs(a.Item2 - b.Item2) < eps && MathF.Abs(a.Item3 - b.Item3) < eps;

        public int GetHashCode((float, float, float) v) => 0;
    }

    sealed class RectNear(float eps) : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) =>
            MathF.Abs(a.X - b.X) < eps && MathF.Abs(a.Y - b.Y) < eps && MathF.Abs(a.Width - b.Width) < eps && MathF.Abs(a.Height - b.Height) < eps;

        public int GetHashCode(Rect r) => 0;
    }
}

static class ComponentRects
{
    /// <summary>
    /// Lets the tests reach the rect of widgets such as buttons through a component lookup. The
    /// component's object must have a RectTransform; if it has none, the null shows up only where
    /// the result is used.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;
}
