/*
 * Runs the game scene headlessly, frame by frame, to check the finish area and the floating texts.
 * The finish tests go through the Finish helper, which starts the scene, builds a row of bags and
 * fists and steps one frame so that the handler has started before anything is read. The text
 * tests show messages through the scene's message manager and then find the live WorldText objects
 * by their words. Remote values, the reached-end count and saved preferences are put in place
 * before the handler starts, because its start work uses them. xUnit makes a new instance of the
 * class for each test case, so each case has a FlowHost of its own, which Dispose ends.
 */
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Tests.Flow;

public sealed class FinishAndTextTests : IDisposable
{
    readonly FlowHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A bare bag that records what the handler does to it. hp is no part of IFinishBag and changes
    /// only in Set, so an expected hp shows that the handler wrote maxHP first and called Set
    /// afterwards.
    /// </summary>
    sealed class Bag : IFinishBag
    {
        public Bag(SceneObject obj) => transform = obj.Transform;
        /// <summary>
        /// Starts at -1 so that a Set call made before the handler wrote a value would leave hp at
        /// -1, which no test expects.
        /// </summary>
        public float maxHP { get; set; } = -1f;
        public float hp;
        public void Set() => hp = maxHP;
        public Transform transform { get; }
    }

    /// <summary>A finish area of the given number of bags and end fists, started in the game scene.</summary>
    (FinishHandler finish, Bag[] bags, SceneObject[] fists) Finish(int bagCount, int fistCount, float[] sceneKeys, float[] sceneMultipliers)
    {
        // Loads the scene anew on each call. A test that calls Finish twice therefore gets a
        // second handler that can know the first one's marker only through the saved preferences.
        _host.Start();
        var rt = _host.Rt;
        var root = new SceneObject(rt, "Finish");
        // The root stands away from the origin so that world and local positions differ: a world z
        // of 107.5 is a local z of 7.5.
        root.Transform.Position = new Vector3(0f, 0f, 100f);
        var marker = new SceneObject(rt, "High score", root.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var bags = Enumerable.Range(0, bagCount).Select(i => new Bag(new SceneObject(rt, "Bag " + i, root.Transform))).ToArray();
        var fists = Enumerable.Range(0, fistCount).Select(i => new SceneObject(rt, "Fist " + i, root.Transform)).ToArray();
        // The fields are filled before the frame is stepped, because the handler's start work
        // reads the marker, the bags, the fists and the curve from them.
        var finish = root.AddComponent(new FinishHandler
        {
            highScore = marker.Transform, punchingBags = bags, endFists = fists, hpCurveKeys = sceneKeys, hpCurveKeyMultipliers = sceneMultipliers,
        });
        _host.Step();
        return (finish, bags, fists);
    }

    /// <summary>
    /// The two keys are spread over six bags, three bags to a key. With one reached end the
    /// multiplier is 2, so the bags get 20, 20, 20, 40, 40, 40 and fist 1 shows. With five, the
    /// index stops at the last multiplier, 3, while the fist wraps round: 5 % 3 = 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 0)]
    [InlineData(1, 2f, 1)]
    [InlineData(5, 3f, 2)]   // past the multipliers: the last one; five ends, three fists: variant 2
    public void Finish_bags_get_the_remote_curve_times_the_multiplier_of_the_reached_end_count(int reached, float multiplier, int fist)
    {
        // The remote lists differ from the scene's keys of 1 and multiplier of 1 passed below, so
        // the expected numbers can come only from the remote ones.
        _host.Remote["FinishPunchBagHPKeys"] = "{hpCurveKeys:[10,20]}";
        _host.Remote["FinishPunchBagHPMultipliers"] = "{hpCurveKeyMultipliers:[0.5,2,3]}";
        for (int i = 0; i < reached; i++) SaveLoadManager.IncreaseReachedEnd();
        var (_, bags, fists) = Finish(6, 3, [1f, 1f], [1f]);
        Assert.Equal(new[] { 10f, 10f, 10f, 20f, 20f, 20f }.Select(v => v * multiplier), bags.Select(b => b.hp));
        // Exactly one fist may be active; the comparison also checks that the others are switched
        // off.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == fist), fists.Select(f => f.ActiveSelf));
    }

    /// <summary>
    /// Six bags take two keys at three bags a key, so a list of three and a list of one are both
    /// refused whole, with no partial use. Null and a string in place of the list end the same way,
    /// with the scene's 4 and 8.
    /// </summary>
    [Theory]
    [InlineData("{hpCurveKeys:[10,20,30]}")]   // longer than the bags
    [InlineData("{hpCurveKeys:[10]}")]         // shorter
    [InlineData("{hpCurveKeys:null}")]
    [InlineData("{hpCurveKeys:'lots'}")]
    public void Remote_bag_keys_that_do_not_fit_the_bags_keep_the_scene_values(string remote)
    {
        _host.Remote["FinishPunchBagHPKeys"] = remote;
        // The multipliers are refused here too and the scene's single 1 stays, so each hp equals
        // its key unchanged.
        _host.Remote["FinishPunchBagHPMultipliers"] = "{hpCurveKeyMultipliers:null}";
        var (finish, bags, _) = Finish(6, 1, [4f, 8f], [1f]);
        Assert.Equal([4f, 4f, 4f, 8f, 8f, 8f], bags.Select(b => b.hp));
        Assert.Equal([1f], finish.hpCurveKeyMultipliers);
    }

    [Fact]
    public void The_finish_rows_bags_are_punching_balls_that_burst_into_their_coins_when_broken()
    {
        _host.Start();
        var finish = FinishArea.Build(_host.Rt);
        _host.Step();
        var balls = finish.punchingBags.Cast<Game.Level.PunchingBagBehaviour>().ToList();
        Assert.Equal(FinishArea.BagCount, balls.Count);
        // Being at full hp after one frame shows that the handler has filled these real bags as
        // well; they must also be marked as end objects and carry a reward.
        Assert.All(balls, b => Assert.True(b.isEndObj && b.rewardAmount > 0 && b.hp == b.maxHP));

        var first = balls[0];
        // Damage equal to the whole hp breaks the bag in one hit.
        first.TakeDamage(first.hp, Vector3.UnitZ);
        Assert.True(first.IsDead);
        // The reward reaches the wallet by flying coins, so the amount is compared only after no
        // flight is left.
        _host.StepUntil(() => _host.Wallet.FlightsUnderway == 0, what: "the coins' flights");
        Assert.Equal(first.rewardAmount, _host.Coins);
    }

    [Fact]
    public void The_best_distance_marker_only_moves_forward_and_is_saved_across_scenes()
    {
        var (finish, _, _) = Finish(3, 1, [1f], [1f]);
        // highScorePos is a local position: it equals the marker's own offset of 2, not the world
        // z of 102.
        Assert.Equal(new Vector3(0f, 0f, 2f), finish.highScorePos);
        // Starting alone must not write the preference; only a new best distance does.
        Assert.False(_host.Rt.Prefs.HasKey("highScore"));

        // Takes a world position and keeps only its local z: 107.5 - 100 = 7.5, and the x of 1 is
        // dropped. The second call gives 104 - 100 = 4, which is behind 7.5 and so changes neither
        // the marker nor the saved text.
        finish.SetHighScorePos(new Vector3(1f, 0f, 107.5f));
        finish.SetHighScorePos(new Vector3(0f, 0f, 104f));
        Assert.Equal(new Vector3(0f, 0f, 7.5f), finish.highScore!.LocalPosition);
        Assert.Equal("0,0,7.5", _host.Rt.Prefs.GetString("highScore"));

        var (again, _, _) = Finish(3, 1, [1f], [1f]);
        Assert.Equal(7.5f, again.highScore!.LocalPosition.Z);
    }

    /// <summary>
    /// The saved text must be three finite numbers. The first case has too few parts and the second
    /// no numbers; NaN does parse as a float, so the third is refused only by a check of the value
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("1,2")]
    [InlineData("a,b,c")]
    [InlineData("1,NaN,3")]
    public void A_damaged_saved_marker_leaves_the_marker_where_the_scene_put_it(string saved)
    {
        _host.Rt.Prefs.SetString("highScore", saved);
        var (finish, _, _) = Finish(3, 1, [1f], [1f]);
        Assert.Equal(new Vector3(0f, 0f, 2f), finish.highScore!.LocalPosition);
        Assert.Equal(2f, finish.highScorePos.Z);
        // The bad value is reported once, by its key, rather than passed over in silence.
        Assert.Equal(1, _host.Logs.Count("\"highScore\""));
    }

