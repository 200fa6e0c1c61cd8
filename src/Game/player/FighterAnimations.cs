/*
 * Builds three animator controllers from code, with no asset files: the fighter, the enemies and a
 * set of dancing figures. Each builder creates its controller, adds states whose clips come from
 * the private clip methods, and the first two also declare parameters and wire transitions that
 * refer to them by string. The clip methods key bones by name, rotations in degrees and hips
 * positions through Up, and share Guard and RaisedArms for common arm poses. Every builder call
 * makes new clips, and the only shared data is the SkateJumps table that Build turns into states.
 * Renaming a parameter, state or bone means changing every string that matches it.
 */
using System.Numerics;
using Knockforge.Engine.Animation;

namespace Knockforge.Game.Player;

/// <summary>
/// The fighter's animator controller with its clips keyed in code. The base layer runs, idles,
/// flinches, wins, cheers and dies; layer 1 (the upper body) throws the punches' wind-ups, so
/// taking its weight away (ulti, win, death) leaves the arms to the base layer.
/// </summary>
public static class FighterAnimations
{
    /// <summary>
    /// Build and BuildEnemy both give their second layer this name, so one lookup by name works on
    /// either controller.
    /// </summary>
    public const string UpperBodyLayer = "UpperBody";

    // Bone names of the fighter's rig.
    public const string Hips = "hips", Spine = "spine", Chest = "chest", Head = "head";
    /// <summary>
    /// In this and the helpers below, true picks the ".R" bone and false the ".L" one. Clips loop
    /// over both values, so one loop body keys a pair of limbs.
    /// </summary>
    public static string Shoulder(bool right) => right ? "shoulder.R" : "shoulder.L";
    public static string UpperArm(bool right) => right ? "upperArm.R" : "upperArm.L";
    public static string Forearm(bool right) => right ? "forearm.R" : "forearm.L";
    public static string Hand(bool right) => right ? "hand.R" : "hand.L";
    public static string Thigh(bool right) => right ? "thigh.R" : "thigh.L";
    public static string Shin(bool right) => right ? "shin.R" : "shin.L";

    /// <summary>Height of the hips bone over the feet.</summary>
    public const float HipHeight = 0.82f;

    // The guard: upper arms forward and in, forearms up, fists before the chin.
    static Vector3 GuardUpper(bool right) => new(-55f, 0f, right ? -12f : 12f);
    /// <summary>
    /// The side makes no difference here: the bend is about x alone, which mirroring leaves
    /// unchanged, while GuardUpper flips its z angle.
    /// </summary>
    static Vector3 GuardFore(bool right) => new(-100f, 0f, 0f);

