/*
 * Drives the UI layer through a headless runtime and checks its layout, pointer routing and draw
 * output. A test creates its HeadlessHost first, because the factory calls take no host and the
 * canvases must land in that runtime, and then builds elements and places them with the helpers of
 * UITestKit. Pointer changes are written to the host's input and take effect in the Step that
 * follows, so input and steps alternate. Results are read from rects, from listener counters, from
 * log lists or from the commands collected for a render frame. Nothing is shared between tests, as
 * each one disposes its own host at the end.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Engine.Tests;

using static UITestKit;

public class UITests
{
    /// <summary>
    /// Writes the size into the input state and runs one frame, so the new size has been through a
    /// step before the caller builds canvases on it.
    /// </summary>
    static void SetScreen(HeadlessHost t, int w, int h)
    {
        t.Input.State.ScreenWidth = w;
        t.Input.State.ScreenHeight = h;
        t.Step();
    }


    /// <summary>
    /// Listener tally of one button. ToString joins the three numbers so a single string comparison
    /// checks them all: "1/1/0" is a press and a release without a click.
    /// </summary>
    sealed class Counts
    {
        public int Press, Release, Click;
        public override string ToString() => $"{Press}/{Release}/{Click}";
    }

    /// <summary>
    /// The lambdas capture the returned object, so its numbers keep changing after this method
    /// returns. Call it before sending input, as earlier events are not counted.
    /// </summary>
    static Counts Watch(Button b)
    {
        var c = new Counts();
        b.OnPress += () => c.Press++;
        b.OnRelease += () => c.Release++;
        b.OnClick += () => c.Click++;
        return c;
    }

    /// <summary>Buttons "A" at (0, 0) and "B" at (200, 0), 100 pixels square, on a fresh canvas.</summary>
    static (Button A, Button B) TwoButtons()
    {
        // No host is passed in, so the caller must have created one already.
        var canvas = UIFactory.CreateCanvas("ui");
        var a = UIFactory.CreateButton(canvas, "A", null, "A");
        var b = UIFactory.CreateButton(canvas, "B", null, "B");
        Place(a, 0, 0, 100, 100);
        Place(b, 200, 0, 100, 100);
        return (a, b);
    }

    // ---------------------------------------------------------------- layout

    [Theory]
    // screen     match  anchorMin   anchorMax   pivot     pos        sizeDelta     scale  rect in canvas units
    [InlineData(540, 960, 0f, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 100f, 1f, 220f, 430f, 100f, 100f)]   // centred
    [InlineData(540, 960, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 50f, 60f, 1f, 10f, 20f, 50f, 60f)]              // bottom-left corner
    [InlineData(540, 960, 0f, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1f, 430f, 900f, 100f, 50f)]        // top-right, inset
    [InlineData(540, 960, 0f, .5f, .5f, .5f, .5f, 0f, 1f, 0f, 0f, 100f, 100f, 1f, 270f, 380f, 100f, 100f)]      // pivot moves the rect, not the point
    [InlineData(540, 960, 0f, 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -40f, -40f, 1f, 20f, 20f, 500f, 920f)]          // stretched with margins
    [InlineData(540, 960, 0f, 0f, 0f, 1f, 0f, .5f, 0f, 0f, 30f, 0f, 100f, 1f, 0f, 30f, 540f, 100f)]             // bottom band
    [InlineData(1080, 1920, 0f, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 100f, 2f, 220f, 430f, 100f, 100f)]  // twice the reference
    [InlineData(1080, 1080, 0f, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 100f, 2f, 220f, 220f, 100f, 100f)]  // square, match width
    [InlineData(1080, 1080, 1f, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 100f, 1.125f, 430f, 430f, 100f, 100f)] // square, match height
    [InlineData(1080, 1080, .5f, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 100f, 1.5f, 310f, 310f, 100f, 100f)]  // square, blended in log space
    [InlineData(1080, 1080, .5f, 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, 0f, 0f, 1.5f, 0f, 0f, 720f, 720f)]            // stretch fills the canvas
    public void RectsFollowAnchorsPivotAndTheCanvasScale(
        int screenW, int screenH, float match,
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sdX, float sdY,
        float scale, float x, float y, float w, float h)
    {
        // One row sets up a single image and compares its rect in canvas units and in pixels. In
        // the pivot row the anchor point is (270, 480) and the pivot (0, 1), so the rect starts at
        // x = 270 - 0 * 100 = 270 and y = 480 - 1 * 100 = 380.
        using var t = new HeadlessHost();
        SetScreen(t, screenW, screenH);
        var canvas = UIFactory.CreateCanvas("ui");
        canvas.MatchWidthOrHeight = match;
        var image = new SceneObject("e", canvas.Transform).AddComponent<Image>();
        var rt = image.RectTransform;
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pivX, pivY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sdX, sdY);

        // The reference is 540 x 960, so a 1080 square screen gives ratios of 2 and 1.125. Match 0
        // takes the first and match 1 the second, while 0.5 averages their logarithms: sqrt(2 *
        // 1.125) = 1.5. The last argument is the number of decimals compared.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // No step runs between the setters and these reads, so rects must reflect a changed value
        // at once. Canvas units are pixels divided by the scale: 1080 / 1.5 = 720.
        Near(new Rect(0, 0, screenW / scale, screenH / scale), canvas.Rect);
        Near(new Rect(x, y, w, h), rt.Rect);
        Near(new Rect(x * scale, y * scale, w * scale, h * scale), rt.ScreenRect);
    }

    /// <summary>
    /// Checks how a parent's scale of 2 reaches its children, and which values stay in unscaled
    /// units: Size, SizeDelta and the offsets do, Rect does not.
    /// </summary>
    [Fact]
    public void Scale_acts_around_the_pivot_and_carries_to_children()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var parent = new SceneObject("parent", canvas.Transform).AddComponent<Image>();
        parent.RectTransform.SizeDelta = new Vector2(200, 200); // centred: (170, 380) .. (370, 580)
        parent.Transform.LocalScale = new Vector3(2, 2, 1);

        // A loose object without a rect in between passes the parent's frame through.
        var group = new SceneObject("group", parent.Transform);
        // Anchor and pivot are both the top-right corner, so this child touches the parent's
        // top-right corner whatever the scale. That makes an error in the frame passed through the
        // group show up as a shifted rect.
        var corner = new SceneObject("corner", group.Transform).AddComponent<Image>();
        corner.RectTransform.SetAnchor(Vector2.One);
        corner.RectTransform.Pivot = Vector2.One;
        corner.RectTransform.SizeDelta = new Vector2(50, 50);
        var fill = new SceneObject("fill", parent.Transform).AddComponent<Image>();
        fill.RectTransform.Stretch();

        // The parent grows around its centre (270, 480) from 200 to 400 units, giving (70, 280) to
        // (470, 680). The corner child doubles from 50 to 100 and ends at the same top-right
        // point, so it starts at (370, 580).
        Near(new Rect(70, 280, 400, 400), parent.RectTransform.Rect);
        Near(new Rect(370, 580, 100, 100), corner.RectTransform.Rect);
        Near(parent.RectTransform.Rect, fill.RectTransform.Rect);
        Assert.Equal(new Vector2(50, 50), corner.RectTransform.Size);

        // SetSize under stretch anchors works in the parent's own (unscaled) units.
        fill.RectTransform.SetSize(100, 40);
        // Under stretch anchors SizeDelta is the difference from the parent's unscaled 200 x 200:
        // 100 - 200 = -100 and 40 - 200 = -160. The rect then shows the scale again, 200 x 80
        // around the same centre.
        Assert.Equal(new Vector2(-100, -160), fill.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(100, 40), fill.RectTransform.Size);
        Near(new Rect(170, 440, 200, 80), fill.RectTransform.Rect);

        // Offsets move one edge and leave the other where it was.
        fill.RectTransform.Stretch();
        fill.RectTransform.OffsetMin = new Vector2(10, 20);
        fill.RectTransform.OffsetMax = new Vector2(-30, 0);
        // Offsets are doubled by the parent's scale. The left edge moves from 70 to 90 and the
        // bottom from 280 to 320; the right edge moves from 470 to 410 and the top stays at 680,
        // which leaves 320 x 360.
        Near(new Rect(90, 320, 320, 360), fill.RectTransform.Rect);
    }

    /// <summary>
    /// A bad value must not throw or reach the layout. The zero width and the NaN leave the earlier
    /// values in place, while the match value of 3 ends at 1.
    /// </summary>
    [Fact]
    public void Bad_canvas_and_rect_values_are_logged_and_refused()
    {
        using var t = new HeadlessHost();
        // Cleared so that the count at the end covers just the three bad assignments, one warning
        // for each.
        t.Logs.Clear();
        var canvas = UIFactory.CreateCanvas("ui");
        canvas.ReferenceResolution = new Vector2(0, 960);
        canvas.MatchWidthOrHeight = 3f;
        var rt = new SceneObject("e", canvas.Transform).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(float.NaN, 10);

        Assert.Equal(new Vector2(540, 960), canvas.ReferenceResolution);
        Assert.Equal(1f, canvas.MatchWidthOrHeight);
        Assert.Equal(new Vector2(100, 100), rt.SizeDelta);
        Assert.Equal(3, t.Logs.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    // ---------------------------------------------------------------- pointer routing

    [Theory]
    // Button A (100,100 200x200) is under button B (150,150 200x200) unless a case says otherwise.
    [InlineData("plain", 200f, 200f, "B", true)]
    [InlineData("B first sibling", 200f, 200f, "A", true)]
    [InlineData("A on higher sort order canvas", 200f, 200f, "A", true)]
    [InlineData("same sort order: later canvas", 200f, 200f, "B", true)]
    [InlineData("cover not a raycast target", 200f, 200f, "B", true)]
    [InlineData("cover is a raycast target", 200f, 200f, "-", true)]
    [InlineData("label over B", 200f, 200f, "B", true)]
    [InlineData("B inactive", 200f, 200f, "A", true)]
    [InlineData("B not interactable", 200f, 200f, "-", true)]
    [InlineData("B button disabled", 200f, 200f, "-", true)]
    [InlineData("B scaled to half", 260f, 260f, "A", true)]   // around its bottom-left pivot: (150,150)..(250,250)
    [InlineData("A scaled up", 60f, 60f, "A", true)]
    [InlineData("plain", 50f, 50f, "-", false)]
    public void ThePressGoesToTheTopMostElementUnderThePointer(string setup, float x, float y, string winner, bool overUI)
    {
        // One press and release at a fixed point, with the scene varied by the setup name. A
        // winner of "-" means neither button hears anything, which is separate from overUI: a
        // blocked press still counts as being over the UI.
        using var t = new HeadlessHost();
        var lower = UIFactory.CreateCanvas("lower");
        // Two setup names contain "sort order" and put B on a second canvas. One of them also
        // raises A's canvas to 5; the other leaves the orders alone, so the later canvas wins.
        var upper = setup.Contains("sort order") ? UIFactory.CreateCanvas("upper") : lower;
        if (setup == "A on higher sort order canvas") lower.SortOrder = 5;
        var a = UIFactory.CreateButton(lower, "A", null, "A");
        var b = UIFactory.CreateButton(upper, "B", null, "B");
        Place(a, 100, 100, 200, 200);
        Place(b, 150, 150, 200, 200);
        var ca = Watch(a);
        var cb = Watch(b);

        // Names without a case here need no further change to the scene.
        switch (setup)
        {
            case "B first sibling": b.Transform.SetAsFirstSibling(); break;
            case "cover not a raycast target": UIFactory.CreatePanel(lower, Color.Black.WithAlpha(0.5f)).RaycastTarget = false; break;
            // The panel is created last and so lies over both buttons. Its colour is fully
            // transparent, yet it takes the press: hits depend on RaycastTarget and not on what is
            // visible.
            case "cover is a raycast target": UIFactory.CreatePanel(lower, Color.Clear); break;
            // The label now takes the hit itself, and the press must still climb to the button
            // that holds it.
            case "label over B": b.GetComponentInChildren<Text>()!.RaycastTarget = true; break;
            case "B inactive": b.SceneObject.SetActive(false); break;
            // A button that can't be used still covers what is under it, so A must not receive the
            // press in this case or the next.
            case "B not interactable": b.Interactable = false; break;
            case "B button disabled": b.Enabled = false; break;
            // B now ends at 250, so the point (260, 260) misses it and lands on A, which reaches
            // to 300.
            case "B scaled to half": b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); break;
            case "A scaled up":
                // Same rect pivoted at its centre, then grown to (50,50)..(350,350).
                a.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
                a.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 200);
                a.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
                break;
        }

        t.Input.PointerDownAt(new Vector2(x, y));
        t.Step();
        // Read while the pointer is held, in the frame that handled the press.
        Assert.Equal(overUI, t.Rt.Input.PointerOverUI);
        t.Input.PointerUp();
        t.Step();

        // The release comes at the point of the press, so the winner gets a full press, release
        // and click.
        Assert.Equal(winner == "A" ? "1/1/1" : "0/0/0", ca.ToString());
        Assert.Equal(winner == "B" ? "1/1/1" : "0/0/0", cb.ToString());
    }

    /// <summary>
    /// The path lists the stops visited after a press on A. Only the last stop decides the click:
    /// leaving A and coming back still clicks, and ending on B clicks neither button.
    /// </summary>
    [Theory]
    [InlineData("A", 1, 0)]
    [InlineData("empty", 0, 0)]
    [InlineData("B", 0, 0)]
    [InlineData("empty A", 1, 0)]
    [InlineData("B empty A", 1, 0)]
    public void A_click_needs_the_release_over_the_pressed_element(string path, int clicksA, int clicksB)
    {
        using var t = new HeadlessHost();
        var (a, b) = TwoButtons();
        var ca = Watch(a);
        var cb = Watch(b);
        var points = new Dictionary<string, Vector2> { ["A"] = new(50, 50), ["B"] = new(250, 50), ["empty"] = new(150, 500) };

        t.Input.PointerDownAt(points["A"]);
        t.Step();
        Assert.True(a.IsPressed);
        // Each stop gets its own frame, so the UI sees the pointer there instead of just at the
        // end of the path.
        foreach (var stop in path.Split(' '))
        {
            t.Input.PointerMoveTo(points[stop]);
            t.Step();
        }
        t.Input.PointerUp();
        t.Step();

        // The pressed button always hears its release; the one released over never does.
        Assert.Equal($"1/1/{clicksA}", ca.ToString());
        Assert.Equal($"0/0/{clicksB}", cb.ToString());
        Assert.False(a.IsPressed);
    }

    /// <summary>
    /// Whoever owns the press owns the pointer until it is released. Gameplay code can read
    /// PointerOverUI in the release frame and still get the answer that belonged to the press.
    /// </summary>
    [Fact]
    public void PointerOverUI_holds_from_a_UI_press_through_its_release_frame()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var button = UIFactory.CreateButton(canvas, "Go", null);
        Place(button, 0, 0, 100, 100);
        var counts = Watch(button);
        var input = t.Rt.Input;

        // One entry for each frame. In the first sequence the pointer is over empty space from the
        // second frame on, so the values after that come from the held press, and the flag drops
        // one frame after the release.
        var seen = new List<bool>();
        t.Input.PointerDownAt(new Vector2(50, 50)); t.Step(); seen.Add(input.PointerOverUI);
        t.Input.PointerMoveTo(new Vector2(400, 800)); t.Step(); seen.Add(input.PointerOverUI);
        t.Input.PointerUp(); t.Step(); seen.Add(input.PointerOverUI);
        t.Step(); seen.Add(input.PointerOverUI);
        Assert.Equal([true, true, true, false], seen);

        // A press that starts on gameplay stays gameplay's, even dragged over and released on a button.
        seen.Clear();
        t.Input.PointerDownAt(new Vector2(400, 800)); t.Step(); seen.Add(input.PointerOverUI);
        t.Input.PointerMoveTo(new Vector2(50, 50)); t.Step(); seen.Add(input.PointerOverUI);
        t.Input.PointerUp(); t.Step(); seen.Add(input.PointerOverUI);
        Assert.Equal([false, false, false], seen);
        // Still the numbers of the first sequence, whose release was off the button and so gave no
        // click. The second sequence must add nothing to them.
        Assert.Equal("1/1/0", counts.ToString());
    }

    /// <summary>
    /// The tint is multiplied into the colour when drawing, so the image's own Color must stay as
    /// it was set. A pressed red channel of 0.5 is drawn as 0.5 * 0.78 = 0.39.
    /// </summary>
    [Fact]
    public void Button_tints_its_graphic_while_pressed_and_when_not_interactable()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var button = UIFactory.CreateButton(canvas, "Go", null);
        Place(button, 0, 0, 100, 100);
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(0.5f, 1f, 1f);
        // Filters by kind because the button also draws its label as a text command.
        Color Drawn() => Draw(t).First(c => c.Kind == UIDrawKind.Rect).Color;

        Assert.Equal(new Color(0.5f, 1f, 1f), Drawn());
        t.Input.PointerDownAt(new Vector2(50, 50));
        t.Step();
        Assert.Equal(new Color(0.5f * 0.78f, 0.78f, 0.78f), Drawn());
        Assert.Equal(new Color(0.5f, 1f, 1f), image.Color);
        t.Input.PointerUp();
        t.Step();
        Assert.Equal(new Color(0.5f, 1f, 1f), Drawn());

        button.Interactable = false;
        // Read without a step in between, so the change must show at once. Unlike the pressed
        // tint, this one also halves the alpha.
        Assert.Equal(new Color(0.5f * 0.78f, 0.78f, 0.78f, 0.5f), Drawn());
        button.Interactable = true;
        Assert.Equal(new Color(0.5f, 1f, 1f), Drawn());
    }

    /// <summary>
    /// Covers a held button that disappears: first by deactivation, then by destruction.
    /// </summary>
    [Fact]
    public void A_press_lost_to_deactivation_or_destruction_ends_quietly()
    {
        using var t = new HeadlessHost();
        var (hidden, doomed) = TwoButtons();
        var ch = Watch(hidden);
        var cd = Watch(doomed);

        // Hidden while held: the release comes at once (presses and releases pair), no click later.
        t.Input.PointerDownAt(new Vector2(50, 50));
        t.Step();
        hidden.SceneObject.SetActive(false);
        Assert.Equal("1/1/0", ch.ToString());
        // Active again and under the pointer when it is released, which would look like a valid
        // click if the press had not been dropped on deactivation.
        hidden.SceneObject.SetActive(true);
        t.Input.PointerUp();
        t.Step();
        Assert.Equal("1/1/0", ch.ToString());
        Assert.Equal(Color.White, hidden.GetComponent<Image>()!.Tint);

        // Destroyed while held: the release finds nothing to tell and nothing breaks.
        t.Logs.Clear();
        t.Input.PointerDownAt(new Vector2(250, 50));
        t.Step();
        // The step lets the destruction go through while the pointer is still down, so the release
        // arrives with its target gone.
        t.Rt.Destroy(doomed.SceneObject);
        t.Step();
        t.Input.PointerUp();
        t.Step();
        Assert.Equal(1, cd.Press);
        Assert.Equal(0, cd.Click);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The throwing listener is handed to the factory before the counting one is added. Two taps
    /// must give two counts and two logged errors that carry the thrown exception, so a failure
    /// neither stops the other listener nor unsubscribes its own.
    /// </summary>
    [Fact]
    public void A_failing_click_listener_is_logged_and_the_others_still_run()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        int heard = 0;
        var button = UIFactory.CreateButton(canvas, "Go", () => throw new InvalidOperationException("listener broke"));
        button.OnClick += () => heard++;
        Place(button, 0, 0, 100, 100);
        t.Logs.Clear();

        Tap(t, new Vector2(50, 50));
        Tap(t, new Vector2(50, 50));

        Assert.Equal(2, heard);
        Assert.Equal(2, t.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Exception?.Message == "listener broke"));
    }

    /// <summary>
    /// The search for a handler starts at the graphic that was hit and climbs, stopping at the
    /// canvas. The event's Hit stays the graphic that was hit, even when an ancestor handles it.
    /// </summary>
    [Fact]
    public void Plain_handlers_get_down_up_and_click_from_the_nearest_object_up_the_chain()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var outer = UIFactory.CreateImage(canvas, Color.White, new Vector2(200, 200), "outer");
        var log = new List<string>();
        outer.SceneObject.AddComponent(new Recorder(log));
        // Has no handler of its own, so a tap on it has to climb to outer.
        var inner = UIFactory.CreateImage(outer, Color.Red, new Vector2(50, 50), "inner");
        // Canvas handlers are in bounds, handlers above the canvas are not.
        var host = new SceneObject("host");
        // This recorder's entries start with "host", so a search that climbed past the canvas
        // would show in the log.
        host.AddComponent(new Recorder(log, "host"));
        canvas.Transform.SetParent(host.Transform);

        var plain = UIFactory.CreateImage(canvas, Color.Gray, Vector2.Zero, "plain");
        Place(plain, 0, 0, 50, 50);

        Tap(t, inner.RectTransform.ScreenRect.Center);
        Tap(t, new Vector2(25, 25)); // a graphic with no handler up to its canvas
        Tap(t, new Vector2(500, 20)); // over nothing

        // The inner image is centred on the 540 x 960 screen, hence (270, 480). The other two taps
        // add nothing.
        Assert.Equal(["down (270, 480) on inner", "up", "click"], log);
    }

    /// <summary>
    /// Appends a line for each event to a list that several recorders can share, with the prefix
    /// telling them apart.
    /// </summary>
    sealed class Recorder(List<string> log, string prefix = "") : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEvent e) => log.Add($"{prefix}down ({e.Position.X:0}, {e.Position.Y:0}) on {e.Hit?.Name}");
        public void OnPointerUp(PointerEvent e) => log.Add($"{prefix}up");
        public void OnPointerClick(PointerEvent e) => log.Add($"{prefix}click");
    }

    /// <summary>
    /// Listeners change the UI in the middle of a click. The tap that opens the popup must not also
    /// press the button that appears under the pointer, and a button may destroy its own canvas
    /// from its listener.
    /// </summary>
    [Fact]
    public void A_click_that_destroys_the_canvas_or_opens_a_popup_on_top_is_one_click_only()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var below = UIFactory.CreateButton(canvas, "below", null);
        Place(below, 100, 100, 200, 200);
        // Higher sort order and the same place as the button below, so once active it takes a tap
        // at that point.
        var popup = UIFactory.CreateCanvas("popup", sortOrder: 5);
        var onPopup = UIFactory.CreateButton(popup, "ok", null);
        Place(onPopup, 100, 100, 200, 200);
        popup.SceneObject.SetActive(false);
        var log = new List<string>();
        below.OnClick += () => { log.Add("below"); popup.SceneObject.SetActive(true); };
        onPopup.OnClick += () => { log.Add("popup"); t.Rt.Destroy(popup.SceneObject); };
        t.Step();

        Tap(t, new Vector2(150, 150));
        Assert.Equal(["below"], log);
        Assert.True(popup.SceneObject.ActiveSelf);
        Tap(t, new Vector2(150, 150));
        // Extra frames let the destruction finish and would expose a click that arrived late.
        t.Steps(2);
        Assert.Equal(["below", "popup"], log);
        Assert.False(popup.SceneObject.IsAlive);
    }

    /// <summary>
    /// Both scenes have the same layout, so after a load an equal button lies where the old one
    /// was. The tag in the log tells which scene's button was called.
    /// </summary>
    [Fact]
    public void A_press_or_drag_held_across_a_scene_load_never_clicks_the_new_scene()
    {
        using var t = new HeadlessHost();
        var log = new List<string>();
        void Build(string tag)
        {
            var canvas = UIFactory.CreateCanvas("ui " + tag);
            var b = UIFactory.CreateButton(canvas, tag, null);
            Place(b, 100, 100, 200, 200);
            b.OnPress += () => log.Add(tag + " press");
            b.OnRelease += () => log.Add(tag + " release");
            b.OnClick += () => log.Add(tag + " click");
            // Covers x from 300 to 500, right beside the button, so a drag can start here and end
            // over the button.
            Place(UIFactory.CreateScrollView(canvas), 300, 100, 200, 200);
        }
        t.Rt.Scenes.Register(0, "a", _ => Build("a"));
        t.Rt.Scenes.Register(1, "b", _ => Build("b"));
        t.Rt.Scenes.LoadSceneNow(0);
        t.Step();

        t.Input.PointerDownAt(new Vector2(150, 150)); t.Step();
        // Loading replaces the scene during the step while the pointer is held. The old button
        // hears its release then, which is the second and last log entry.
        t.Rt.Scenes.LoadScene(1); t.Step();
        t.Input.PointerMoveTo(new Vector2(160, 160)); t.Step();
        t.Input.PointerUp(); t.Step();
        // A drag of the old scene's scroll view, released over the new scene's button.
        t.Input.PointerDownAt(new Vector2(350, 150)); t.Step();
        t.Input.PointerMoveTo(new Vector2(350, 200)); t.Step();
        t.Rt.Scenes.LoadScene(0); t.Step();
        t.Input.PointerMoveTo(new Vector2(150, 150)); t.Step();
        t.Input.PointerUp(); t.Step();

        Assert.Equal(["a press", "a release"], log);
        // Neither the press nor the drag may leave a reference to an object of an unloaded scene.
        Assert.Null(UISystem.For(t.Rt).PressedObject);
        Assert.Null(UISystem.For(t.Rt).DraggedObject);
    }

    // ---------------------------------------------------------------- drawing

    [Fact]
    public void Draw_commands_come_by_canvas_order_then_depth_first_in_top_left_pixels()
    {
        using var t = new HeadlessHost();
        SetScreen(t, 1080, 1920); // scale factor 2

        // Created first but sorted above the other canvas, so the expected order can't come from
        // creation order.
        var top = UIFactory.CreateCanvas("top", sortOrder: 1);
        var red = UIFactory.CreateImage(top, Color.Red, Vector2.Zero, "red");
        Place(red, 10, 20, 100, 50);

        var bottom = UIFactory.CreateCanvas("bottom");
        var green = UIFactory.CreateImage(bottom, Color.Green, Vector2.Zero, "green");
        Place(green, 0, 0, 200, 100);
        green.CornerRadius = 8;
        green.OutlineWidth = 2;
        var label = UIFactory.CreateText(green, "hi\nthere", 20);
        label.Bold = true;
        var blue = UIFactory.CreateImage(bottom, Color.Blue, new Vector2(10, 10), "blue");
        blue.Texture = "dots";

        // From here on come five images that must give no command: inactive, disabled, fully
        // transparent, on a disabled canvas and without a canvas.
        UIFactory.CreateImage(bottom, Color.Gray, new Vector2(10, 10), "inactive").SceneObject.SetActive(false);
        UIFactory.CreateImage(bottom, Color.Gray, new Vector2(10, 10), "disabled").Enabled = false;
        UIFactory.CreateImage(bottom, Color.Gray.WithAlpha(0), new Vector2(10, 10), "transparent");
        UIFactory.CreateImage(UIFactory.CreateCanvas("off"), Color.Gray, new Vector2(10, 10)).Canvas!.Enabled = false;
        new SceneObject("loose").AddComponent<Image>();
        t.Step();

        Assert.Same(t.Rt.GetSystem<UISystem>(), t.Rt.Render.UISource);
        var cmds = Draw(t);
        Assert.Equal(
            [Color.Green, label.Color, Color.Blue, Color.Red],
            cmds.Select(c => c.Color));

        var g = cmds[0];
        // Layout counts y from the bottom and draw commands from the top. Green is 100 * 2 = 200
        // pixels high and sits on the bottom edge, so its top is at 1920 - 200.
        Assert.Equal((UIDrawKind.Rect, 0f, 1920f - 200f, 400f, 200f), (g.Kind, g.X, g.Y, g.Width, g.Height));
        // Corner radius and outline width are scaled to pixels like the rect: 8 becomes 16 and 2
        // becomes 4.
        Assert.Equal((16f, 4f, Color.Black), (g.CornerRadius, g.OutlineWidth, g.OutlineColor));

        var text = cmds[1];
        // The line break stays inside one command, and the font size of 20 is doubled to 40. The
        // label fills its parent, so it has green's rect.
        Assert.Equal((UIDrawKind.Text, "hi\nthere", 40f, true, TextAlign.MiddleCenter), (text.Kind, text.Text, text.FontSize, text.Bold, text.Align));
        Assert.Equal((0f, 1720f, 400f, 200f), (text.X, text.Y, text.Width, text.Height));

        var b = cmds[2];
        // Centred on the screen: (1080 - 20) / 2 = 530 and (1920 - 20) / 2 = 950.
        Assert.Equal((530f, 950f, 20f, 20f, "dots"), (b.X, b.Y, b.Width, b.Height, b.Texture));

        var r = cmds[3];
        // Red starts 20 * 2 = 40 pixels above the bottom and is 100 high, so its top edge is 140
        // from the bottom.
        Assert.Equal((20f, 1920f - 140f, 200f, 100f), (r.X, r.Y, r.Width, r.Height));

        // Raising the bottom canvas above the top one moves its commands last.
        bottom.SortOrder = 2;
        Assert.Equal([Color.Red, Color.Green, label.Color, Color.Blue], Draw(t).Select(c => c.Color));
    }

    [Fact]
    public void Scaled_elements_draw_their_text_larger()
    {
        using var t = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("ui");
        var button = UIFactory.CreateButton(canvas, "Go", null);
        button.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);

        var text = Draw(t).Single(c => c.Kind == UIDrawKind.Text);
        // Transform scale multiplies the font size as well as the rect: 36 becomes 54, and a width
        // of 300 becomes 450.
        Assert.Equal(36f * 1.5f, text.FontSize, 4);
        Assert.Equal(450f, text.Width, 3);
    }

    /// <summary>
    /// The system doesn't exist until the first canvas is created. Later canvases join it, and a
    /// destroyed one has left its list after the next step.
    /// </summary>
    [Fact]
    public void Every_canvas_of_a_runtime_shares_one_UISystem()
    {
        using var t = new HeadlessHost();
        Assert.Null(t.Rt.GetSystem<UISystem>());
        var a = UIFactory.CreateCanvas("a");
        var ui = t.Rt.GetSystem<UISystem>();
        Assert.NotNull(ui);
        UIFactory.CreateCanvas("b");
        Assert.Same(ui, UISystem.For(t.Rt));
        Assert.Equal(2, ui.Canvases.Count);

        t.Rt.Destroy(a.SceneObject);
        t.Step();
        Assert.Single(ui.Canvases);
    }
}