    [Fact]
    public void Closing_the_bags_sinks_them_and_hides_them_after_one_and_a_half_seconds()
    {
        var (finish, bags, _) = Finish(3, 1, [1f], [1f]);
        finish.CloseAllBags();
        // After 45 frames the bags are well on their way down but still active; after 105 they are
        // hidden and rest at -5. The two readings lie on either side of the 1.5 seconds.
        _host.Steps(45);
        Assert.True(bags[0].transform.LocalPosition.Y < -2f);
        Assert.True(bags[0].transform.SceneObject.ActiveSelf);
        _host.Steps(60);
        Assert.All(bags, b => Assert.False(b.transform.SceneObject.ActiveSelf));
        Assert.Equal(-5f, bags[2].transform.LocalPosition.Y, 3);
    }

    // ------------------------------------------------------------------ floating texts

    [Fact]
    public void A_text_uses_the_first_template_of_its_kind_and_name_and_destroys_itself()
    {
        _host.Start();
        var messages = _host.Scene.Messages;
        // The new template goes to the end, behind the scene's own Damage template, so it is found
        // only if the name is matched along with the kind. The null name below falls to the first
        // Damage template instead.
        messages.messages = [.. messages.messages, new Message { type = Message.Type.Damage, name = "crit", text = FlowTemplates.DamageText, color = Color(1, 0, 1), duration = 0.5f }];

        messages.ShowMessage("12", Message.Type.Damage, "crit", new Vector3(0f, 1f, 3f));
        messages.ShowMessage("7", Message.Type.Damage, null, new Vector3(0f, 1f, 3f), Color(1, 0, 0));
        _host.Step();
        var texts = _host.Rt.FindAll<WorldText>();
        // The first text was shown without a colour and takes its template's; the second was given
        // red, which overrides the template.
        Assert.Equal(Color(1, 0, 1), texts.Single(t => t.Text == "12").Color);
        Assert.Equal(Color(1, 0, 0), texts.Single(t => t.Text == "7").Color);
        _host.Steps(60);
        // FindAll leaves out inactive objects unless told otherwise, so a text that was only
        // hidden counts as gone here.
        Assert.DoesNotContain(_host.Rt.FindAll<WorldText>(), t => t.Text is "12" or "7");
    }

