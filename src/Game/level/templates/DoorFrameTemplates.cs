using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// The frames around stat gates: the resizable door (two steel posts that swing apart, or together,
/// one step per punch on its gate, with a banner that widens with them), the double door (a frame
/// with a punch pad between two panels that widen with its steps) and the turntable that carries
/// gates round its centre.
/// </summary>
public static class DoorFrameTemplates
{
    /// <summary>Half widths of the resizable door's template: narrow and wide.</summary>
    public const float NarrowHalf = 0.8f, WideHalf = 2.4f;

    /// <summary>Where the double door's panels stand either side of its pad.</summary>
    public const float PanelX = 1.75f;

    /// <summary>Radius of the turntable's slots.</summary>
    public const float SlotRadius = 2.2f;

    const float PostHeight = GateTemplates.Height + 0.3f;

    static readonly Color Grow = new(0.35f, 0.9f, 0.45f);
    static readonly Color Shrink = new(1f, 0.35f, 0.3f);
    static readonly Color Banner = new(0.15f, 0.18f, 0.26f, 0.85f);

    public static void Register(Runtime rt)
    {
        rt.Templates.Register(LevelTemplates.ResizableDoor, p => Resizable(rt, p));
        rt.Templates.Register(LevelTemplates.MultipleResizableDoor, p => Double(rt, p));
        rt.Templates.Register(LevelTemplates.RevolvingDoor, p => Turntable(rt, p));
    }

    // ------------------------------------------------------------------ resizable door

    static SceneObject Resizable(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.ResizableDoor, parent);
        var t = root.Transform;
        var door = root.AddComponent(new ResizableDoor { minRange = NarrowHalf, maxRange = WideHalf, maxHP = 4, isExpand = true });

        var gate = GateTemplates.Build(rt, t, "Gate", filler: false);
        door.door = gate;
        // The gate's own fixed frame gives way to the door's moving posts; its panels and colliders
        // stretch with the door's width (unit width, scaled to 2w).
        foreach (var name in new[] { "PostL", "PostR", "Top" })
            gate.Transform.Find(name)?.SceneObject.SetActive(false);
        var colliders = new List<Collider?>();
        foreach (var c in new[] { gate.Collider, gate.doorCollider })
        {
            if (c is not BoxCollider box) continue;
            box.Size = box.Size with { X = 1 };
            colliders.Add(box);
        }
        if (gate.Collider != null)
            foreach (var look in new[] { gate.positive, gate.negative, gate.disabled })
            {
                if (look == null) continue;
                look.Transform.SetParent(gate.Collider.Transform, false);
                look.Transform.LocalPosition = Vector3.Zero;
                look.Transform.LocalScale = look.Transform.LocalScale with { X = 1 };
            }
        door.colliders = colliders.ToArray();
        gate.onTakeDamage += door.ChangeSize;

        var steel = new Material(Looks.Steel) { Texture = ProceduralTextures.Noise };
        door.rightBone = Edge(rt, t, "Right", 1, steel);
        door.leftBone = Edge(rt, t, "Left", -1, steel);

