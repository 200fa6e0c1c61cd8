/*
 * Builds and registers the templates of the punchable machines: towers and their floors, the punch
 * meter, the stick benches, the relay and the plank row. Register ties each name to a builder that
 * creates a root object, adds the machine's behaviour, hangs looks, triggers and marker nodes
 * under it, and hands those pieces to the behaviour's fields. The animator controllers are built
 * once in Register and shared by the machines created from them; their clips find the moving nodes
 * by name. Small private behaviours finish what depends on the placed machine: the sign's colour,
 * the arms' rods and the lane walls.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// The punching machines: towers of stacked floors in four materials with a gate or a coin pile on
/// top, the high striker that throws a gate, the stick machines (plain and whack-a-mole), the
/// relay with its three telescopic arms, and the row of planks with its lane walls.
/// </summary>
public static class MachineTemplates
{
    public const string CoinTower = "PunchTower.Coins";
    public const string MoleSticks = "PunchSticks.WhackAMole";
    /// <summary>
    /// Serves both as the key the plank is registered under and as the plankTemplate given to the
    /// row, so the two must stay the same string.
    /// </summary>
    public const string Plank = "PunchingPlanks.Plank";

    /// <summary>The floor templates by material; the stone one is the tower template's own.</summary>
    public static string Floor(TowerPartType.PartType type) => type == TowerPartType.PartType.stone ? LevelTemplates.TowerFloor : "TowerFloor." + type;

    /// <summary>Where the sticks stand across the machine.</summary>
    public static readonly float[] StickX = [-2f, -1f, 0f, 1f, 2f];

    /// <summary>Lateral offsets of the relay's arms (and their rays).</summary>
    public static readonly float[] ArmX = [-1.8f, 0f, 1.8f];

    /// <summary>
    /// Width and depth of a floor. Floors are centred on their origin, so the front face, the
    /// punched side, lies at z = -FloorSize / 2 = -1.
    /// </summary>
    const float FloorSize = 2f;

    static readonly Color Sand = new(0.90f, 0.82f, 0.62f);
    static readonly Color StoneGrey = new(0.66f, 0.66f, 0.70f);
    static readonly Color SteelBlue = new(0.52f, 0.60f, 0.74f);
    /// <summary>
    /// The alpha of 0.75 lets the crystal floor be seen through.
    /// </summary>
    static readonly Color Crystal = new(0.45f, 0.9f, 1f, 0.75f);
    static readonly Color StickRed = new(0.92f, 0.25f, 0.28f);
    static readonly Color LampRed = new(0.85f, 0.15f, 0.12f);
    static readonly Color Wood = new(0.84f, 0.62f, 0.38f);

    /// <summary>
    /// Fills the runtime's template table. The lambdas run later, once per created object, so
    /// whatever they capture here is shared by all objects from that template.
    /// </summary>
    public static void Register(Runtime rt)
    {
        var t = rt.Templates;
        // Registers one floor for each enum value, so a new material gets a template without a
        // change here; until it has its own case in FloorObject it takes the crystal look.
        foreach (var type in Enum.GetValues<TowerPartType.PartType>())
        {
            var kind = type;
            t.Register(Floor(kind), p => FloorObject(rt, p, kind));
        }
        t.Register(LevelTemplates.TowerTop, p => Top(rt, p));
        t.Register(LevelTemplates.PunchTower, p => Tower(rt, p, LevelTemplates.PunchTower, coins: false));
        t.Register(CoinTower, p => Tower(rt, p, CoinTower, coins: true));

        // One press controller serves both the meter and the relay. It works for both because each
        // puts its Animator on a node whose direct child is called "button".
        var press = Press();
        var meter = MeterAnimations();
        t.Register(LevelTemplates.PunchMeter, p => Meter(rt, p, press, meter));
        t.Register(LevelTemplates.PunchSticks, p => Sticks(rt, p, LevelTemplates.PunchSticks, mole: false));
        t.Register(MoleSticks, p => Sticks(rt, p, MoleSticks, mole: true));
        t.Register(LevelTemplates.PunchSeperator, p => Relay(rt, p, press));
        t.Register(Plank, p => PlankObject(rt, p));
        t.Register(LevelTemplates.PunchingPlanks, p => Planks(rt, p));
    }

    // ------------------------------------------------------------------ towers

    /// <summary>One floor: its punch point first, then the band that shows its damage, then its body.</summary>
    static SceneObject FloorObject(Runtime rt, Transform? parent, TowerPartType.PartType type)
    {
        var root = new SceneObject(rt, Floor(type), parent);
        root.AddComponent(new TowerPartType { type = type });
        var t = root.Transform;
        // Sits 0.05 in front of the front face, at z = -1.05, so a punch aimed here meets the
        // surface and not the inside of the floor.
        Looks.Node(rt, t, "PunchPoint", new Vector3(0, 0.6f, -FloorSize / 2 - 0.05f));
        // The band is 0.06 wider than the body, so it stands out by 0.03 on each side and is not
        // hidden inside it. It gets a white material of its own, which lets one floor be coloured
        // without touching its neighbours.
        Looks.Part(rt, t, "Band", PrimitiveShape.Box, new Vector3(0, 0.82f, 0), new Vector3(FloorSize + 0.06f, 0.14f, FloorSize + 0.06f), new Material(Color.White));
        switch (type)
        {
            case TowerPartType.PartType.simpleStone:
                // The body reaches from 0 to 0.94. With the tower's floorOffset of 1, that leaves
                // a seam of 0.06 below the next floor. The other materials use the same box, so
                // floors can be mixed in one tower.
                Looks.Part(rt, t, "Body", PrimitiveShape.Box, new Vector3(0, 0.47f, 0), new Vector3(FloorSize, 0.94f, FloorSize), new Material(Sand) { Texture = ProceduralTextures.Noise });
                break;
            case TowerPartType.PartType.stone:
                Looks.Part(rt, t, "Body", PrimitiveShape.Box, new Vector3(0, 0.47f, 0), new Vector3(FloorSize, 0.94f, FloorSize),
                    new Material(StoneGrey) { Texture = ProceduralTextures.Brick, TextureScale = new Vector2(2, 1) });
                break;
            case TowerPartType.PartType.steel:
                Looks.Part(rt, t, "Body", PrimitiveShape.Box, new Vector3(0, 0.47f, 0), new Vector3(FloorSize, 0.94f, FloorSize), new Material(SteelBlue) { Texture = ProceduralTextures.Noise });
                // Four rivets at x = -0.75, -0.25, 0.25 and 0.75, centred on the front face so
                // that half of each shows.
                for (int i = 0; i < 4; i++)
                    Looks.Part(rt, t, "Rivet", PrimitiveShape.Sphere, new Vector3(-0.75f + 0.5f * i, 0.3f, -FloorSize / 2), new Vector3(0.12f), new Material(Looks.Dark));
                break;
            // Takes every material not named above, and gives it the see-through body with three
            // gems at x = -0.6, 0 and 0.6 on the front.
            default:
                Looks.Part(rt, t, "Body", PrimitiveShape.Box, new Vector3(0, 0.47f, 0), new Vector3(FloorSize, 0.94f, FloorSize), new Material(Crystal));
                for (int i = 0; i < 3; i++)
                    Looks.Part(rt, t, "Gem", PrimitiveShape.Cone, new Vector3(-0.6f + 0.6f * i, 0.5f, -FloorSize / 2 - 0.05f), new Vector3(0.25f, 0.5f, 0.12f),
                        new Material(new Color(0.8f, 0.4f, 1f)));
                break;
        }
        return root;
    }

    /// <summary>The roof slab, with the reward's seat (its first child) high enough that the reward lands on the road after the last drop.</summary>
    static SceneObject Top(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.TowerTop, parent);
        // The seat's height is tied to the behaviour's LastDropExtra, so changing that constant
        // moves the reward along with it.
        Looks.Node(rt, root.Transform, "Seat", new Vector3(0, 1 + PunchTowerBehaviour.LastDropExtra, 0));
        Looks.Part(rt, root.Transform, "Roof", PrimitiveShape.Box, new Vector3(0, 1.05f, 0), new Vector3(FloorSize + 0.3f, 0.16f, FloorSize + 0.3f), new Material(Looks.Gold));
        return root;
    }

    /// <summary>
    /// Builds both tower variants. With coins set, the currency reward is a coin pile and the
    /// amount 30; without it the currency field is null and the amount is 5. The gate reward is
    /// filled in either way.
    /// </summary>
    static SceneObject Tower(Runtime rt, Transform? parent, string name, bool coins)
    {
        var root = new SceneObject(rt, name, parent);
        var t = root.Transform;
        // towerPart names the stone floor and towerTop the roof, both by template name, so those
        // must be registered before a tower needs them. The defaults are 3 floors set 1 apart. The
        // drop curve passes its end value by 6% at 70% of the time and then settles back to
        // exactly 1, which gives the bounce.
        var tower = root.AddComponent(new PunchTowerBehaviour
        {
            towerPart = LevelTemplates.TowerFloor,
            towerTop = LevelTemplates.TowerTop,
            towerHeight = 3,
            floorOffset = 1,
            rewardAsCurrency = coins ? RewardTemplates.CoinPile : null,
            rewardAsDoor = RewardTemplates.Gate(StatTypes.Power),
            rewardAmount = coins ? 30 : 5,
            hpColor = new Gradient(new GradientKey(0, Color.White), new GradientKey(0.5f, new Color(1f, 0.8f, 0.2f)), new GradientKey(1, new Color(1f, 0.2f, 0.15f))),
            // A drop that lands with a small bounce.
            dropCurve = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(0.7f, 1.06f, 0.6f, 0.6f), new Keyframe(1, 1, 0, 0)),
        });
        // An empty node at the tower's foot, kept apart from the plinth, the trigger and the
        // effects so that the stack has a parent of its own.
        tower.towerHolder = Looks.Node(rt, t, "Holder", Vector3.Zero).Transform;
        // Covers the bottom floor only: 0 to 1.2 in height and 0.1 beyond the body on each side.
        // It hangs on the root and not on a floor, so it stays in place whatever happens to the
        // stack.
        tower.Collider = Looks.Trigger(rt, t, "PunchCollider", PhysicsLayers.Damageable, new Vector3(0, 0.6f, 0), new Vector3(FloorSize + 0.2f, 1.2f, FloorSize + 0.2f));
        Looks.Part(rt, t, "Plinth", PrimitiveShape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(FloorSize * 1.6f, 0.04f, FloorSize * 1.6f), new Material(Looks.Dark));
        // Simulated in world space, so particles already in the air do not follow the tower if it
        // moves.
        var dust = FighterEffects.Burst(rt, t, "DropFx", new Color(0.85f, 0.82f, 0.75f), 16, 3f, SimulationSpace.World);
        dust.Transform.LocalPosition = new Vector3(0, 0.3f, -1);
        dust.Texture = ProceduralTextures.Circle;
        tower.dropFX = dust;
        var confetti = FighterEffects.Burst(rt, t, "Confetti", Looks.Gold, 40, 6f, SimulationSpace.World);
        confetti.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        // Play-on-awake together with an inactive object makes the burst wait: switching the
        // object on is what starts it. That is why the behaviour is given the object and not the
        // particle component.
        confetti.PlayOnAwake = true;
        confetti.SceneObject.SetActive(false);
        tower.confettiFX = confetti.SceneObject;
        // The tower's entry carries its mover.
        root.AddComponent<ObjectMover>();
        return root;
    }

    // ------------------------------------------------------------------ punch meter

    /// <summary>A button that sinks when punched.</summary>
    static AnimatorController Press()
    {
        // The clip addresses its node by the name "button", looked up below the object that holds
        // the Animator. Renaming that node in Meter or Relay would leave the punch without its
        // movement.
        var c = new AnimatorController("Press");
        c.AddTrigger("takeDamage");
        var rest = c.BaseLayer.AddState("rest");
        // Pushes the button 0.12 along +z, away from the puncher, within 0.06 s and lets it return
        // by 0.25 s. The keys start and end at zero, so the button node must rest at its holder's
        // origin; the offset is put on the holder.
        var press = c.BaseLayer.AddState("press", new AnimationClip("press", 0.25f)
            .Position("button", KeyInterpolation.Smooth, (0, Vector3.Zero), (0.06f, new Vector3(0, 0, 0.12f)), (0.25f, Vector3.Zero)));
        c.BaseLayer.DefaultState = rest;
        // ToSelf lets a new punch restart the press while the last one is still playing, so quick
        // punches each show.
        c.BaseLayer.AddAnyStateTransition(press).If("takeDamage").ToSelf().WithDuration(0.02f);
        // Goes back to rest once the clip has played to its end, with no trigger needed.
        press.AddTransition(rest).AtExitTime(1).WithDuration(0.02f);
        return c;
    }

    /// <summary>The meter's "pop": the bell jumps; and the pipe's steady puffing once it is switched on.</summary>
    static (AnimatorController Pop, AnimatorController Pipe) MeterAnimations()
    {
        var pop = new AnimatorController("MeterPop");
        pop.AddTrigger("pop");
        var rest = pop.BaseLayer.AddState("rest");
        // The bell swells to 1.6 at 0.12 s, dips to 0.9 at 0.3 s and ends at its own size at 0.5
        // s. The clip finds it by the name "bell", directly under the meter's root.
        var ring = pop.BaseLayer.AddState("pop", new AnimationClip("pop", 0.5f)
            .Scale("bell", KeyInterpolation.Smooth, (0, Vector3.One), (0.12f, new Vector3(1.6f)), (0.3f, new Vector3(0.9f)), (0.5f, Vector3.One)));
        pop.BaseLayer.DefaultState = rest;
        pop.BaseLayer.AddAnyStateTransition(ring).If("pop").WithDuration(0.02f);
        ring.AddTransition(rest).AtExitTime(1).WithDuration(0.05f);

        var pipe = new AnimatorController("MeterPipe");
        // The first and last keys are both 0.8, so the loop has no jump. This controller has no
        // trigger: its only state is the default one, and the puffing is started and stopped
        // through the Animator's Enabled flag.
        pipe.BaseLayer.DefaultState = pipe.BaseLayer.AddState("puff", new AnimationClip("puff", 0.6f, loop: true)
            .Scale("puff", KeyInterpolation.Smooth, (0, new Vector3(0.8f)), (0.3f, new Vector3(1.25f)), (0.6f, new Vector3(0.8f))));
        return (pop, pipe);
    }

    /// <summary>A high striker: a button on the base, a gauge up the post, a bell on top and a sign with the stat.</summary>
    static SceneObject Meter(Runtime rt, Transform? parent, AnimatorController press, (AnimatorController Pop, AnimatorController Pipe) anims)
    {
        // The heights of the post, tube, gauge, bell, sign, pipe and confetti derive from this, so
        // the striker can be made taller in one place.
        const float PostHeight = 3.6f;
        var root = new SceneObject(rt, LevelTemplates.PunchMeter, parent);
        var t = root.Transform;
        // The rewards array gets an entry for every stat, each with its default value and thrown
        // gate, so rewardType can be set to any stat and still find its reward.
        var meter = root.AddComponent(new PunchMeter
        {
            hpRegen = 3,
            rewardType = StatTypes.Power,
            rewards = Enum.GetValues<StatTypes>()
                .Select(s => new PunchMeter.Reward { type = s, value = DefaultReward(s), gateTemplate = RewardTemplates.ThrownGate(s) })
                .ToArray(),
        });
        var red = new Material(Looks.Loss);
        var steel = new Material(Looks.Steel) { Texture = ProceduralTextures.Noise };
        Looks.Part(rt, t, "Base", PrimitiveShape.Box, new Vector3(0, 0.3f, 0.2f), new Vector3(1.6f, 0.6f, 1.2f), steel);
        Looks.Part(rt, t, "Post", PrimitiveShape.Box, new Vector3(0, PostHeight / 2 + 0.3f, 0.5f), new Vector3(0.5f, PostHeight, 0.3f), new Material(Looks.Frame));
        // Lies just in front of the post's front face at z = 0.35 and runs from 0.4 to 3.8, a
        // little longer than the full gauge at both ends.
        Looks.Part(rt, t, "Tube", PrimitiveShape.Box, new Vector3(0, PostHeight / 2 + 0.3f, 0.33f), new Vector3(0.3f, PostHeight - 0.2f, 0.04f), new Material(Looks.Dark));

        // The gauge grows up the tube from its bottom: weight 100 is a full tube.
        var gaugeRoot = Looks.Node(rt, t, "Gauge", new Vector3(0, 0.45f, 0.3f));
        // Nearly flat at rest, but not zero, because the blend shape below works by multiplying
        // this scale and zero could not be grown.
        gaugeRoot.Transform.LocalScale = new Vector3(1, 0.01f, 1);
        // A box one unit high, centred at 0.5, so its bottom lies on the gauge's origin and
        // scaling the root only moves the top.
        Looks.Part(rt, gaugeRoot.Transform, "Fill", PrimitiveShape.Box, new Vector3(0, 0.5f, 0), new Vector3(0.24f, 1, 0.05f),
            new Material(Looks.Fire) { Texture = ProceduralTextures.GradientVertical });
        // The shape's factor is the full height divided by the resting scale: (3.6 - 0.3) / 0.01 =
        // 330, and 0.01 * 330 = 3.3. From its foot at 0.45 the full gauge thus reaches 3.75, just
        // under the tube's top at 3.8. Change the resting scale and this divisor together.
        meter.mesh = gaugeRoot.AddComponent<BlendShapeTarget>().AddShape("fill", new Vector3(1, (PostHeight - 0.3f) / 0.01f, 1));

        // The pop clip scales this node; the sphere below it keeps its own size of 0.55, which the
        // clip would otherwise overwrite.
        var bell = Looks.Node(rt, t, "bell", new Vector3(0, PostHeight + 0.5f, 0.45f));
        Looks.Part(rt, bell.Transform, "Bell", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.55f), new Material(Looks.Gold));
        meter.anim = root.AddComponent(new Animator(anims.Pop));

        // The holder carries the offset and the Animator, and the button below it rests at zero as
        // the press clip expects. The arm hangs on the holder, so it stays still while the button
        // sinks.
        var buttonHolder = Looks.Node(rt, t, "ButtonAnim", new Vector3(0, 0.9f, -0.45f));
        var button = Looks.Node(rt, buttonHolder.Transform, "button", Vector3.Zero);
        // Turned a quarter about x so that the cylinder's flat end faces the puncher.
        Looks.Part(rt, button.Transform, "Pad", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.8f, 0.16f, 0.8f), red).Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        Looks.Part(rt, button.Transform, "Target", PrimitiveShape.Cylinder, new Vector3(0, 0, -0.09f), new Vector3(0.4f, 0.04f, 0.4f), new Material(Color.White))
            .Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        Looks.Part(rt, buttonHolder.Transform, "Arm", PrimitiveShape.Box, new Vector3(0, -0.3f, 0.3f), new Vector3(0.2f, 0.6f, 0.6f), steel);
        meter.buttonAnim = buttonHolder.AddComponent(new Animator(press));
        // A child of the button, so the point fists aim at moves with it as it sinks.
        meter.HitPos = Looks.Node(rt, button.Transform, "HitPos", new Vector3(0, 0, -0.15f)).Transform;
        // Hangs on the root, so unlike the hit point it does not move with the press. It covers
        // heights 0 to 2 in front of the base.
        meter.Collider = Looks.Trigger(rt, t, "PunchCollider", PhysicsLayers.Damageable, new Vector3(0, 1f, -0.3f), new Vector3(1.2f, 2f, 0.6f));

        var sign = Looks.Node(rt, t, "Sign", new Vector3(0, PostHeight - 0.6f, 0.2f));
        Looks.Part(rt, sign.Transform, "Board", PrimitiveShape.Box, Vector3.Zero, new Vector3(1.5f, 0.5f, 0.08f), new Material(Looks.Dark));
        meter.nameText = Looks.Text(rt, sign.Transform, "Name", new Vector3(0, 0, -0.06f), 0.36f, Color.White);

        var pipe = Looks.Node(rt, t, "Pipe", new Vector3(0.55f, PostHeight + 0.2f, 0.5f));
        Looks.Part(rt, pipe.Transform, "Spout", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.14f, 0.5f, 0.14f), steel);
        var puff = Looks.Node(rt, pipe.Transform, "puff", new Vector3(0, 0.4f, 0));
        Looks.Part(rt, puff.Transform, "Steam", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.3f), new Material(new Color(1, 1, 1, 0.7f)));
        // Starts disabled, so the steam stands still until the Animator is enabled.
        meter.pipeAnim = pipe.AddComponent(new Animator(anims.Pipe) { Enabled = false });

        var confetti = FighterEffects.Burst(rt, t, "Confetti", Looks.Gold, 36, 6f, SimulationSpace.World);
        confetti.Transform.LocalPosition = new Vector3(0, PostHeight + 0.5f, 0.4f);
        confetti.PlayOnAwake = true;
        confetti.SceneObject.SetActive(false);
        meter.confetti = confetti.SceneObject;
        // Behind the machine, at z = 2.2, on the far side of the post from the button, so the
        // spawn point is clear of the striker's body.
        meter.spawnPos = Looks.Node(rt, t, "SpawnPos", new Vector3(0, 0.3f, 2.2f)).Transform;
        root.AddComponent(new StatTint { meter = meter, sign = sign.Transform });
        return root;
    }

    /// <summary>A reward gate's value per stat, as a machine's template gives it.</summary>
    public static float DefaultReward(StatTypes stat) => stat switch
    {
        StatTypes.Year => 30,
        StatTypes.Income => 0.5f,
        StatTypes.CompanionLevel or StatTypes.FlyingPunch => 1,
        StatTypes.Rate => 4,
        _ => 5,
    };

    /// <summary>Colours a machine's sign by the stat it rewards, once its entry is in.</summary>
    sealed class StatTint : Behaviour
    {
        public PunchMeter? meter;
        public Transform? sign;

        protected override void Start()
        {
            // Takes the first mesh found under the sign, which is its board, and does nothing if
            // the meter or the board is absent. The stat is read once here, so a rewardType
            // changed after Start does not recolour the sign.
            if (meter == null || sign?.SceneObject.GetComponentInChildren<MeshRenderer>() is not { } board) return;
            // The board was given its own material in Meter, so the tint stays on this sign. Alpha
            // is set to 1 to keep the board opaque.
            board.Material.Color = Looks.Of(meter.rewardType) with { A = 1 };
        }
    }

    // ------------------------------------------------------------------ punch sticks

    /// <summary>
    /// A row of five sticks in a low bench. Plain, they stand up with their colliders on; whack-a-mole,
    /// they wait lowered with their colliders off. Each stick's hit point sits 1 m above its foot,
    /// so a lowered stick is out of the closest-stick choice.
    /// </summary>
    static SceneObject Sticks(Runtime rt, Transform? parent, string name, bool mole)
    {
        var root = new SceneObject(rt, name, parent);
        var t = root.Transform;
        // The two reward arrays go together by index: the coin bag at 0 has the amount 10. Add to
        // both or to neither.
        var machine = root.AddComponent(new PunchSticksBehaviour
        {
            isWahckAMole = mole,
            rewardType = StatTypes.Power,
            _rewards = [RewardTemplates.CoinBag],
            _rewardAmounts = [10],
        });
        var compound = root.AddComponent(new MultipleDamageableBehaviour { punchToClosestOne = true, takeDamageByOne = true });
        var wood = new Material(Wood) { Texture = ProceduralTextures.Wood };
        Looks.Part(rt, t, "Bench", PrimitiveShape.Box, new Vector3(0, 0.25f, 0), new Vector3(5.2f, 0.5f, 0.9f), wood);
        Looks.Part(rt, t, "Top", PrimitiveShape.Box, new Vector3(0, 0.52f, 0), new Vector3(5.3f, 0.06f, 1.0f), new Material(Looks.Dark));

        // The sticks and the compound's units are filled by the same index, which is also the
        // number passed to OnStickDie. Keep them in step with StickX.
        var sticks = new Transform?[StickX.Length];
        var units = new MultipleDamageableBehaviour.DamageableUnit[StickX.Length];
        var striped = new Material(StickRed) { Texture = ProceduralTextures.Stripes, TextureScale = new Vector2(1, 3) };
        for (int i = 0; i < StickX.Length; i++)
        {
            var holder = Looks.Node(rt, t, "Stick" + i, new Vector3(StickX[i], 0, 0));
            // The holder fixes the place across the bench, so the stick itself needs only its
            // height to go up or down. The start height matches the collider state set below.
            var stick = Looks.Node(rt, holder.Transform, "Stick", new Vector3(0, mole ? PunchSticksBehaviour.Down : PunchSticksBehaviour.Up, 0));
            // The look has its own node so that the squash deforms only the pole and knob, and
            // leaves the collider and hit point as they are.
            var look = Looks.Node(rt, stick.Transform, "Look", Vector3.Zero);
            Looks.Part(rt, look.Transform, "Pole", PrimitiveShape.Capsule, new Vector3(0, 0.95f, 0), new Vector3(0.45f, 0.75f, 0.45f), striped);
            Looks.Part(rt, look.Transform, "Knob", PrimitiveShape.Sphere, new Vector3(0, 1.55f, 0), new Vector3(0.55f), new Material(Looks.Gold));
            // Squashing widens the look by 1.35 and flattens it to 0.55 about the stick's foot:
            // the knob's centre drops from 1.55 to about 0.85.
            look.AddComponent<BlendShapeTarget>().AddShape("squash", new Vector3(1.35f, 0.55f, 1.35f));
            // A child of the stick, so it rises and sinks with it. It spans 0.5 to 1.7 above the
            // foot.
            var collider = Looks.Trigger(rt, stick.Transform, "Collider", PhysicsLayers.Damageable, new Vector3(0, 1.1f, 0), new Vector3(0.7f, 1.2f, 0.7f));
            collider.Enabled = !mole;
            var hit = Looks.Node(rt, stick.Transform, "HitPos", new Vector3(0, 1.0f, -0.3f));
            sticks[i] = stick.Transform;
            // A for loop has one variable for all its rounds, so a lambda that captured i would
            // see its final value, and each stick would report 5. The copy gives each its own
            // number, 0 to 4.
            int index = i;
            units[i] = new MultipleDamageableBehaviour.DamageableUnit { HitPos = hit.Transform, collider = collider, maxHP = 1, onDied = () => machine.OnStickDie(index) };
        }
        compound.damageableUnits = units;
        // The compound reports single sticks through onDied and the whole row through this
        // callback.
        compound.onAllDied = machine.OnDie;
        machine._sticks = sticks;

        var lampPost = Looks.Node(rt, t, "Lamp", new Vector3(2.9f, 0, 0.3f));
        Looks.Part(rt, lampPost.Transform, "Pole", PrimitiveShape.Cylinder, new Vector3(0, 1f, 0), new Vector3(0.1f, 2f, 0.1f), new Material(Looks.Dark));
        // The light has a material to itself, so the machine can recolour it through _renderer
        // without changing the pole.
        machine._renderer = Looks.Part(rt, lampPost.Transform, "Light", PrimitiveShape.Sphere, new Vector3(0, 2.1f, 0), new Vector3(0.4f), new Material(LampRed));
        var sign = Looks.Node(rt, t, "Sign", new Vector3(0, 2.4f, 0.45f));
        Looks.Part(rt, sign.Transform, "Board", PrimitiveShape.Box, Vector3.Zero, new Vector3(2.2f, 0.45f, 0.06f), new Material(Looks.Dark));
        Looks.Part(rt, t, "SignPole", PrimitiveShape.Cylinder, new Vector3(0, 1.45f, 0.5f), new Vector3(0.08f, 1.9f, 0.08f), new Material(Looks.Dark));
        machine._nameText = Looks.Text(rt, sign.Transform, "Name", new Vector3(0, 0, -0.05f), 0.32f, Color.White);
        return root;
    }

    // ------------------------------------------------------------------ relay

    /// <summary>
    /// The relay: a button on a squat base, a head beam that rises to its highest target, and three
    /// arms (one per lane) whose pipes reach toward their targets and whose gloves punch them.
    /// </summary>
    static SceneObject Relay(Runtime rt, Transform? parent, AnimatorController press)
    {
        var root = new SceneObject(rt, LevelTemplates.PunchSeperator, parent);
        var t = root.Transform;
        // One ray per arm, built from the same ArmX list, so ray i and arm i share a lane. The
        // rays start at height 1.2, the same as the arm holders, and 0.7 further forward.
        var relay = root.AddComponent(new PunchSeperatorBehaviour
        {
            rayLength = 14,
            rayPoses = ArmX.Select(x => new Vector3(x, 1.2f, 1.2f)).ToArray(),
        });
        var steel = new Material(Looks.Steel) { Texture = ProceduralTextures.Noise };
        var dark = new Material(Looks.Dark);
        Looks.Part(rt, t, "Base", PrimitiveShape.Box, new Vector3(0, 0.55f, 0.2f), new Vector3(1.4f, 1.1f, 1.0f), steel);

        var buttonHolder = Looks.Node(rt, t, "ButtonAnim", new Vector3(0, 1.0f, -0.32f));
        var button = Looks.Node(rt, buttonHolder.Transform, "button", Vector3.Zero);
        Looks.Part(rt, button.Transform, "Pad", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.7f, 0.16f, 0.7f), new Material(Looks.Loss))
            .Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        relay.buttonAnim = buttonHolder.AddComponent(new Animator(press));
        // Under the button, so it follows the press, while the trigger below stays fixed to the
        // root.
        relay.HitPos = Looks.Node(rt, button.Transform, "HitPos", new Vector3(0, 0, -0.12f)).Transform;
        relay.Collider = Looks.Trigger(rt, t, "PunchCollider", PhysicsLayers.Damageable, new Vector3(0, 0.9f, -0.2f), new Vector3(1.2f, 1.8f, 0.5f));

        // The head: raised to the highest target, so its beam stays over the arms.
        var head = Looks.Node(rt, t, "Head", Vector3.Zero);
        // Reaches 0.4 past the outer arms: 2 * 1.8 + 0.8 = 4.4. This counts on ArmX being
        // symmetric about zero with its outermost value last.
        Looks.Part(rt, head.Transform, "Beam", PrimitiveShape.Box, new Vector3(0, 0.35f, 0.3f), new Vector3(2 * ArmX[^1] + 0.8f, 0.2f, 0.3f), steel);
        Looks.Part(rt, head.Transform, "Lamp", PrimitiveShape.Sphere, new Vector3(0, 0.55f, 0.3f), new Vector3(0.3f), new Material(Looks.Gold));
        relay.headPos = head.Transform;

        relay.arms = new PunchSeperatorBehaviour.Arm[ArmX.Length];
        for (int i = 0; i < ArmX.Length; i++)
        {
            // The hand is a child of the pipe, so moving the pipe carries the glove along. The rod
            // is a sibling of the pipe, because ArmReach resizes it and the glove must not be
            // scaled with it.
            var holder = Looks.Node(rt, t, "Arm" + i, new Vector3(ArmX[i], 1.2f, 0.5f));
            Looks.Part(rt, holder.Transform, "Joint", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.35f), dark);
            var pipe = Looks.Node(rt, holder.Transform, "Pipe", new Vector3(0, 0, 0.6f));
            Looks.Part(rt, pipe.Transform, "Collar", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.26f, 0.12f, 0.26f), steel).Transform.LocalRotation = Rotations.Euler(90, 0, 0);
            var rod = Looks.Part(rt, holder.Transform, "Rod", PrimitiveShape.Cylinder, new Vector3(0, 0, 0.3f), new Vector3(0.16f, 0.3f, 0.16f), steel).Transform;
            rod.LocalRotation = Rotations.Euler(90, 0, 0);
            var hand = Looks.Node(rt, pipe.Transform, "Hand", new Vector3(0, 0, 0.3f));
            Looks.Part(rt, hand.Transform, "Glove", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.5f, 0.45f, 0.55f), new Material(Looks.Loss));
            Looks.Part(rt, hand.Transform, "Cuff", PrimitiveShape.Cylinder, new Vector3(0, 0, -0.25f), new Vector3(0.3f, 0.1f, 0.3f), new Material(Color.White))
                .Transform.LocalRotation = Rotations.Euler(90, 0, 0);
            relay.arms[i] = new PunchSeperatorBehaviour.Arm { armHolder = holder.Transform, pipe = pipe.Transform, hand = hand.Transform, defaultPunchPos = 0.2f };
            holder.AddComponent(new ArmReach { pipe = pipe.Transform, rod = rod });
        }
        return root;
    }

    /// <summary>Stretches an arm's rod from its joint to its pipe, wherever the pipe was placed.</summary>
    sealed class ArmReach : Behaviour
    {
        public Transform? pipe;
        public Transform? rod;

        protected override void Update()
        {
            // Does nothing until both ends are set, which Relay does as it adds the component.
            if (pipe == null || rod == null) return;
            // Measured in the holder's space, from the joint at its origin. The minimum of 0.05
            // keeps the rod from vanishing or turning inside out when the pipe is at the joint or
            // behind it.
            float reach = MathF.Max(0.05f, pipe.LocalPosition.Z);
            // The rod is centred on its origin, so it goes halfway: with the pipe at 0.6 it sits
            // at 0.3, the position it was built with.
            rod.LocalPosition = new Vector3(0, 0, reach / 2);
            rod.LocalScale = new Vector3(0.16f, reach / 2, 0.16f);
        }
    }

    // ------------------------------------------------------------------ planks

    /// <summary>Height of a plank's centre: its origin, where the fists aim.</summary>
    public const float PlankCentre = 0.75f;

    /// <summary>One plank: a wooden board across the middle lane on two feet, its origin at the board's centre.</summary>
    static SceneObject PlankObject(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, Plank, parent);
        // Lifts the origin to the board's centre, so everything below is placed relative to that
        // and not to the ground. The board then covers heights 0.2 to 1.3.
        root.Transform.LocalPosition = new Vector3(0, PlankCentre, 0);
        var wood = new Material(Wood) { Texture = ProceduralTextures.Wood, TextureScale = new Vector2(2, 1) };
        Looks.Part(rt, root.Transform, "Board", PrimitiveShape.Box, Vector3.Zero, new Vector3(2.4f, 1.1f, 0.14f), wood);
        Looks.Part(rt, root.Transform, "Cross", PrimitiveShape.Box, new Vector3(0, 0, -0.08f), new Vector3(2.5f, 0.12f, 0.04f), new Material(Looks.Dark))
            .Transform.LocalRotation = Rotations.Euler(0, 0, 22);
        // The feet undo the lift: 0.1 - 0.75 = -0.65 puts their centre 0.1 above the ground, so
        // they stand on it and meet the board's lower edge at 0.2.
        foreach (int side in new[] { -1, 1 })
            Looks.Part(rt, root.Transform, "Foot", PrimitiveShape.Box, new Vector3(side * 1.05f, 0.1f - PlankCentre, 0), new Vector3(0.2f, 0.2f, 0.5f), new Material(Looks.Dark));
        return root;
    }

    /// <summary>
    /// A row of planks: the first plank (the others are laid from it), the far-end marker, the
    /// compound's collider (it steps to the next plank as each breaks), and the lanes with their two walls.
    /// </summary>
    static SceneObject Planks(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.PunchingPlanks, parent);
        var t = root.Transform;
        var row = root.AddComponent(new PunchingPlanksBehaviour { length = 8, objCount = 5, plankTemplate = Plank });
        var compound = root.AddComponent(new MultipleDamageableBehaviour { takeDamageOnPlayerTouched = true });
        var planks = Looks.Node(rt, t, "Planks", Vector3.Zero);
        // The first plank is built directly and is a real object in the row, while plankTemplate
        // gives the name of the registered template.
        row.objTemplate = PlankObject(rt, planks.Transform).Transform;
        // Placed from row.length, so the row must be created first and the marker matches the
        // default length of 8.
        row.endBone = Looks.Node(rt, t, "End", new Vector3(0, 0, row.length)).Transform;
        compound.Collider = Looks.Trigger(rt, t, "PunchCollider", PhysicsLayers.Damageable, new Vector3(0, 0.75f, 0), new Vector3(2.4f, 1.5f, 0.4f));

        var lanes = Looks.Node(rt, t, "Lanes", Vector3.Zero);
        // Three sections need two walls between them, so seperatorWidths has one entry fewer than
        // sections. Keep that difference when adding a lane.
        row.seperator = lanes.AddComponent(new SwerveSeperator
        {
            sections = [new(), new(), new()],
            seperatorWidths = [0.12f, 0.12f],
            minSectionWidth = 0.5f,
        });
        // Added to the lanes node, so the walls it makes become children of that node.
        lanes.AddComponent(new LaneWalls { row = row });
        return root;
    }

    /// <summary>Lays a low wall along the row at each of the separator's wall centres, once the row is built.</summary>
    sealed class LaneWalls : Behaviour
    {
        public PunchingPlanksBehaviour? row;

        protected override void Start()
        {
            // Without a separator, or with no walls in it, the row stays open.
            if (row?.seperator is not { } lanes || lanes.seperatorCount <= 0) return;
            // One material is shared by the walls. The stripes repeat once per two units of
            // length, so a row of 8 shows 4 repeats and their size does not depend on the length.
            var material = new Material(new Color(0.95f, 0.95f, 0.98f)) { Texture = ProceduralTextures.Stripes, TextureScale = new Vector2(1, row.length / 2) };
            // Bounded by both the count and the array's length, so a count larger than the
            // positions on hand cannot run past the end.
            for (int i = 0; i < lanes.seperatorCount && i < lanes.seperatorPositions.Length; i++)
            {
                // The middle of the row in world space: a row at z = 10 with length 8, facing
                // along +z, gives z = 14.
                var at = row.Transform.Position + row.Transform.Forward * (row.length / 2);
                // One unit longer than the row, so a wall centred on it stands out by half a unit
                // at each end.
                var wall = Looks.Part(Runtime, Transform, "Wall", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.24f, 0.6f, row.length + 1), material).Transform;
                // Set as a world position, so the separator's X is used as it is, whatever the
                // parent's place. The height 0.3 is half the wall's 0.6, which rests it on y = 0.
                wall.Position = new Vector3(lanes.seperatorPositions[i].X, 0.3f, at.Z);
            }
        }
    }
}