    static Knockforge.Engine.Rendering.Color Color(float r, float g, float b) => new(r, g, b);

    /// <summary>
    /// What a rising text did when each showing built a new object and ran tweens: the pop, the
    /// fade after a real-time delay, the drift, and the end after the life in game time.
    /// </summary>
    sealed class TweenedText
    {
        public readonly SceneObject Obj;
        public readonly WorldText Label;

        public TweenedText(Runtime rt, Message m, Vector3 at, Knockforge.Engine.Rendering.Color color, Vector3 drift)
        {
            Obj = rt.Templates.Instantiate(m.text!, null)!;
            Label = Obj.GetComponent<WorldText>()!;
            // The template's scale must be read before it is set to zero, or the pop would have
            // nothing to grow to.
            var target = Obj.Transform.LocalScale;
            Obj.Transform.LocalScale = Vector3.Zero;
            Obj.Transform.AsyncScale(target, 0.1f, new AsyncEffector(LerpCurves.OutBack, 0f, 0, TimeSteps.Update));
            Label.Color = color;
            Obj.Transform.Position = at;
            var c0 = Label.Color;
            var label = Label;
            // The fade fills the last 0.2 s of the life: with a duration of 0.7 it waits 0.5 s.
            // With 0.1 the wait is held at 0 and the object is destroyed before the fade can
            // finish.
            AsyncVirtual.Float(0f, 1f, 0.2f, t => label.Color = Lerp(c0, t),
                new AsyncEffector(LerpCurves.Lineer, MathF.Max(0f, m.duration - 0.2f), 0, TimeSteps.Update));
            // The end point is worked out from the current local position, so this has to come
            // after the position is set.
            Obj.Transform.AsyncLocalMove(Obj.Transform.LocalPosition + drift, m.duration,
                new AsyncEffector(LerpCurves.Lineer, 0f, 0, TimeSteps.Update, m.moveCurve));
            _ = new Delayed(rt, Obj, m.duration);
        }

