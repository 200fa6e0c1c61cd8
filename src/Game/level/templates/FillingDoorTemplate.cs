using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// The filling door: three blocked Year gates side by side in a frame, a curtain over them that
/// draws back from the left as the door fills, and on the right of the road a conveyor that carries
/// the thrown balls into a pipe and a glass tank whose liquid and marker show the fill. Three
/// upgrade parts (steel, gold, candy) change the sign on top and the curtain.
/// </summary>
public static class FillingDoorTemplate
{
    /// <summary>Where the walkway runs, off the right edge of the road.</summary>
    public const float WalkwayX = 4.5f;

    /// <summary>Length of the conveyor behind the door; balls broken farther back fly to its line and ride from there.</summary>
    /// <remarks>The first holder stands 32 to 38 m before the door, so a runner of base stats sees a unit open in time to steer to it.</remarks>
    public const float WalkwayLength = 40f;

    const float UnitSpacing = 2.35f, FrameX = 3.65f, FrameHeight = 4.1f;
    const float MarkerLow = 0.9f, MarkerHigh = 3.7f;

    public static void Register(Runtime rt)
    {
        var pipe = PipeAnimations();
        var tank = TankAnimations();
        rt.Templates.Register(LevelTemplates.FillingDoor, p => Build(rt, p, pipe, tank));
    }

    static SceneObject Build(Runtime rt, Transform? parent, AnimatorController pipeController, AnimatorController tankController)
    {
        var root = new SceneObject(rt, LevelTemplates.FillingDoor, parent);
        var t = root.Transform;
        // Fast enough that a ball broken by a runner of base stats at a holder 34 m before the door
        // opens a unit while the runner is still more than a second away.
        var door = root.AddComponent(new FillingDoor { walkwaySpeed = 24, walkwayTextureSpeed = 16, fillStep = 1, maxFill = 6 });

        // Parts first: each brings its own curtain.
        var parts = new SceneObject?[3];
        parts[0] = Part(rt, t, 0, Looks.Steel, new Color(0.2f, 0.28f, 0.5f));
        parts[1] = Part(rt, t, 1, Looks.Gold, new Color(0.45f, 0.2f, 0.55f));
        parts[2] = Part(rt, t, 2, new Color(1f, 0.45f, 0.75f), new Color(0.15f, 0.55f, 0.6f));
        door.upgradeParts = parts;

        var units = new FillingDoor.DoorUnit[3];
        var gates = new DoorBehaviour[3];
        for (int i = 0; i < units.Length; i++)
        {
            var gate = GateTemplates.Build(rt, t, "Unit" + i, filler: false);
            gate.Transform.LocalPosition = new Vector3((i - 1) * UnitSpacing, 0, 0);
            (gate.type, gate.value, gate.baseValue, gate.hasBlocked) = (StatTypes.Year, door.doorBaseValues[i], door.doorBaseValues[i], true);
            gates[i] = gate;
            units[i] = new FillingDoor.DoorUnit { door = gate };
        }
        // Only one unit can be taken.
        for (int i = 0; i < gates.Length; i++) gates[i].neighbourDoors = gates.Where((_, j) => j != i).ToArray<DoorBehaviour?>();
        door.doors = units;

        var frame = new Material(Looks.Frame);
        Looks.Part(rt, t, "PillarL", PrimitiveShape.Box, new Vector3(-FrameX, FrameHeight / 2, 0), new Vector3(0.35f, FrameHeight, 0.5f), frame);
        Looks.Part(rt, t, "PillarR", PrimitiveShape.Box, new Vector3(FrameX, FrameHeight / 2, 0), new Vector3(0.35f, FrameHeight, 0.5f), frame);
        Looks.Part(rt, t, "Beam", PrimitiveShape.Box, new Vector3(0, FrameHeight, 0), new Vector3(2 * FrameX + 0.35f, 0.35f, 0.55f), frame);

        Walkway(rt, t, door);
        Pipe(rt, t, door, pipeController);
        Tank(rt, t, door, tankController);
        return root;
    }

