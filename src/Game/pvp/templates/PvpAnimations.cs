using System.Numerics;
using Knockforge.Engine.Animation;
using Knockforge.Game.Player;
using static Knockforge.Game.Player.FighterAnimations;

namespace Knockforge.Game.Pvp.Templates;

/// <summary>
/// The fighter's animator controller with what the arena adds: the side step of the ring fight
/// (bool "walkSideways" with float "sidewayWalkDir", -1 left to 1 right) and the slump of a
/// defeat (trigger "lose"). The player and the bot of the PVP scene both play it.
/// </summary>
public static class PvpAnimations
{
    public const string Lose = "lose";

    public static AnimatorController Build()
    {
        var c = FighterAnimations.Build();
        c.AddTrigger(Lose);
        var layer = c.BaseLayer;
        var side = layer.AddBlend1D("sideWalk", "sidewayWalkDir", (-1f, Step("stepLeft", -1f)), (0f, Guard()), (1f, Step("stepRight", 1f)));
        var lose = layer.AddState(Lose, Slump());
        foreach (var name in new[] { "idle", "run" })
        {
            var from = layer.FindState(name);
            if (from == null) continue;
            from.AddTransition(side).If("walkSideways").WithDuration(0.2f);
        }
        side.AddTransition(layer.FindState("idle")!).IfNot("walkSideways").WithDuration(0.2f);
        layer.AddAnyStateTransition(lose).If(Lose).WithDuration(0.2f);
        return c;
    }

    static Vector3 Hip(float dy) => new(0f, HipHeight + dy, 0f);

    static void GuardArms(AnimationClip clip, float length)
    {
        foreach (bool right in new[] { true, false })
        {
            clip.Euler(UpperArm(right), (0f, new Vector3(-55f, 0f, right ? -12f : 12f)), (length, new Vector3(-55f, 0f, right ? -12f : 12f)));
            clip.Euler(Forearm(right), (0f, new Vector3(-100f, 0f, 0f)), (length, new Vector3(-100f, 0f, 0f)));
        }
    }

    /// <summary>The boxer's stance, bouncing lightly.</summary>
    static AnimationClip Guard()
    {
        var clip = new AnimationClip("ringGuard", 0.5f, loop: true);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Hip(-0.04f)), (0.25f, Hip(0f)), (0.5f, Hip(-0.04f)));
        foreach (bool right in new[] { true, false })
            clip.Euler(Thigh(right), (0f, new Vector3(-10f, 0f, right ? 8f : -8f)), (0.5f, new Vector3(-10f, 0f, right ? 8f : -8f)));
        GuardArms(clip, 0.5f);
        return clip;
    }

    /// <summary>Quick side steps: the legs open and close towards the side, the body leaning into it.</summary>
    static AnimationClip Step(string name, float side)
    {
        const float T = 0.4f;
        var clip = new AnimationClip(name, T, loop: true);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Hip(-0.04f)), (T / 2, Hip(0.02f)), (T, Hip(-0.04f)));
        clip.Euler(Chest, KeyInterpolation.Smooth, (0f, new Vector3(0f, 0f, -6f * side)), (T, new Vector3(0f, 0f, -6f * side)));
        foreach (bool right in new[] { true, false })
        {
            float out_ = (right ? 1f : -1f) * 22f;
            clip.Euler(Thigh(right), KeyInterpolation.Smooth,
                (0f, new Vector3(-8f, 0f, out_ * 0.2f)), (T / 2, new Vector3(-8f, 0f, out_)), (T, new Vector3(-8f, 0f, out_ * 0.2f)));
        }
        GuardArms(clip, T);
        return clip;
    }

    /// <summary>The defeat: shoulders and head drop, arms hang, held.</summary>
    static AnimationClip Slump()
    {
        var clip = new AnimationClip("lose", 0.8f);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Hip(0f)), (0.8f, Hip(-0.08f)));
        clip.Euler(Chest, KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.8f, new Vector3(28f, 0f, 0f)));
        clip.Euler(Head, KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.8f, new Vector3(30f, 0f, 0f)));
        foreach (bool right in new[] { true, false })
        {
            float s = right ? 1f : -1f;
            clip.Euler(UpperArm(right), KeyInterpolation.Smooth, (0f, new Vector3(-55f, 0f, -12f * s)), (0.8f, new Vector3(0f, 0f, 8f * s)));
            clip.Euler(Forearm(right), KeyInterpolation.Smooth, (0f, new Vector3(-100f, 0f, 0f)), (0.8f, new Vector3(-10f, 0f, 0f)));
        }
        return clip;
    }
}