        /// <summary>
        /// Fades all four channels to zero, not just alpha: halfway through, a red of 1 is 0.5. The
        /// test compares colours exactly, so a different order of these float operations could make
        /// it fail by rounding.
        /// </summary>
        static Knockforge.Engine.Rendering.Color Lerp(Knockforge.Engine.Rendering.Color a, float t) =>
            new(a.R + (0f - a.R) * t, a.G + (0f - a.G) * t, a.B + (0f - a.B) * t, a.A + (0f - a.A) * t);
    }

    /// <summary>Destroys the object after the seconds of game time, as the old texts did.</summary>
    sealed class Delayed
    {
        public Delayed(Runtime rt, SceneObject obj, float seconds)
        {
            // A routine needs a component to run on. It sits on an object of its own, apart from
            // the one it destroys, and the FloatingText is used here only for its StartRoutine.
            var host = new SceneObject(rt, "Destroyer").AddComponent<FloatingText>();
            host.StartRoutine(Run(obj, seconds));
        }

        static System.Collections.IEnumerator Run(SceneObject obj, float seconds)
        {
            yield return new WaitSeconds(seconds);
            obj.Runtime.Destroy(obj);
        }
    }

    /// <summary>
    /// The cases are a plain run, a run at half time scale, where a delay in real time and a life
    /// in game time drift apart, and a life shorter than the 0.2 s fade.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.7f)]
    [InlineData(0.5f, 0.7f)]
    [InlineData(1f, 0.1f)]
    public void A_kept_text_rises_and_fades_frame_by_frame_as_a_new_one_with_tweens_did(float timeScale, float life)
    {
        _host.Start();
        var rt = _host.Rt;
        var messages = _host.Scene.Messages;
        // Random movement is off so that the drift is the plain unit up that the tweened copy is
        // given below.
        var m = new Message { type = Message.Type.Damage, name = "plain", text = FlowTemplates.DamageText, duration = life, randomizeMove = false };
        messages.messages = [m, .. messages.messages];
        // Set only after Start, because the start step puts the time scale back to 1.
        rt.Time.TimeScale = timeScale;
        WorldText? shown = null;
        // The second showing runs on the object the first left behind.
        for (int showing = 0; showing < 2; showing++)
        {
            var at = new Vector3(showing, 2f, 5f);
            var color = showing == 0 ? Color(1, 0, 0) : Color(0, 1, 1);
            messages.ShowMessage("12", Message.Type.Damage, "plain", at, color);
            // Looked up before the tweened copy is made. That copy keeps its template's words, so
            // only the kept text reads "12".
            var label = rt.FindAll<WorldText>().Single(t => t.Text == "12");
            if (showing == 1) Assert.Same(shown, label);
            shown = label;
            // Made in the same frame as the kept text, so both begin at time zero and can be
            // compared without an offset.
            var old = new TweenedText(rt, m, at, color, Vector3.UnitY);
            // Compares first and steps afterwards, so frame 0 covers the state right after
            // showing. The loop ends in the frame that destroys the old object, and the kept text
            // must be hidden and emptied by that same frame.
            for (int frame = 0; old.Obj.IsAlive; frame++)
            {
                Assert.True(label.SceneObject.ActiveInHierarchy && label.Text == "12", $"showing {showing}: gone before frame {frame}");
                Assert.Equal(old.Obj.Transform.LocalScale, label.Transform.LocalScale);
                Assert.Equal(old.Label.Color, label.Color);
                Assert.Equal(old.Obj.Transform.LocalPosition, label.Transform.LocalPosition);
                _host.Step();
            }
            Assert.False(label.SceneObject.ActiveInHierarchy);
            Assert.Equal("", label.Text);
        }
    }