        door.expand = Arrows(rt, t, "Expand", outward: true, Grow);
        door.shrink = Arrows(rt, t, "Shrink", outward: false, Shrink);
        door.textUnits =
        [
            Label(rt, door.expand.Transform, "WIDEN IT!", Grow),
            Label(rt, door.shrink.Transform, "IT SHRINKS!", Shrink),
        ];
        return root;
    }

    /// <summary>A post with a stub of the top beam reaching inward; the banner spans the gap between the stubs.</summary>
    static Transform Edge(Runtime rt, Transform parent, string name, int side, Material steel)
    {
        var bone = Looks.Node(rt, parent, name, new Vector3(side * NarrowHalf, 0, 0));
        Looks.Part(rt, bone.Transform, "Post", PrimitiveShape.Box, new Vector3(0, PostHeight / 2, 0), new Vector3(0.22f, PostHeight, 0.3f), steel);
        Looks.Part(rt, bone.Transform, "Cap", PrimitiveShape.Sphere, new Vector3(0, PostHeight + 0.12f, 0), new Vector3(0.34f), new Material(Looks.Gold));
        Looks.Part(rt, bone.Transform, "Beam", PrimitiveShape.Box, new Vector3(-side * NarrowHalf / 2, PostHeight - 0.1f, 0), new Vector3(NarrowHalf, 0.18f, 0.24f), steel);
        Looks.Part(rt, bone.Transform, "Foot", PrimitiveShape.Box, new Vector3(0, 0.06f, 0), new Vector3(0.5f, 0.12f, 0.6f), new Material(Looks.Dark));
        return bone.Transform;
    }

    /// <summary>Chevrons at the foot of the door: pointing out for a door that widens, in for one that narrows.</summary>
    static SceneObject Arrows(Runtime rt, Transform parent, string name, bool outward, Color color)
    {
        var obj = Looks.Node(rt, parent, name, Vector3.Zero);
        var material = new Material(color);
        for (int side = -1; side <= 1; side += 2)
        {
            float pointing = outward ? side : -side;
            Looks.Part(rt, obj.Transform, "Arrow", PrimitiveShape.Cone, new Vector3(side * 0.55f, 0.2f, -0.35f), new Vector3(0.3f, 0.45f, 0.12f), material)
                .Transform.LocalRotation = Rotations.Euler(0, 0, -90 * pointing);
        }
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A banner over the beam whose width follows the door.</summary>
    static ResizableDoor.TextUnit Label(Runtime rt, Transform parent, string text, Color color)
    {
        const float Scale = 0.01f;
        var canvasObj = Looks.Node(rt, parent, "Banner", new Vector3(0, PostHeight + 0.45f, -0.05f));
        canvasObj.Transform.LocalScale = new Vector3(Scale);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        canvas.RectTransform.SizeDelta = new Vector2(2 * WideHalf / Scale, 48);
        var image = UIFactory.CreateImage(canvasObj, Banner, new Vector2(2 * NarrowHalf / Scale, 44), "Plate");
        image.CornerRadius = 12;
        var label = UIFactory.CreateText(image, text, 30, "Text");
        label.Color = color;
        label.Bold = true;
        return new ResizableDoor.TextUnit { text = image.RectTransform, minWidth = 2 * NarrowHalf / Scale, maxWidth = 2 * WideHalf / Scale };
    }

    // ------------------------------------------------------------------ double door

    static SceneObject Double(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.MultipleResizableDoor, parent);
        var t = root.Transform;
        var frame = root.AddComponent(new MultipleResizableDoorBehaviour { maxHP = 10, isExpand = true });
        var steel = new Material(Looks.Steel) { Texture = ProceduralTextures.Noise };
        var dark = new Material(Looks.Dark);

        // The frame: outer posts, a top beam, and the pad in the middle that takes the punches.
        float outer = PanelX + GateTemplates.Width / 2 + 0.2f;
        foreach (int side in new[] { -1, 1 })
            Looks.Part(rt, t, "Post", PrimitiveShape.Box, new Vector3(side * outer, PostHeight / 2, 0), new Vector3(0.24f, PostHeight, 0.32f), steel);
        Looks.Part(rt, t, "Beam", PrimitiveShape.Box, new Vector3(0, PostHeight, 0), new Vector3(2 * outer + 0.24f, 0.24f, 0.34f), steel);
        Looks.Part(rt, t, "Pillar", PrimitiveShape.Box, new Vector3(0, PostHeight / 2, 0), new Vector3(0.7f, PostHeight, 0.4f), steel);
        var pad = Looks.Node(rt, t, "Pad", new Vector3(0, 1.3f, -0.25f));
        Looks.Part(rt, pad.Transform, "Cushion", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.6f, 0.9f, 0.2f), new Material(Looks.Loss) { Texture = ProceduralTextures.Stripes });
        Looks.Part(rt, pad.Transform, "Rim", PrimitiveShape.Box, new Vector3(0, 0, 0.05f), new Vector3(0.7f, 1f, 0.12f), dark);
        frame.HitPos = Looks.Node(rt, pad.Transform, "HitPos", new Vector3(0, 0, -0.12f)).Transform;
        frame.Collider = Looks.Trigger(rt, t, "PunchCollider", PhysicsLayers.Damageable, new Vector3(0, PostHeight / 2, -0.1f), new Vector3(0.9f, PostHeight, 0.5f));

        var panels = new Transform?[2];
        var gates = new DoorBehaviour?[2];
        for (int i = 0; i < 2; i++)
        {
            var gate = GateTemplates.Build(rt, t, "Panel" + i, filler: false);
            gate.Transform.LocalPosition = new Vector3(i == 0 ? -PanelX : PanelX, 0, 0);
            panels[i] = gate.Transform;
            gates[i] = gate;
        }
        frame.doors = panels;
        frame.doorBehaviours = gates;
        return root;
    }

    // ------------------------------------------------------------------ turntable

    static SceneObject Turntable(Runtime rt, Transform? parent)
    {
        var root = new SceneObject(rt, LevelTemplates.RevolvingDoor, parent);
        var t = root.Transform;
        var table = root.AddComponent(new RevolvingDoorBehaviour { turnSpeed = 40 });
        var steel = new Material(Looks.Steel) { Texture = ProceduralTextures.Noise };
        Looks.Part(rt, t, "Base", PrimitiveShape.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(1.6f, 0.1f, 1.6f), new Material(Looks.Dark));

        Looks.Part(rt, t, "Hub", PrimitiveShape.Cylinder, new Vector3(0, 1.8f, 0), new Vector3(0.45f, 3.6f, 0.45f), steel);
        Looks.Part(rt, t, "Crown", PrimitiveShape.Sphere, new Vector3(0, 3.7f, 0), new Vector3(0.6f), new Material(Looks.Gold));
        // The turner holds only its slots; the arm over them turns with it.
        var turner = Looks.Node(rt, t, "Turner", Vector3.Zero);
        var arm = Looks.Node(rt, t, "ArmLook", Vector3.Zero);
        Looks.Part(rt, arm.Transform, "Arm", PrimitiveShape.Box, new Vector3(0, 3.4f, 0), new Vector3(2 * SlotRadius, 0.16f, 0.16f), steel);
        arm.AddComponent(new FollowTurn { turner = turner.Transform });
        var slots = new Transform?[2];
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = new SceneObject(rt, RevolvingDoorSerializerSlot, turner.Transform);
            slot.Transform.LocalPosition = new Vector3(i == 0 ? -SlotRadius : SlotRadius, 0, 0);
            slots[i] = slot.Transform;
        }
        table.rotateObject = turner.Transform;
        table.doors = slots;
        table.rotateAccordingToPosition = [true, true];
        return root;
    }

    const string RevolvingDoorSerializerSlot = Serializers.RevolvingDoorSerializer.SlotName;

    /// <summary>Keeps a look turned with the turntable.</summary>
    sealed class FollowTurn : Behaviour
    {
        public Transform? turner;

        protected override void AfterAnimation()
        {
            if (turner != null) Transform.Rotation = turner.Rotation;
        }
    }
}
