/*
 * Creates particle effects as scene objects and returns them ready to play. Effect makes the
 * object and Configure sets the common defaults; the public factories then tune emission, motion
 * and colour. Playing on awake is switched off, so the caller must start what it gets, except for
 * the coin flash, which starts itself. Register makes that flash available by template name, and
 * no created effect is kept here, so removal is up to whoever asked for it.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;

namespace Knockforge.Game.Player;

/// <summary>The fighter's particle effects: hit flashes, fire hands, the fist-upgrade pop, buffs and the coin flash.</summary>
public static class FighterEffects
{
    /// <summary>Template name of the coin flash made at gates and pickups.</summary>
    public const string CoinFxTemplate = "CoinFx";

    /// <summary>
    /// The lambda captures rt, so flashes are created in the runtime they were registered with.
    /// Call this before anything asks for the template by name.
    /// </summary>
    public static void Register(Runtime rt) => rt.Templates.Register(CoinFxTemplate, parent => CoinFlash(rt, parent));

    /// <summary>A short white "pow": a star flash with sparks flying out, in world space.</summary>
    public static ParticleSystem Pow(Runtime rt, Transform? parent, string name, Color tint)
    {
        var flash = Effect(rt, parent, name, loop: false);
        flash.Duration = 0.3f;
        flash.Emission.RateOverTime = 0f;
        // With the steady rate at zero, this burst is the only source: a single star at time 0.
        // The disabled shape and zero speed keep it on the emitter's spot.
        flash.Emission.SetBursts(new ParticleBurst(0f, 1));
        flash.Shape.Enabled = false;
        flash.StartSpeed = 0f;
        flash.StartLifetime = 0.18f;
        flash.StartSize = new MinMax(1.1f, 1.4f);
        flash.StartRotation = new MinMax(0f, 360f);
        flash.StartColor = Color.White;
        // Scales the start size over the particle's life: a star of 1.1 grows from 0.66 to 1.32 as
        // it fades out.
        flash.SizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 1.2f);
        flash.ColorOverLifetime = new Gradient(Color.White, tint with { A = 0f });
        flash.Texture = ProceduralTextures.Star;

        // The sparks are a second system on a child object, so they move and go with the flash.
        // Only the flash is returned.
        var sparkObj = new SceneObject(rt, "Sparks", flash.Transform);
        var sparks = sparkObj.AddComponent(Configure(new ParticleSystem(), loop: false));
        sparks.Duration = 0.3f;
        sparks.Emission.RateOverTime = 0f;
        sparks.Emission.SetBursts(new ParticleBurst(0f, 14));
        sparks.Shape.Kind = EmitterShape.Sphere;
        sparks.Shape.Radius = 0.15f;
        sparks.StartSpeed = new MinMax(3f, 6f);
        sparks.StartLifetime = new MinMax(0.2f, 0.35f);
        sparks.StartSize = new MinMax(0.12f, 0.22f);
        sparks.StartColor = tint;
        sparks.ColorOverLifetime = new Gradient(Color.White, tint with { A = 0f });
        sparks.Drag = 2f;
        sparks.Texture = ProceduralTextures.Circle;
        return flash;
    }

    /// <summary>Flames licking up from a fist while fire hands are on (follows the fist in world space).</summary>
    public static ParticleSystem Fire(Runtime rt, Transform? parent, string name)
    {
        var fire = Effect(rt, parent, name, loop: true);
        // At 40 particles a second living 0.25 to 0.45 s, about 10 to 18 flames are alive at once.
        fire.Emission.RateOverTime = 40f;
        fire.Shape.Kind = EmitterShape.Sphere;
        fire.Shape.Radius = 0.2f;
        fire.StartSpeed = new MinMax(0.3f, 0.8f);
        fire.StartLifetime = new MinMax(0.25f, 0.45f);
        fire.StartSize = new MinMax(0.2f, 0.35f);
        fire.StartColor = new MinMaxColor(new Color(1f, 0.85f, 0.2f), new Color(1f, 0.35f, 0.05f));
        fire.ColorOverLifetime = new Gradient(Color.White, new Color(1f, 0.2f, 0f, 0f));
        fire.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
        // Negative gravity pulls the flames upwards. In world space, those already emitted stay
        // behind when the fist moves on.
        fire.GravityModifier = -0.6f;
        fire.Texture = ProceduralTextures.Circle;
        return fire;
    }

    /// <summary>A burst of bright sparks: the fist-upgrade pop and the stat-gate buffs.</summary>
    public static ParticleSystem Burst(Runtime rt, Transform? parent, string name, Color color, int count, float speed, SimulationSpace space = SimulationSpace.Local)
    {
        var burst = Effect(rt, parent, name, loop: false);
        // Replaces the world space set by Configure. The default, Local, keeps the sparks with
        // their parent.
        burst.SimulationSpace = space;
        burst.Duration = 0.6f;
        burst.Emission.RateOverTime = 0f;
        burst.Emission.SetBursts(new ParticleBurst(0f, count));
        burst.Shape.Kind = EmitterShape.Sphere;
        burst.Shape.Radius = 0.3f;
        // The given speed is the upper limit: 4 yields sparks between 2 and 4.
        burst.StartSpeed = new MinMax(speed * 0.5f, speed);
        burst.StartLifetime = new MinMax(0.35f, 0.6f);
        burst.StartSize = new MinMax(0.1f, 0.2f);
        burst.StartColor = color;
        burst.ColorOverLifetime = new Gradient(Color.White, color with { A = 0f });
        burst.GravityModifier = -0.3f;
        burst.Texture = ProceduralTextures.Star;
        return burst;
    }

    /// <summary>The coin flash: a spray of gold sparks that plays at once (its maker removes it).</summary>
    static SceneObject CoinFlash(Runtime rt, Transform? parent)
    {
        var fx = Burst(rt, parent, "CoinFx", new Color(1f, 0.84f, 0.2f), 12, 4f, SimulationSpace.World);
        // Needed because Configure turns off playing on awake.
        fx.Play();
        return fx.SceneObject;
    }

    /// <summary>
    /// The system is configured before it is attached, so PlayOnAwake is already off when the
    /// component joins the object.
    /// </summary>
    static ParticleSystem Effect(Runtime rt, Transform? parent, string name, bool loop)
    {
        var obj = new SceneObject(rt, name, parent);
        return obj.AddComponent(Configure(new ParticleSystem(), loop));
    }

    /// <summary>
    /// Returns the same instance, so the call can sit inside AddComponent. Pow also uses it
    /// directly for its child sparks.
    /// </summary>
    static ParticleSystem Configure(ParticleSystem ps, bool loop)
    {
        ps.Looping = loop;
        ps.PlayOnAwake = false;
        ps.SimulationSpace = SimulationSpace.World;
        return ps;
    }
}