    [Fact]
    public void A_kept_text_comes_back_as_its_template_built_it()
    {
        _host.Start();
        var rt = _host.Rt;
        var messages = _host.Scene.Messages;
        var m = new Message { type = Message.Type.Damage, name = "kept", text = FlowTemplates.DamageText, duration = 0.3f, useGradient = true };
        messages.messages = [m, .. messages.messages];
        var parent = new SceneObject(rt, "Parent");
        parent.Transform.Position = new Vector3(3f, 0f, 0f);
        var coin = Knockforge.Engine.UI.Sprite.FromTexture(Knockforge.Engine.Rendering.ProceduralTextures.Coin, new Vector2(64f));
        // Gives a colour, gradient, icon, double scale and parent. The second showing passes none
        // of them, so any one left on the reused object would be seen there.
        messages.ShowMessage("1", Message.Type.Damage, "kept", Vector3.Zero, Color(1, 0, 0), new Knockforge.Engine.Rendering.VertexGradient(Color(0, 0, 1)), coin, 2f, parent.Transform);
        var first = rt.FindAll<WorldText>().Single(t => t.Text == "1");
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.True(first.Icon is { IsShown: true });
        // Forty frames outlast the 0.3 s life, so the object is free again for the second showing.
        _host.Steps(40);
        Assert.False(first.SceneObject.ActiveSelf);

        messages.ShowMessage("2", Message.Type.Damage, "kept", new Vector3(0f, 1f, 0f));
        var second = rt.FindAll<WorldText>().Single(t => t.Text == "2");
        Assert.Same(first, second);
        Assert.Null(second.Transform.Parent);
        Assert.False(second.Icon is { IsShown: true });
        Assert.Equal(m.gradient, second.Gradient);
        Assert.Equal(m.color, second.Color);
        // It pops from nothing toward the template's own scale, not the last showing's double one.
        Assert.True(second.Transform.LocalScale.X is > 0f and < 1f);
        // Ten frames are enough for the 0.1 s pop but not for the whole life. The text has by then
        // risen from y = 1 to somewhere between 1.5 and 2, straight up.
        _host.Steps(10);
        Assert.Equal(1f, second.Transform.LocalScale.X, 3);
        Assert.Equal((0f, 0f), (second.Transform.Position.X, second.Transform.Position.Z));
        Assert.InRange(second.Transform.Position.Y, 1.5f, 2f);
    }

    [Fact]
    public void Texts_shown_while_others_play_get_objects_of_their_own()
    {
        _host.Start();
        var rt = _host.Rt;
        var messages = _host.Scene.Messages;
        // All three are shown within one frame, so none has ended and none can be reused for the
        // next.
        foreach (var n in new[] { "1", "2", "3" }) messages.ShowMessage(n, Message.Type.Damage, null, Vector3.Zero);
        var texts = rt.FindAll<WorldText>();
        Assert.Equal(3, texts.Select(t => t.SceneObject).Distinct().Count());
        _host.Steps(60);
        messages.ShowMessage("4", Message.Type.Damage, null, Vector3.Zero);
        Assert.Contains(rt.FindAll<WorldText>(), t => t.Text == "4" && texts.Contains(t));
        // Counts inactive objects too: the fourth showing took one of the three, and the other two
        // are kept hidden rather than destroyed.
        Assert.Equal(3, rt.FindAll<WorldText>(includeInactive: true).Count(t => texts.Contains(t)));
    }

