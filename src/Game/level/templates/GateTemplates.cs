using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// Stat gates: a white frame holding a tall translucent panel in the stat's colour (red for a
/// negative value, grey while blocked), the value in big text over the stat name and the
/// per-punch step. The filler gate shows a fill bar in a grey panel instead.
/// </summary>
public static class GateTemplates
{
    /// <summary>A gate with a fill bar (fire-punch gates, or any gate that fills up).</summary>
    public const string FillerDoor = "Door.Filler";

    public const float Width = 2.3f, Height = 2.9f;

    public static void Register(Runtime rt)
    {
        rt.Templates.Register(LevelTemplates.Door, p => Build(rt, p, LevelTemplates.Door, filler: false).SceneObject);
        rt.Templates.Register(FillerDoor, p => Build(rt, p, FillerDoor, filler: true).SceneObject);
    }

    /// <summary>A gate whose root stands on the ground; its panel faces the runner.</summary>
    public static DoorBehaviour Build(Runtime rt, Transform? parent, string name, bool filler)
    {
        var root = new SceneObject(rt, name, parent);
        var t = root.Transform;
        // Income by default: a money gate keeps its own cap and step (only Rate, Year, Range and the
        // companion and flying-punch kinds fix theirs), so an author who only marks it as money gets that.
        var gate = new DoorBehaviour
        {
            type = StatTypes.Income,
            maxDistance = 30,
            minDistance = 4,
            maxTexOffset = new Vector2(1, 1),
            minTexOffset = new Vector2(1, 3),
        };
        root.AddComponent(gate);

        var frame = new Material(Looks.Frame);
        float half = Width / 2 + 0.08f;
        Looks.Part(rt, t, "PostL", PrimitiveShape.Box, new Vector3(-half, Height / 2 + 0.1f, 0), new Vector3(0.16f, Height + 0.2f, 0.2f), frame);
        Looks.Part(rt, t, "PostR", PrimitiveShape.Box, new Vector3(half, Height / 2 + 0.1f, 0), new Vector3(0.16f, Height + 0.2f, 0.2f), frame);
        Looks.Part(rt, t, "Top", PrimitiveShape.Box, new Vector3(0, Height + 0.2f, 0), new Vector3(2 * half + 0.16f, 0.18f, 0.22f), frame);

        var panelCentre = new Vector3(0, Height / 2 + 0.1f, 0);
        var panelSize = new Vector3(Width, Height, 0.06f);
        gate.positive = Panel(rt, t, "Positive", panelCentre, panelSize, Looks.Of(StatTypes.Rate));
        gate.negative = Panel(rt, t, "Negative", panelCentre, panelSize, Looks.Loss);
        gate.disabled = Panel(rt, t, "Disabled", panelCentre, panelSize, Looks.Blocked);
        gate.mesh = gate.positive.GetComponent<MeshRenderer>();

        if (filler)
        {
            // Pivot at the bottom, so the bar grows upward as it scales.
            var bar = Looks.Node(rt, t, "Filler", new Vector3(0, 0.12f, -0.05f));
            Looks.Part(rt, bar.Transform, "Bar", PrimitiveShape.Box, new Vector3(0, (Height - 0.05f) / 2, 0), new Vector3(Width - 0.14f, Height - 0.05f, 0.05f),
                new Material(Looks.Of(StatTypes.Rate) with { A = 0.9f }));
            bar.Transform.LocalScale = new Vector3(1, 0, 1);
            gate.filler = bar.Transform;
        }

        gate.nameText = Looks.Text(rt, t, "Name", new Vector3(0, Height - 0.35f, -0.12f), 0.42f, Color.White);
        gate.amountText = Looks.Text(rt, t, "Amount", new Vector3(0, Height / 2 + 0.35f, -0.12f), 0.85f, Color.White);
        gate.offsetText = Looks.Text(rt, t, "Step", new Vector3(0, 0.65f, -0.12f), 0.42f, Color.White);

        gate.layoutIcons = [Icons(rt, t, "IconMulti", 3), Icons(rt, t, "IconSingle", 1)];

        var hit = Looks.Node(rt, t, "HitPos", new Vector3(0, 1.45f, -0.1f));
        gate.HitPos = hit.Transform;
        gate.hitFX = FighterEffects.Burst(rt, hit.Transform, "HitFx", Color.White, 10, 4f, SimulationSpace.World);
        var colliderSize = new Vector3(Width, Height, 0.3f);
        gate.Collider = Looks.Trigger(rt, t, "PunchCollider", PhysicsLayers.Damageable, panelCentre, colliderSize);
        gate.doorCollider = Looks.Trigger(rt, t, "DoorCollider", PhysicsLayers.Door, panelCentre, colliderSize);

        root.AddComponent(new GateLook { gate = gate });
        return gate;
    }

    static SceneObject Panel(Runtime rt, Transform parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        var material = new Material(color with { A = 0.55f }) { Texture = ProceduralTextures.Stripes };
        return Looks.Part(rt, parent, name, PrimitiveShape.Box, centre, size, material).SceneObject;
    }

    /// <summary>Little blue heads over the panel: the companion gate's layout icons.</summary>
    static SceneObject Icons(Runtime rt, Transform parent, string name, int heads)
    {
        var icons = Looks.Node(rt, parent, name, new Vector3(0, Height + 0.55f, 0));
        var blue = new Material(Looks.Of(StatTypes.CompanionLevel));
        for (int i = 0; i < heads; i++)
            Looks.Part(rt, icons.Transform, "Head" + i, PrimitiveShape.Sphere, new Vector3((i - (heads - 1) / 2f) * 0.45f, 0, 0), new Vector3(0.38f), blue);
        icons.SetActive(false);
        return icons;
    }

    /// <summary>Paints a gate by its kind once its record is in, and keeps the value text green for gains and red for losses.</summary>
    sealed class GateLook : Behaviour
    {
        public DoorBehaviour? gate;

        protected override void Start()
        {
            if (gate == null) return;
            var colour = gate.isMoneyDoor ? Looks.Gold : gate.isFirePunchDoor ? Looks.Fire : gate.isPunchSizeDoor ? Looks.FistSize : Looks.Of(gate.type);
            Tint(gate.positive, colour with { A = 0.55f });
            if (gate.filler != null)
            {
                Tint(gate.filler.SceneObject, colour with { A = 0.9f });
                gate.filler.LocalScale = new Vector3(1, gate.FillShare, 1);
            }
            gate.onTakeDamage += PaintValue;
            PaintValue();
        }

        void PaintValue()
        {
            if (gate?.amountText is not { } text) return;
            text.Color = gate.value > 0 ? Looks.GainText : gate.value < 0 ? Looks.LossText : Color.White;
        }

        static void Tint(SceneObject? look, Color colour)
        {
            if (look?.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } r) r.Material.Color = colour;
        }
    }
}
