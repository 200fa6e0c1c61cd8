/*
 * Checks the wheel, the reward table and the menu button as the loaded game scene provides them.
 * Each test case gets its own LiveOpsHost, and the wheel can be read only after LoadGame. The
 * angle test measures world positions of the laid-out UI, so it catches a dial and stop angles
 * that disagree.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.LiveOps;
using Knockforge.Game.LiveOps.Content;
using Norvik.WonderWheel;

namespace Knockforge.Game.Tests.LiveOps;

public sealed class LiveOpsContentTests : IDisposable
{
    readonly LiveOpsHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_stop_angle_turns_its_segment_under_the_pointer()
    {
        _host.LoadGame();
        var wheel = _host.Wheel;
        wheel._mainPanel!.SetActive(true);
        var disc = wheel._wheelSpinObjects.Single()!;
        var centre = disc.SceneObject.GetComponent<RectTransform>()!.WorldPosition;
        var tip = wheel._wheelArm!.Find("Tip")!.SceneObject.GetComponent<RectTransform>()!.WorldPosition;
        var up = Vector2.Normalize(new Vector2(tip.X - centre.X, tip.Y - centre.Y));
        Assert.True(up.Y > 0.99f, "the pointer is not above the wheel's centre");

        var segments = wheel._wheelPartDatas;
        Assert.Equal(8, segments.Length);
        for (int i = 0; i < segments.Length; i++)
        {
            Assert.NotEmpty(segments[i].Positions);
            foreach (var angle in segments[i].Positions)
            {
                // A spin ends at -(1440 + angle), four whole turns clockwise and then the stop
                // angle, so this poses the disc as a finished spin leaves it.
                disc.LocalRotation = Rotations.Euler(0f, 0f, -(1440f + angle));
                var label = segments[i].ValueText!.Rect.WorldPosition;
                var dir = Vector2.Normalize(new Vector2(label.X - centre.X, label.Y - centre.Y));
                float off = MathF.Acos(Math.Clamp(Vector2.Dot(dir, up), -1f, 1f)) * MathX.Rad2Deg;
                // Eight segments take 45 degrees each, so the right label lies within 22.5 degrees
                // of the pointer; the 5 taken off keep stops away from the borders.
                Assert.True(off < 22.5f - 5f, $"segment {i} at stop angle {angle} is {off:0.0} degrees off the pointer");
            }
        }
    }

    [Fact]
    public void The_seven_days_pay_coins_on_days_1_2_4_5_6_and_years_on_3_and_7_with_400_on_day_7()
    {
        var days = DailyRewards.All();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], days.Select(d => d.day));
        Assert.All(days, d => Assert.True(d.rewardAmount > 0));
        Assert.Equal(400, days[6].rewardAmount);
        // The sprite tells the kind of reward and is compared by reference: day 7 must share day
        // 3's and the other days must not.
        var years = days[2].rewardSprite;
        Assert.Same(years, days[6].rewardSprite);
        Assert.All(days.Where(d => d.day is not (3 or 7)), d => Assert.NotSame(years, d.rewardSprite));
    }

    [Fact]
    public void Both_rewards_come_with_every_game_scene_and_the_wheel_button_sits_on_the_menu()
    {
        // The second load shows that a reload leaves one set of reward objects, with none kept
        // over or added twice.
        for (int load = 0; load < 2; load++)
        {
            _host.LoadGame();
            Assert.Single(_host.Rt.FindAll<DailyLoginRewardManager>(includeInactive: true));
            Assert.Single(_host.Rt.FindAll<WonderWheelManager>(includeInactive: true));
            Assert.Equal(7, _host.Rt.FindAll<RewardController>(includeInactive: true).Count);
            var menu = Knockforge.Game.Flow.InGameUI.instance!.tapToStartPanel!;
            Assert.Same(menu.Transform, _host.Wheel._mainButton!.Transform.Parent);
            Assert.Equal(0.1f, _host.Wheel._audioDelay);
        }
    }
}
