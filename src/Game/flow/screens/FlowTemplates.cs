/*
 * Registers factories under string keys in the runtime's template registry, for four styles of
 * floating world text and two kinds of coin. Register binds each key to a lambda that captures the
 * runtime and calls Text or Coin, which build a new object under the given parent. Messages
 * describes the same text kinds to the message system through the same keys, so Register has to
 * run before a text key is looked up.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Game.Flow.Screens;

/// <summary>The level flow's object templates: floating texts and coins.</summary>
public static class FlowTemplates
{
    /// <summary>
    /// Used both in Register and in Messages; sharing the constant keeps the two in step.
    /// </summary>
    public const string DamageText = "FloatingText.Damage";
    public const string InfoText = "FloatingText.Info";
    public const string IncomeText = "FloatingText.Income";
    public const string StackText = "FloatingText.Stack";
    /// <summary>A physical coin of a burst: a spinning gold disc with a rigid body.</summary>
    public const string PhysicalCoin = "Coin.Physical";
    /// <summary>A collectible coin of a level: a gold disc the runner picks up.</summary>
    public const string CollectibleCoin = "Coin.Collectible";

    public static readonly Color CoinGold = new(1f, 0.8f, 0.2f);

    /// <summary>
    /// Each lambda keeps this runtime, so the objects it builds belong to it.
    /// </summary>
    public static void Register(Runtime rt)
    {
        rt.Templates.Register(DamageText, parent => Text(rt, parent, "Damage text", 0.55f, Color.White, 0.07f, Color.Black));
        // The fill colour repeats that of the Info entry in Messages, as with the other text
        // kinds; change both together.
        rt.Templates.Register(InfoText, parent => Text(rt, parent, "Info text", 0.7f, new Color(0.3f, 1f, 0.45f), 0.07f, new Color(0f, 0.25f, 0.05f)));
        rt.Templates.Register(IncomeText, parent => Text(rt, parent, "Income text", 0.7f, CoinGold, 0.07f, new Color(0.35f, 0.2f, 0f)));
        rt.Templates.Register(StackText, parent => Text(rt, parent, "Stack text", 0.5f, Color.White, 0.06f, Color.Black));
        rt.Templates.Register(PhysicalCoin, parent => Coin(rt, parent, physical: true));
        rt.Templates.Register(CollectibleCoin, parent => Coin(rt, parent, physical: false));
    }

    /// <summary>The scene's floating-text kinds: damage numbers rise and shake, stat gains and income rise and drift.</summary>
    public static Message[] Messages() =>
    [
        new() { type = Message.Type.Damage, text = DamageText, color = Color.White, duration = 0.7f, randomizeMove = true, doesShake = false },
        new() { type = Message.Type.Info, text = InfoText, color = new Color(0.3f, 1f, 0.45f), duration = 1f },
        new() { type = Message.Type.Income, text = IncomeText, color = CoinGold, duration = 0.9f, icon = Knockforge.Engine.UI.Sprite.FromTexture(ProceduralTextures.Coin, new Vector2(64f)) },
        new() { type = Message.Type.Stack, text = StackText, color = Color.White, duration = 0.8f, stackOffset = 0.6f },
    ];

    /// <summary>
    /// Sets only the style; the string to show is left unset for the code that uses the object.
    /// </summary>
    static SceneObject Text(Runtime rt, Transform? parent, string name, float size, Color color, float outline, Color outlineColor)
    {
        var obj = new SceneObject(rt, name, parent);
        var text = obj.AddComponent<WorldText>();
        text.FontSize = size;
        text.Color = color;
        text.OutlineWidth = outline;
        text.OutlineColor = outlineColor;
        return obj;
    }

    static SceneObject Coin(Runtime rt, Transform? parent, bool physical)
    {
        var obj = new SceneObject(rt, physical ? "Coin" : "Collectible coin", parent);
        // Equal X and Z keep the cylinder round, while Y at a fifth of them flattens it into a
        // disc.
        obj.Transform.LocalScale = new Vector3(0.6f, 0.12f, 0.6f);
        // Tips the cylinder's axis from vertical to horizontal, so the coin stands on its edge.
        obj.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        obj.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Material = new Material(CoinGold) });
        if (physical)
        {
            obj.AddComponent<SphereCollider>().Radius = 0.5f;
            obj.AddComponent<Rigidbody>().Mass = 0.2f;
            // A physical coin is returned inactive, so its user must activate it; the collectible
            // one stays active.
            obj.SetActive(false);
        }
        else
        {
            var trigger = obj.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.8f;
            // The pickup gets the same trigger collider that was just added to this object.
            obj.AddComponent(new Currency3D { type = CurrencyTypes.Coins, amount = 1, coll = trigger });
            obj.AddComponent(new Spin { degreesPerSecond = 180f });
        }
        return obj;
    }

    /// <summary>Turns a coin about the world's up axis.</summary>
    sealed class Spin : Behaviour
    {
        public float degreesPerSecond;
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of frame rate: 180 degrees per
        /// second over 0.02 s gives 3.6 degrees. World space matters because the coin is tipped
        /// over, and turning about its own Y axis would only roll the disc in place.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Runtime.Time.DeltaTime, 0f), worldSpace: true);
    }
}