    /// <summary>An upgrade part: the sign on the beam and the curtain over the units.</summary>
    static SceneObject Part(Runtime rt, Transform parent, int index, Color sign, Color curtainColour)
    {
        var part = Looks.Node(rt, parent, "Look" + index, Vector3.Zero);
        var pt = part.Transform;
        Looks.Part(rt, pt, "Sign", PrimitiveShape.Box, new Vector3(0, FrameHeight + 0.55f, 0), new Vector3(3.2f + 0.6f * index, 0.75f, 0.3f), sign);
        for (int s = 0; s < index; s++)
            Looks.Part(rt, pt, "Star" + s, PrimitiveShape.Sphere, new Vector3((s - (index - 1) / 2f) * 1.1f, FrameHeight + 1.15f, 0), new Vector3(0.35f), Looks.Gold);

        // The curtain covers the three units; opened fully it has drawn back to the right edge.
        var curtain = Looks.Part(rt, pt, "Curtain", PrimitiveShape.Box, new Vector3(0, 1.6f, -0.3f), new Vector3(2 * FrameX - 0.35f, 3.05f, 0.04f),
            new Material(curtainColour with { A = 0.6f }) { Texture = ProceduralTextures.Stripes, TextureScale = new Vector2(8, 1) });
        curtain.SceneObject.AddComponent<BlendShapeTarget>()
            .AddShape("open", scaleAtFull: new Vector3(0.001f, 1, 1), offsetAtFull: new Vector3(FrameX - 0.2f, 0, 0));
        part.SetActive(index == 0);
        return part;
    }

    /// <summary>The conveyor off the right edge of the road; the walkway node is its far end, at the pipe.</summary>
    static void Walkway(Runtime rt, Transform parent, FillingDoor door)
    {
        var belt = new Material(new Color(0.3f, 0.32f, 0.38f)) { Texture = ProceduralTextures.Arrows, TextureScale = new Vector2(1, WalkwayLength / 1.5f) };
        var beltRenderer = Looks.Part(rt, parent, "Belt", PrimitiveShape.Box, new Vector3(WalkwayX, 0.85f, -WalkwayLength / 2 - 0.8f), new Vector3(1.1f, 0.12f, WalkwayLength), belt);
        // The belt draws its first slot; the scrolling second slot is the same material.
        beltRenderer.Materials = [belt, belt];
        door.movingWalkwayMesh = [beltRenderer];
        var rail = new Material(Looks.Steel);
        Looks.Part(rt, parent, "RailL", PrimitiveShape.Box, new Vector3(WalkwayX - 0.6f, 0.95f, -WalkwayLength / 2 - 0.8f), new Vector3(0.08f, 0.25f, WalkwayLength), rail);
        Looks.Part(rt, parent, "RailR", PrimitiveShape.Box, new Vector3(WalkwayX + 0.6f, 0.95f, -WalkwayLength / 2 - 0.8f), new Vector3(0.08f, 0.25f, WalkwayLength), rail);
        for (float z = -WalkwayLength; z < 0; z += 5.5f)
            Looks.Part(rt, parent, "Leg", PrimitiveShape.Box, new Vector3(WalkwayX, 0.4f, z), new Vector3(0.15f, 0.8f, 0.15f), rail);
        door.movingWalkway = Looks.Node(rt, parent, "Walkway", new Vector3(WalkwayX, 1.2f, -0.8f)).Transform;
    }

    static void Pipe(Runtime rt, Transform parent, FillingDoor door, AnimatorController controller)
    {
        var holder = Looks.Node(rt, parent, "PipeAnim", new Vector3(WalkwayX, 1.25f, -0.45f));
        var mouth = Looks.Node(rt, holder.Transform, "pipe", Vector3.Zero);
        Looks.Part(rt, mouth.Transform, "Mouth", PrimitiveShape.Box, Vector3.Zero, new Vector3(1.2f, 0.9f, 0.5f), new Material(Looks.Steel));
        Looks.Part(rt, mouth.Transform, "Hole", PrimitiveShape.Box, new Vector3(0, 0, -0.26f), new Vector3(0.8f, 0.6f, 0.02f), new Material(Looks.Dark));
        door.pipeAnim = holder.AddComponent(new Animator(controller));
    }