    /// <summary>
    /// Wires the fighter's whole state graph in order: parameters, base-layer states, their
    /// transitions, then the upper-body layer. Where several transitions out of one state can match
    /// at once, the order in which they are added expresses which should win, so keep that order
    /// when editing.
    /// </summary>
    public static AnimatorController Build()
    {
        var c = new AnimatorController("Fighter");
        c.AddBool("isRunning").AddBool("isLeft").AddBool("isFlying").AddBool("isSkate").AddBool("isCurved").AddBool("walkSideways");
        c.AddTrigger("attack").AddTrigger("doubleAttack").AddTrigger("throwChain").AddTrigger("idle");
        c.AddTrigger("win").AddTrigger("die").AddTrigger("takeDamage").AddTrigger("cheer").AddTrigger("jump").AddTrigger("jumpEnd").AddTrigger("ulti");
        // The punch states name attackSpeed as their speed parameter, so it starts at 1 to play
        // them as keyed until a caller changes it.
        c.AddFloat("attackSpeed", 1f).AddFloat("dieRate").AddFloat("sidewayWalkDir");

        var baseLayer = c.BaseLayer;
        var idle = baseLayer.AddState("idle", Idle());
        var run = baseLayer.AddState("run", Run());
        var hit = baseLayer.AddState("takeDamage", Flinch());
        var win = baseLayer.AddState("win", Win());
        var cheer = baseLayer.AddState("cheer", Cheer());
        // dieRate 0 falls on the back and 1 on the front. Values between mix the two: at 0.5 the
        // hips turns of -85 and 85 degrees cancel, and the body would sink without tipping over,
        // so use the ends.
        var die = baseLayer.AddBlend1D("die", "dieRate", (0f, Fall("dieBack", -1f)), (1f, Fall("dieFront", 1f)));
        var skate = baseLayer.AddState("skate", Skate());
        var fly = baseLayer.AddState("fly", Fly());
        baseLayer.DefaultState = idle;
        // The skate stance wins over the run; a hover without the run flag floats with legs together.
        idle.AddTransition(skate).If("isSkate").WithDuration(0.15f);
        idle.AddTransition(run).If("isRunning").WithDuration(0.15f);
        idle.AddTransition(fly).If("isFlying").WithDuration(0.2f);
        run.AddTransition(skate).If("isSkate").WithDuration(0.15f);
        // With isRunning off and isFlying on, this transition and the idle one below both match.
        // This one comes first so that a fighter who stops running in the air goes straight to the
        // hover.
        run.AddTransition(fly).IfNot("isRunning").If("isFlying").WithDuration(0.2f);
        run.AddTransition(idle).IfNot("isRunning").WithDuration(0.2f);
        // Stepping off the board leads only to idle. If isRunning is set, idle's own transition
        // then carries on into the run.
        skate.AddTransition(idle).IfNot("isSkate").WithDuration(0.15f);
        // The run takes over from the hover as soon as isRunning is set, even while isFlying is
        // still on. That mirrors the run-to-fly rule, which needs isRunning off.
        fly.AddTransition(run).If("isRunning").WithDuration(0.2f);
        fly.AddTransition(idle).IfNot("isFlying").WithDuration(0.2f);
        // No transition here leads into a jump state, only out of one, so a jump has to be started
        // by its state name, which SkateJumps supplies.
        foreach (var (name, spin, flip) in SkateJumps)
        {
            var jump = baseLayer.AddState(name, SkateJump(name, spin, flip));
            // Exit time 1 lets the whole trick play. The two exits test opposite values of
            // isSkate, so one of them matches whatever the flag is when the clip ends.
            jump.AddTransition(skate).AtExitTime(1f).If("isSkate").WithDuration(0.1f);
            jump.AddTransition(idle).AtExitTime(1f).IfNot("isSkate").WithDuration(0.1f);
        }
        // ToSelf lets a new hit restart the flinch while the last one is still playing. Being an
        // any-state transition, it can interrupt whatever the base layer is doing, including the
        // ulti.
        baseLayer.AddAnyStateTransition(hit).If("takeDamage").ToSelf().WithDuration(0.05f);
        // The flinch plays out, then the flags pick the way back in this order: skate, run, fly,
        // idle. With isFlying on and isRunning off, both the fly and idle exits match, so the fly
        // exit must stay ahead of the idle one.
        hit.AddTransition(skate).AtExitTime(1f).If("isSkate").WithDuration(0.1f);
        hit.AddTransition(run).AtExitTime(1f).If("isRunning").WithDuration(0.1f);
        hit.AddTransition(fly).AtExitTime(1f).If("isFlying").WithDuration(0.1f);
        hit.AddTransition(idle).AtExitTime(1f).IfNot("isRunning").WithDuration(0.1f);
        // Neither win nor cheer has a transition of its own out, and their clips loop, so the
        // celebration goes on until another any-state trigger fires.
        baseLayer.AddAnyStateTransition(win).If("win").WithDuration(0.2f);
        baseLayer.AddAnyStateTransition(cheer).If("cheer").WithDuration(0.2f);
        // The die state has no exit of its own either, so the body stays down after the fall
        // unless an any-state trigger pulls it out.
        baseLayer.AddAnyStateTransition(die).If("die").WithDuration(0.1f);
        var ulti = baseLayer.AddState("ulti", Ulti());
        baseLayer.AddAnyStateTransition(ulti).If("ulti").WithDuration(0.1f);
        // The exits wait for the full 2.5 s clip. They test isRunning only, so a fighter who is
        // skating or hovering without the run flag passes through idle and leaves it by idle's own
        // transitions.
        ulti.AddTransition(run).AtExitTime(1f).If("isRunning").WithDuration(0.2f);
        ulti.AddTransition(idle).AtExitTime(1f).IfNot("isRunning").WithDuration(0.2f);

        var upper = c.AddLayer(UpperBodyLayer, 1f);
        // Added without a clip, so the resting state keys no bones of its own, unlike the punches,
        // which key both arms and the chest.
        var rest = upper.AddState("upperIdle");
        // The punch clips are 0.3 s long and their states are paced by attackSpeed; at 2, for
        // example, a wind-up would take 0.15 s.
        var right = upper.AddState("punchRight", Punch("punchRight", true, false)).WithSpeed(1f, "attackSpeed");
        var left = upper.AddState("punchLeft", Punch("punchLeft", false, true)).WithSpeed(1f, "attackSpeed");
        var both = upper.AddState("punchBoth", Punch("punchBoth", true, true)).WithSpeed(1f, "attackSpeed");
        upper.DefaultState = rest;
        // Both triggers use the same wind-ups, and isLeft chooses the arm, so it must be set by
        // the time the trigger is evaluated. ToSelf allows two punches in a row with the same arm:
        // the second restarts the clip.
        foreach (var trigger in new[] { "attack", "throwChain" })
        {
            upper.AddAnyStateTransition(right).If(trigger).IfNot("isLeft").ToSelf().WithDuration(0.05f);
            upper.AddAnyStateTransition(left).If(trigger).If("isLeft").ToSelf().WithDuration(0.05f);
        }
        upper.AddAnyStateTransition(both).If("doubleAttack").ToSelf().WithDuration(0.05f);
        // Punch states hold their last (guard) pose until the punch routine says the fighter is idle.
        foreach (var s in new[] { right, left, both }) s.AddTransition(rest).If("idle").WithDuration(0.2f);
        return c;
    }