    [Fact]
    public void A_kind_without_a_template_logs_once_and_shows_nothing()
    {
        _host.Start();
        var messages = _host.Scene.Messages;
        // Removes the scene's Info templates. The two calls below then find nothing to show, but
        // only the first may log.
        messages.messages = messages.messages.Where(m => m.type != Message.Type.Info).ToArray();
        messages.ShowMessage("+5 Rate", Message.Type.Info);
        messages.ShowMessage("+6 Rate", Message.Type.Info);
        _host.Step();
        Assert.Empty(_host.Rt.FindAll<WorldText>());
        Assert.Equal(1, _host.Logs.Count("no floating-text template of kind Info"));
    }

    [Fact]
    public void Stack_texts_pile_up_above_the_holder_newest_lowest()
    {
        _host.Start();
        var rt = _host.Rt;
        var holder = new SceneObject(rt, "Stack holder");
        holder.Transform.Position = new Vector3(0f, 10f, 0f);
        var textHolder = new SceneObject(rt, "Text holder");
        textHolder.Transform.Position = new Vector3(0f, 10f, 0f);
        var messages = _host.Scene.Messages;
        messages.messages = [new Message { type = Message.Type.Stack, text = FlowTemplates.StackText, stackHolder = holder.Transform, textHolder = textHolder.Transform, stackOffset = 50f }];
        foreach (var word in new[] { "one", "two", "three" }) messages.ShowMessage(word, Message.Type.Stack);
        // Gives the texts time to settle. Each new one lifts the older ones by the offset of 50:
        // "one" is lifted twice, 10 + 50 + 50 = 110, "two" once to 60, and "three" stays at the
        // holder's 10.
        _host.Steps(20);
        float Y(string w) => rt.FindAll<WorldText>().Single(t => t.Text == w).Transform.Position.Y;
        Assert.Equal((110f, 60f, 10f), (Y("one"), Y("two"), Y("three")));
    }

    [Fact]
    public void The_standard_texts_read_as_the_game_writes_them()
    {
        _host.Start();
        // A null amount gives an empty text, not an exception.
        Assert.Equal("", MessageManager.DamageMessage(null));
        Assert.Equal("-12 years", MessageManager.DamageYearMessage("12"));
        Assert.Equal("+40", MessageManager.IncomeMessage("40"));
        // The number is formatted by the same helper on both sides, so only the plus sign and the
        // stat's name are pinned here.
        Assert.Equal("+" + Zemka.Helpers.NumberExtensions.ToUnitString(2500f) + " Power", MessageManager.StatMessage(StatTypes.Power, 2500f));
    }

    [Theory]
    [InlineData("Lucky!")]
    [InlineData("lucky!")]
    public void Only_the_exact_lucky_text_grows_by_its_own_entrance(string text)
    {
        _host.Start();
        _host.Scene.Messages.ShowMessage(text, Message.Type.Info, null, Vector3.Zero);
        _host.Steps(8);
        var label = _host.Rt.FindAll<WorldText>().Single();
        // The normal pop is done in 0.1 s; the entrance grows over about the same, then rises.
        Assert.True(label.Transform.LocalScale.X > 0.9f);
        // Scale alone cannot tell the two entrances apart, as both pass 0.9 by now. The
        // FloatingText component does: only the exact, case-sensitive text has one on its label.
        Assert.Equal(text == "Lucky!", label.GetComponent<FloatingText>() != null);
    }
}