    /// <summary>The glass tank on the right pillar: liquid by the door's blend, the fill marker, and the first ball on top.</summary>
    static void Tank(Runtime rt, Transform parent, FillingDoor door, AnimatorController controller)
    {
        var holder = Looks.Node(rt, parent, "TankAnim", new Vector3(WalkwayX, 0, 0.35f));
        var tank = Looks.Node(rt, holder.Transform, "tank", Vector3.Zero).Transform;
        Looks.Part(rt, tank, "Glass", PrimitiveShape.Cylinder, new Vector3(0, 2.3f, 0), new Vector3(0.9f, 3.2f, 0.9f), new Material(new Color(0.75f, 0.9f, 1f, 0.35f)));
        Looks.Part(rt, tank, "Base", PrimitiveShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(1.1f, 0.7f, 1.1f), new Material(Looks.Steel));
        var liquid = Looks.Node(rt, tank, "liquid", new Vector3(0, 0.75f, 0));
        Looks.Part(rt, liquid.Transform, "Liquid", PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.75f, 1, 0.75f), new Material(new Color(0.3f, 0.75f, 1f, 0.8f)));
        liquid.Transform.LocalScale = new Vector3(1, 0.02f, 1);
        door.doorAnim = holder.AddComponent(new Animator(controller));

        var gauge = Looks.Node(rt, parent, "Gauge", new Vector3(WalkwayX, 0, 0.35f - 0.5f));
        var marker = Looks.Part(rt, gauge.Transform, "Marker", PrimitiveShape.Box, new Vector3(0, MarkerLow, 0), new Vector3(1.05f, 0.1f, 0.1f), new Material(Looks.Gold));
        door.bone = marker.Transform;
        (door.minBonePos, door.maxBonePos) = (MarkerLow, MarkerHigh);
        door.ballMesh = Looks.Part(rt, parent, "TopBall", PrimitiveShape.Sphere, new Vector3(WalkwayX, 4.25f, 0.35f), new Vector3(0.6f), new Material(Looks.Blocked));
    }

    static AnimatorController PipeAnimations()
    {
        var c = new AnimatorController("FillingDoorPipe");
        c.AddTrigger("pop");
        AddPop(c.BaseLayer, Pulse("pipePop", "pipe", 1.25f, 0.25f));
        return c;
    }

    static AnimatorController TankAnimations()
    {
        var c = new AnimatorController("FillingDoorTank");
        c.AddFloat("Blend").AddTrigger("pop");
        var fill = c.BaseLayer.AddBlend1D("fill", "Blend",
            (0f, Level("empty", 0.02f)),
            (1f, Level("full", 2.95f)));
        c.BaseLayer.DefaultState = fill;
        AddPop(c.AddLayer("Pop", 1f), Pulse("tankPop", "tank", 1.1f, 0.3f));
        return c;
    }

    /// <summary>A resting state and a pulse that "pop" plays (again from the start when it comes during one).</summary>
    static void AddPop(AnimatorLayer layer, AnimationClip pulse)
    {
        var rest = layer.AddState("rest");
        var pop = layer.AddState("pop", pulse);
        layer.DefaultState = rest;
        layer.AddAnyStateTransition(pop).If("pop").ToSelf().WithDuration(0.02f);
        pop.AddTransition(rest).AtExitTime(1f).WithDuration(0.05f);
    }

    static AnimationClip Level(string name, float height) =>
        new AnimationClip(name, 0.1f, loop: true).Scale("liquid", (0f, new Vector3(1, height, 1)), (0.1f, new Vector3(1, height, 1)));

    static AnimationClip Pulse(string name, string bone, float peak, float length) =>
        new AnimationClip(name, length).Scale(bone, (0f, Vector3.One), (length * 0.4f, new Vector3(peak)), (length, Vector3.One));
}