    /// <summary>The skate jumps: state (and clip) name, body turns about y and about x over the jump, degrees.</summary>
    public static readonly (string Name, float Spin, float Flip)[] SkateJumps =
    [
        ("skatejumpOllie", 0f, -25f),
        ("skatejumpSpin", 360f, 0f),
        ("skatejumpFlip", 0f, -360f),
    ];

    /// <summary>Sideways on the board, knees bent, arms out for balance.</summary>
    static AnimationClip Skate()
    {
        // The first and last keys of every track are equal, so the loop closes without a jump.
        // Tracks that only hold a pose have the same value at both ends.
        var clip = new AnimationClip("skate", 1.2f, loop: true);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(-0.1f)), (0.6f, Up(-0.13f)), (1.2f, Up(-0.1f)));
        // The hips stand 35 degrees across the board while the chest turns 20 to 25 degrees back,
        // leaving the upper body only 10 to 15 degrees off straight ahead.
        clip.Euler(Hips, (0f, new Vector3(0f, 35f, 0f)), (1.2f, new Vector3(0f, 35f, 0f)));
        clip.Euler(Chest, KeyInterpolation.Smooth, (0f, new Vector3(6f, -25f, 0f)), (0.6f, new Vector3(10f, -20f, 0f)), (1.2f, new Vector3(6f, -25f, 0f)));
        foreach (bool right in new[] { true, false })
        {
            // Mirror sign used throughout the clips: angles about z are multiplied by it so the
            // limbs spread symmetrically, here 8 on the right and -8 on the left. A bend about x
            // that both sides share is left unsigned.
            float s = right ? 1f : -1f;
            clip.Euler(Thigh(right), (0f, new Vector3(-35f, 0f, 8f * s)), (1.2f, new Vector3(-35f, 0f, 8f * s)));
            clip.Euler(Shin(right), (0f, new Vector3(50f, 0f, 0f)), (1.2f, new Vector3(50f, 0f, 0f)));
            clip.Euler(UpperArm(right), KeyInterpolation.Smooth, (0f, new Vector3(-30f, 0f, 55f * s)), (0.6f, new Vector3(-25f, 0f, 62f * s)), (1.2f, new Vector3(-30f, 0f, 55f * s)));
            clip.Euler(Forearm(right), (0f, new Vector3(-40f, 0f, 0f)), (1.2f, new Vector3(-40f, 0f, 0f)));
        }
        return clip;
    }

    /// <summary>A trick off the board: the body tucks and turns, then lands back in the stance.</summary>
    static AnimationClip SkateJump(string name, float spin, float flip)
    {
        const float T = 0.8f;
        var clip = new AnimationClip(name, T);
        // Starts and ends at the skate stance's hips height, so the blend back to the board has no
        // vertical step. The peak is at 0.32 s.
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(-0.1f)), (T * 0.4f, Up(0.05f)), (T, Up(-0.1f)));
        // Linear keys turn the body at an even rate, and the middle key lies exactly halfway. A
        // spin of 360 gives yaws of 35, 215 and 395 degrees, and 395 faces the same way as 35, so
        // a full turn ends in the stance.
        clip.Euler(Hips, KeyInterpolation.Linear, (0f, new Vector3(0f, 35f, 0f)), (T * 0.5f, new Vector3(flip * 0.5f, 35f + spin * 0.5f, 0f)),
            (T, new Vector3(flip, 35f + spin, 0f)));
        foreach (bool right in new[] { true, false })
        {
            float s = right ? 1f : -1f;
            // The legs and arms begin and end on the angles Skate uses and tuck at mid-jump:
            // thighs from -35 to -95, shins from 50 to 110. If the stance changes in Skate, change
            // these end keys too.
            clip.Euler(Thigh(right), KeyInterpolation.Smooth, (0f, new Vector3(-35f, 0f, 8f * s)), (T * 0.5f, new Vector3(-95f, 0f, 8f * s)), (T, new Vector3(-35f, 0f, 8f * s)));
            clip.Euler(Shin(right), KeyInterpolation.Smooth, (0f, new Vector3(50f, 0f, 0f)), (T * 0.5f, new Vector3(110f, 0f, 0f)), (T, new Vector3(50f, 0f, 0f)));
            clip.Euler(UpperArm(right), KeyInterpolation.Smooth, (0f, new Vector3(-30f, 0f, 55f * s)), (T * 0.5f, new Vector3(-60f, 0f, 110f * s)), (T, new Vector3(-30f, 0f, 55f * s)));
        }
        return clip;
    }

    /// <summary>Hovering: legs together and trailing, a slow kick, guard up.</summary>
    static AnimationClip Fly()
    {
        var clip = new AnimationClip("fly", 1.4f, loop: true);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (0.7f, Up(0.04f)), (1.4f, Up(0f)));
        foreach (bool right in new[] { true, false })
        {
            float s = right ? 1f : -1f;
            // The sign on x puts the legs in opposite phase: the right thigh goes from 12 to -8
            // while the left goes from -12 to 8. The shins keep a constant bend.
            clip.Euler(Thigh(right), KeyInterpolation.Smooth, (0f, new Vector3(12f * s, 0f, 0f)), (0.7f, new Vector3(-8f * s, 0f, 0f)), (1.4f, new Vector3(12f * s, 0f, 0f)));
            clip.Euler(Shin(right), (0f, new Vector3(25f, 0f, 0f)), (1.4f, new Vector3(25f, 0f, 0f)));
        }
        Guard(clip, 1.4f);
        return clip;
    }

    /// <summary>
    /// The enemies' controller: idle, a walk blended by the floats "x" and "y" while "isRunning",
    /// the flinch, the fall (by "dieRate"), the win and the PVP side walk; layer 1 holds the guard.
    /// </summary>
    public static AnimatorController BuildEnemy()
    {
        var c = new AnimatorController("Enemy");
        c.AddBool("isRunning").AddBool("walkSideways");
        c.AddTrigger("takeDamage").AddTrigger("die").AddTrigger("idle").AddTrigger("win").AddTrigger("attack");
        c.AddFloat("x").AddFloat("y").AddFloat("dieRate").AddFloat("sidewayWalkDir").AddFloat("attackSpeed", 1f);
        var baseLayer = c.BaseLayer;
        var idle = baseLayer.AddState("idle", Idle());
        // One run clip serves both the forward and the backward point of the blend below, so
        // backing away uses the same leg cycle as advancing.
        var run = Run();
        // The centre point is an idle, so an enemy with isRunning set but x and y at zero stands
        // still. A diagonal such as (1, 1) mixes the run with the right strafe.
        var move = baseLayer.AddBlend2D("move", BlendTreeType.FreeformCartesian2D, "x", "y",
            (Vector2.Zero, Idle()), (new Vector2(0f, 1f), run), (new Vector2(0f, -1f), run),
            (new Vector2(1f, 0f), Strafe("strafeRight", 1f)), (new Vector2(-1f, 0f), Strafe("strafeLeft", -1f)));
        // Blends from -1 (left) to 1 (right). At 0 the two strafes mix equally and the opposed
        // thigh leans largely cancel.
        var side = baseLayer.AddBlend1D("walkSideways", "sidewayWalkDir", (-1f, Strafe("sideLeft", -1f)), (1f, Strafe("sideRight", 1f)));
        var hit = baseLayer.AddState("takeDamage", Flinch());
        var win = baseLayer.AddState("win", Win());
        var die = baseLayer.AddBlend1D("die", "dieRate", (0f, Fall("dieBack", -1f)), (1f, Fall("dieFront", 1f)));
        baseLayer.DefaultState = idle;
        // Listed before the move, so the side walk is preferred when both flags are set in idle.
        // The two states are not linked directly: a change between them goes through idle once the
        // current state's own flag is cleared.
        idle.AddTransition(side).If("walkSideways").WithDuration(0.15f);
        idle.AddTransition(move).If("isRunning").WithDuration(0.15f);
        move.AddTransition(idle).IfNot("isRunning").WithDuration(0.2f);
        side.AddTransition(idle).IfNot("walkSideways").WithDuration(0.2f);
        baseLayer.AddAnyStateTransition(hit).If("takeDamage").ToSelf().WithDuration(0.05f);
        hit.AddTransition(move).AtExitTime(1f).If("isRunning").WithDuration(0.1f);
        // There is no direct way from the flinch to the side walk. An enemy that was side walking
        // returns to idle first and leaves again on walkSideways.
        hit.AddTransition(idle).AtExitTime(1f).IfNot("isRunning").WithDuration(0.1f);
        baseLayer.AddAnyStateTransition(win).If("win").WithDuration(0.2f);
        baseLayer.AddAnyStateTransition(die).If("die").WithDuration(0.1f);
        var upper = c.AddLayer(UpperBodyLayer, 1f);
        // The layer has this one state and no transitions, so the guard lies over the arms of
        // whatever the base layer plays. The raised arms of the win can show only once the layer's
        // weight is taken away.
        upper.DefaultState = upper.AddState("guard", GuardClip());
        return c;
    }

    /// <summary>The dances of a wobble figure: states "0", "1", ... in the order of their clips.</summary>
    public static AnimatorController BuildWobble()
    {
        var c = new AnimatorController("Wobble");
        var layer = c.BaseLayer;
        // The position in this array is the state name: Sway is "0" and Twist is "3". Inserting a
        // dance in the middle renames those after it, so add new ones at the end.
        AnimationClip[] dances = [Sway(), Wave(), JumpingJack(), Twist()];
        // No transitions or parameters are added, so a dance is chosen by playing its state name.
        // The invariant culture keeps that name independent of the machine's locale.
        for (int i = 0; i < dances.Length; i++) layer.AddState(i.ToString(System.Globalization.CultureInfo.InvariantCulture), dances[i]);
        return c;
    }

    /// <summary>
    /// A side step for the enemies' move and side-walk blends. Only the sign of direction matters,
    /// and zero counts as left.
    /// </summary>
    static AnimationClip Strafe(string name, float direction)
    {
        const float T = 0.6f;
        var clip = new AnimationClip(name, T, loop: true);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (T / 2, Up(0.05f)), (T, Up(0f)));
        foreach (bool right in new[] { true, false })
        {
            float s = right ? 1f : -1f;
            // The comparison reads as right == (direction > 0), so lead is 1 for the leg on the
            // side of travel. Multiplied by s, it makes both thighs lean the same way: with
            // direction 1, right is 18 * 1 * 1 and left is 18 * -1 * -1, both 18; with direction
            // -1 both are -18. At half time the legs come together at 4 and -4.
            float lead = (right == direction > 0f) ? 1f : -1f;
            clip.Euler(Thigh(right), KeyInterpolation.Smooth,
                (0f, new Vector3(0f, 0f, 18f * s * lead)), (T / 2, new Vector3(0f, 0f, 4f * s)), (T, new Vector3(0f, 0f, 18f * s * lead)));
        }
        Guard(clip, T);
        return clip;
    }

    /// <summary>
    /// A still pose: Guard puts equal keys at both ends, so the 1 s length sets only the loop
    /// period, not any movement.
    /// </summary>
    static AnimationClip GuardClip()
    {
        var clip = new AnimationClip("guard", 1f, loop: true);
        Guard(clip, 1f);
        return clip;
    }

    /// <summary>
    /// Hips and chest lean in opposite directions at the same key times, 14 degrees against -20, so
    /// the body makes an S-curve instead of tipping as a whole.
    /// </summary>
    static AnimationClip Sway()
    {
        var clip = new AnimationClip("sway", 1.2f);
        clip.Euler(Hips, KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(0f, 0f, 14f)), (0.9f, new Vector3(0f, 0f, -14f)), (1.2f, Vector3.Zero));
        clip.Euler(Chest, KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(0f, 0f, -20f)), (0.9f, new Vector3(0f, 0f, 20f)), (1.2f, Vector3.Zero));
        RaisedArms(clip, 1.2f, 40f, 70f);
        return clip;
    }

    /// <summary>
    /// Only the right arm waves: the upper arm peaks twice, at 0.25 s and 0.75 s, while the forearm
    /// swings across once. The left arm is keyed to hang 15 degrees out, and the one small hop is
    /// at half time.
    /// </summary>
    static AnimationClip Wave()
    {
        var clip = new AnimationClip("wave", 1f);
        clip.Euler(UpperArm(true), KeyInterpolation.Smooth, (0f, new Vector3(0f, 0f, 150f)), (0.25f, new Vector3(0f, 0f, 170f)), (0.5f, new Vector3(0f, 0f, 140f)),
            (0.75f, new Vector3(0f, 0f, 170f)), (1f, new Vector3(0f, 0f, 150f)));
        clip.Euler(Forearm(true), KeyInterpolation.Smooth, (0f, new Vector3(0f, 0f, 20f)), (0.5f, new Vector3(0f, 0f, -30f)), (1f, new Vector3(0f, 0f, 20f)));
        clip.Euler(UpperArm(false), (0f, new Vector3(0f, 0f, -15f)), (1f, new Vector3(0f, 0f, -15f)));
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (0.5f, Up(0.06f)), (1f, Up(0f)));
        return clip;
    }

    /// <summary>
    /// Two jumps in 0.8 s. Arms and legs are widest at 0.2 s and 0.6 s, exactly when the hips are
    /// highest, and closed on each landing, so shift the key times of all the tracks together.
    /// </summary>
    static AnimationClip JumpingJack()
    {
        var clip = new AnimationClip("jumpingJack", 0.8f);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (0.2f, Up(0.25f)), (0.4f, Up(0f)), (0.6f, Up(0.25f)), (0.8f, Up(0f)));
        foreach (bool right in new[] { true, false })
        {
            float s = right ? 1f : -1f;
            clip.Euler(UpperArm(right), KeyInterpolation.Smooth, (0f, new Vector3(0f, 0f, 20f * s)), (0.2f, new Vector3(0f, 0f, 165f * s)),
                (0.4f, new Vector3(0f, 0f, 20f * s)), (0.6f, new Vector3(0f, 0f, 165f * s)), (0.8f, new Vector3(0f, 0f, 20f * s)));
            clip.Euler(Thigh(right), KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.2f, new Vector3(0f, 0f, 22f * s)), (0.4f, Vector3.Zero),
                (0.6f, new Vector3(0f, 0f, 22f * s)), (0.8f, Vector3.Zero));
        }
        return clip;
    }

    /// <summary>
    /// One full turn at an even rate, keyed through 180 so the direction is explicit; 360 faces the
    /// same way as 0, so it can repeat cleanly. The body dips once in each half turn.
    /// </summary>
    static AnimationClip Twist()
    {
        var clip = new AnimationClip("twist", 1.6f);
        clip.Euler(Hips, KeyInterpolation.Linear, (0f, Vector3.Zero), (0.8f, new Vector3(0f, 180f, 0f)), (1.6f, new Vector3(0f, 360f, 0f)));
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (0.4f, Up(-0.12f)), (0.8f, Up(0f)), (1.2f, Up(-0.12f)), (1.6f, Up(0f)));
        RaisedArms(clip, 1.6f, 90f, 120f);
        return clip;
    }

    /// <summary>
    /// Breathing: the hips sink by 0.02 while the chest leans 3 degrees, then both return. The
    /// fighter and the enemies use it, the latter also as the centre of their move blend, so a
    /// change here shows in all those places.
    /// </summary>
    static AnimationClip Idle()
    {
        var clip = new AnimationClip("idle", 1.6f, loop: true);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (0.8f, Up(-0.02f)), (1.6f, Up(0f)));
        clip.Euler(Chest, KeyInterpolation.Smooth, (0f, new Vector3(0f, 0f, 0f)), (0.8f, new Vector3(3f, 0f, 0f)), (1.6f, Vector3.Zero));
        Guard(clip, 1.6f);
        return clip;
    }

    /// <summary>
    /// One cycle is two steps, so the hips rise twice, at T / 4 and 3 * T / 4, while the limbs
    /// swing once. Negative x is forward: at time 0 the right thigh is forward at -38 with its shin
    /// at 15, and the left trails at 38 with its shin at 70. Hips and chest yaw against each other.
    /// </summary>
    static AnimationClip Run()
    {
        const float T = 0.56f;
        var clip = new AnimationClip("run", T, loop: true);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (T / 4, Up(0.06f)), (T / 2, Up(0f)), (3 * T / 4, Up(0.06f)), (T, Up(0f)));
        clip.Euler(Hips, KeyInterpolation.Smooth, (0f, new Vector3(0f, 8f, 0f)), (T / 2, new Vector3(0f, -8f, 0f)), (T, new Vector3(0f, 8f, 0f)));
        clip.Euler(Chest, KeyInterpolation.Smooth, (0f, new Vector3(8f, -10f, 0f)), (T / 2, new Vector3(8f, 10f, 0f)), (T, new Vector3(8f, -10f, 0f)));
        foreach (bool right in new[] { true, false })
        {
            float s = right ? 1f : -1f;
            clip.Euler(Thigh(right), KeyInterpolation.Smooth,
                (0f, new Vector3(-38f * s, 0f, 0f)), (T / 2, new Vector3(38f * s, 0f, 0f)), (T, new Vector3(-38f * s, 0f, 0f)));
            clip.Euler(Shin(right), KeyInterpolation.Smooth,
                (0f, new Vector3(right ? 15f : 70f, 0f, 0f)), (T / 2, new Vector3(right ? 70f : 15f, 0f, 0f)), (T, new Vector3(right ? 15f : 70f, 0f, 0f)));
            var g = GuardUpper(right);
            // Each arm swings 10 degrees about its guard angle, against the leg on its own side.
            // At time 0 the right arm is at -45 while the right thigh is forward, and the left arm
            // is at -65.
            clip.Euler(UpperArm(right), KeyInterpolation.Smooth,
                (0f, g + new Vector3(10f * s, 0f, 0f)), (T / 2, g - new Vector3(10f * s, 0f, 0f)), (T, g + new Vector3(10f * s, 0f, 0f)));
            clip.Euler(Forearm(right), KeyInterpolation.Smooth, (0f, GuardFore(right)), (T, GuardFore(right)));
        }
        return clip;
    }

    /// <summary>
    /// The snap back peaks after 0.1 s and the recovery takes the other 0.25 s. All tracks end
    /// where they began, so the exits blend out of an upright guard.
    /// </summary>
    static AnimationClip Flinch()
    {
        var clip = new AnimationClip("takeDamage", 0.35f);
        clip.Euler(Chest, KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.1f, new Vector3(-22f, 0f, 0f)), (0.35f, Vector3.Zero));
        clip.Euler(Head, KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.1f, new Vector3(-18f, 0f, 0f)), (0.35f, Vector3.Zero));
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (0.1f, Up(-0.08f)), (0.35f, Up(0f)));
        Guard(clip, 0.35f);
        return clip;
    }

    /// <summary>
    /// The arms reach their highest angle at half the length, the same moment as the top of the
    /// hop, because RaisedArms puts its middle key there.
    /// </summary>
    static AnimationClip Win()
    {
        var clip = new AnimationClip("win", 0.8f, loop: true);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (0.4f, Up(0.3f)), (0.8f, Up(0f)));
        RaisedArms(clip, 0.8f, 150f, 170f);
        return clip;
    }

    /// <summary>The ultimate: a crouch with the fists raised, a leap, both fists slammed down at 1 s (the blast), held, then up.</summary>
    static AnimationClip Ulti()
    {
        const float T = 2.5f;
        var clip = new AnimationClip("ulti", T);
        // The strike is the span from 0.85 s to 1 s, in which the hips drop by 0.57, from 0.35
        // above standing to 0.22 below. The other tracks also have a key at 1 s; to retime the
        // blow, move all of them.
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (0.6f, Up(-0.18f)), (0.85f, Up(0.35f)), (1f, Up(-0.22f)), (2.2f, Up(-0.2f)), (T, Up(0f)));
        clip.Euler(Chest, KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.85f, new Vector3(-15f, 0f, 0f)), (1f, new Vector3(30f, 0f, 0f)), (2.2f, new Vector3(25f, 0f, 0f)), (T, Vector3.Zero));
        foreach (bool right in new[] { true, false })
        {
            float s = right ? 1f : -1f;
            // The arms come from overhead (170 about z) to thrust forward and down (-110 about x)
            // by 1 s, stay nearly still until 2.2 s, and return to their first pose by the end.
            clip.Euler(UpperArm(right), KeyInterpolation.Smooth, (0f, new Vector3(0f, 0f, 20f * s)), (0.6f, new Vector3(0f, 0f, 160f * s)),
                (0.85f, new Vector3(-20f, 0f, 170f * s)), (1f, new Vector3(-110f, 0f, 15f * s)), (2.2f, new Vector3(-105f, 0f, 15f * s)), (T, new Vector3(0f, 0f, 20f * s)));
            clip.Euler(Forearm(right), KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.85f, new Vector3(-30f, 0f, 0f)), (1f, Vector3.Zero), (T, Vector3.Zero));
            clip.Euler(Thigh(right), KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.6f, new Vector3(-40f, 0f, 10f * s)), (0.85f, new Vector3(-10f, 0f, 5f * s)),
                (1f, new Vector3(-55f, 0f, 18f * s)), (2.2f, new Vector3(-50f, 0f, 18f * s)), (T, Vector3.Zero));
            clip.Euler(Shin(right), KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.6f, new Vector3(60f, 0f, 0f)), (0.85f, new Vector3(15f, 0f, 0f)),
                (1f, new Vector3(80f, 0f, 0f)), (2.2f, new Vector3(75f, 0f, 0f)), (T, Vector3.Zero));
        }
        return clip;
    }

    /// <summary>
    /// A smaller and quicker hop than Win: 0.12 high every 0.6 s instead of 0.3 every 0.8 s.
    /// </summary>
    static AnimationClip Cheer()
    {
        var clip = new AnimationClip("cheer", 0.6f, loop: true);
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (0.3f, Up(0.12f)), (0.6f, Up(0f)));
        RaisedArms(clip, 0.6f, 130f, 165f);
        return clip;
    }

    /// <summary>
    /// Swings both arms from low to high and back, with the forearms held at a slight outward bend.
    /// Pass the clip's own length: the peak is keyed at half of it and the closing key at its end,
    /// so another value would put the arms out of step with the body.
    /// </summary>
    static void RaisedArms(AnimationClip clip, float length, float low, float high)
    {
        foreach (bool right in new[] { true, false })
        {
            float s = right ? 1f : -1f;
            clip.Euler(UpperArm(right), KeyInterpolation.Smooth,
                (0f, new Vector3(0f, 0f, low * s)), (length / 2, new Vector3(0f, 0f, high * s)), (length, new Vector3(0f, 0f, low * s)));
            clip.Euler(Forearm(right), KeyInterpolation.Smooth, (0f, new Vector3(0f, 0f, 10f * s)), (length, new Vector3(0f, 0f, 10f * s)));
        }
    }

    /// <summary>A fall onto the back (direction -1) or the front (+1), held at the end.</summary>
    static AnimationClip Fall(string name, float direction)
    {
        var clip = new AnimationClip(name, 0.9f);
        // The hips sink from 0.82 to 0.22 over the feet while turning 85 degrees, which leaves the
        // body lying near the ground.
        clip.Position(Hips, KeyInterpolation.Smooth, (0f, Up(0f)), (0.9f, Up(-0.6f)));
        clip.Euler(Hips, KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.9f, new Vector3(85f * direction, 0f, 0f)));
        foreach (bool right in new[] { true, false })
        {
            float s = right ? 1f : -1f;
            // The arms start in the guard, so the fall follows on from a fighting pose, then drop
            // open to the sides.
            clip.Euler(UpperArm(right), KeyInterpolation.Smooth, (0f, GuardUpper(right)), (0.9f, new Vector3(0f, 0f, 70f * s)));
            clip.Euler(Forearm(right), KeyInterpolation.Smooth, (0f, GuardFore(right)), (0.9f, Vector3.Zero));
            clip.Euler(Thigh(right), KeyInterpolation.Smooth, (0f, Vector3.Zero), (0.9f, new Vector3(-20f, 0f, 10f * s)));
        }
        return clip;
    }

    /// <summary>The wind-up of a punch: the body turns away, the punching fist is drawn back, then the guard comes back.</summary>
    static AnimationClip Punch(string name, bool right, bool left)
    {
        const float T = 0.3f;
        var clip = new AnimationClip(name, T);
        // A right punch turns the chest 18 degrees, a left one -18, and a double punch leaves it
        // square because neither side leads.
        float twist = right && left ? 0f : right ? 18f : -18f;
        clip.Euler(Chest, KeyInterpolation.Smooth, (0f, Vector3.Zero), (T * 0.6f, new Vector3(0f, twist, 0f)), (T, Vector3.Zero));
        foreach (bool side in new[] { true, false })
        {
            bool punching = side ? right : left;
            if (punching)
            {
                // The drawn-back pose is an offset from the guard, so it follows changes to
                // GuardUpper. Right: (-55 + 25, 0, -12 + 20) = (-30, 0, 8); left: (-30, 0, -8). It
                // is reached at 0.18 s, and the guard is back at 0.3 s.
                var drawn = GuardUpper(side) + new Vector3(25f, 0f, side ? 20f : -20f);
                clip.Euler(UpperArm(side), KeyInterpolation.Smooth, (0f, GuardUpper(side)), (T * 0.6f, drawn), (T, GuardUpper(side)));
                clip.Euler(Forearm(side), KeyInterpolation.Smooth, (0f, GuardFore(side)), (T * 0.6f, new Vector3(-125f, 0f, 0f)), (T, GuardFore(side)));
            }
            else
            {
                // The idle arm is keyed to the guard as well, so this layer holds it in place
                // instead of giving it no pose during the other arm's punch.
                clip.Euler(UpperArm(side), (0f, GuardUpper(side)), (T, GuardUpper(side)));
                clip.Euler(Forearm(side), (0f, GuardFore(side)), (T, GuardFore(side)));
            }
        }
        return clip;
    }

    /// <summary>
    /// Pins both arms to the guard with equal keys at 0 and at length, which should be the clip's
    /// own length. Clips that call it leave the arm bones to it and do not key them again.
    /// </summary>
    static void Guard(AnimationClip clip, float length)
    {
        foreach (bool right in new[] { true, false })
        {
            clip.Euler(UpperArm(right), (0f, GuardUpper(right)), (length, GuardUpper(right)));
            clip.Euler(Forearm(right), (0f, GuardFore(right)), (length, GuardFore(right)));
        }
    }

    /// <summary>
    /// Hips keys are absolute positions, so offsets are added to the standing height: Up(-0.1f)
    /// gives (0, 0.72, 0). A bare offset would put the hips at foot level.
    /// </summary>
    static Vector3 Up(float dy) => new(0f, HipHeight + dy, 0f);
}
