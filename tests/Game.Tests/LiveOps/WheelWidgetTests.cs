/*
 * Checks two UI components on a headless engine: CompoundText, which drives several labels as one
 * text, and ButtonBounce, which shrinks a button while it is pressed. The constructor builds a
 * canvas and the tests hang their objects under it. Fades and bounces advance through the host's
 * Steps, so a test can look at them partway. xUnit makes a new instance per test, so no host is
 * shared.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Norvik.WonderWheel;

namespace Knockforge.Game.Tests.LiveOps;

public sealed class WheelWidgetTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly SceneObject _canvas;

    public WheelWidgetTests() => _canvas = UIFactory.CreateCanvas("Canvas").SceneObject;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The labels exist before the CompoundText is added. They start black, so one still black
    /// after SetText was not recoloured.
    /// </summary>
    CompoundText Compound(int labels)
    {
        var obj = new SceneObject(_host.Rt, "Compound", _canvas.Transform);
        obj.AddComponent<RectTransform>();
        for (int i = 0; i < labels; i++) UIFactory.CreateText(obj, "", 30f, "Label " + i).Color = Color.Black;
        return obj.AddComponent<CompoundText>();
    }

    /// <summary>
    /// A lone label takes the colour itself. With three, label 0 is the shadow and stays black
    /// while labels 1 and 2 turn gold.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void Every_label_shows_the_text_and_only_a_shadow_keeps_its_colour(int labels, bool shadowed)
    {
        var text = Compound(labels);
        var gold = new Color(1f, 0.8f, 0.2f);
        text.SetText("+15", gold);
        var all = text._texts;
        Assert.All(all, l => Assert.Equal("+15", l.Content));
        Assert.Equal(shadowed ? Color.Black : gold, all[0].Color);
        Assert.All(all.Skip(1), l => Assert.Equal(gold, l.Color));

        // Without a colour argument the text turns white; the gold of the last call is not kept.
        text.SetText("7");
        Assert.All(all.Skip(shadowed ? 1 : 0), l => Assert.Equal(Color.White, l.Color));
    }

    [Fact]
    public void A_second_fade_of_a_label_replaces_the_first()
    {
        var text = Compound(2);
        text.SetText("x");
        text.SetAlpha(0f, 1f, 0f);
        _host.Steps(30);
        text.SetAlpha(1f, 0.2f, 0f);
        var label = text._texts[1];
        _host.Steps(20);
        Assert.Equal(1f, label.Alpha, 3);
        // The first fade, had it gone on, would be pulling the label back down by now.
        _host.Steps(60);
        Assert.Equal(1f, label.Alpha, 3);

        text.SetAlpha(0.25f, 0f, 0f);
        Assert.All(text._texts, l => Assert.Equal(0.25f, l.Alpha, 3));
    }

    /// <summary>
    /// Presses are cut off after 3 steps. If one took a half-shrunk scale as its start, the loss
    /// would add up over the rounds.
    /// </summary>
    [Fact]
    public void Quick_presses_and_releases_never_shrink_a_bouncing_button_step_by_step()
    {
        var obj = UIFactory.CreateImage(_canvas, Color.White, new Vector2(100f), "Button").SceneObject;
        obj.Transform.LocalScale = new Vector3(2f);
        var trigger = obj.AddComponent<PointerEventTrigger>();
        obj.AddComponent<ButtonBounce>();
        var down = new PointerEvent();
        for (int i = 0; i < 5; i++)
        {
            trigger.OnPointerDown(down);
            _host.Steps(3);
            Assert.InRange(obj.Transform.LocalScale.X, 1.9f, 2f);
            trigger.OnPointerUp(down);
            // The release first puts the noted scale back.
            Assert.Equal(2f, obj.Transform.LocalScale.X, 3);
            _host.Steps(2);
        }
        Assert.InRange(obj.Transform.LocalScale.X, 2f - 0.26f, 2f + 0.26f);
        _host.Steps(40);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 3);
        _host.Steps(3);
        // Held for 12 steps, the press settles at 1.9, still measured from the full scale of 2.
        trigger.OnPointerDown(down);
        _host.Steps(12);
        Assert.Equal(1.9f, obj.Transform.LocalScale.X, 3);
    }
}
