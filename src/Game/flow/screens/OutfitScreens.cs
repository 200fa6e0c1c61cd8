using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;
using Newtonsoft.Json.Linq;
using static Knockforge.Game.Flow.Screens.UIBuild;

namespace Knockforge.Game.Flow.Screens;

/// <summary>The glyph (a letter or symbol) drawn over an icon sprite's shape: the icons are drawn in code.</summary>
public static class IconGlyphs
{
    static readonly ConditionalWeakTable<Sprite, string> Glyphs = new();

    public static void Set(Sprite sprite, string glyph) => Glyphs.AddOrUpdate(sprite, glyph);

    public static string Of(Sprite? sprite) => sprite != null && Glyphs.TryGetValue(sprite, out var g) ? g : "";
}

/// <summary>One authored outfit: its name, fill count, three bonuses, icon and the primitives it puts on one bone of the rig.</summary>
public sealed record OutfitData(string Name, int FillCount, ClothManager.ClothStat[] Stats, Color Color, string Glyph, string Bone, OutfitPart[] Parts);

public sealed record OutfitPart(PrimitiveShape Shape, Vector3 Position, Vector3 Scale, Color Color);

/// <summary>
/// The outfits: the shipped list (content/outfits.json), their parts on the player's rig, the
/// outfit progress of the level end and of the menu's play page, the reward camera and confetti.
/// </summary>
public static class OutfitScreens
{
    static readonly Logger log = Log.For("Outfits");
    const string ResourceName = "Knockforge.Game.content.outfits.json";
    const int MaxTextLength = 256 * 1024;
    const int MaxOutfits = 100;
    public const string Confetti = "Outfit.Confetti";

    static OutfitData[]? _shipped;

    /// <summary>The outfits shipped with the game, in the order they are won; read on first use.</summary>
    public static OutfitData[] Shipped => _shipped ??= LoadShipped();

    internal static void ResetForTests() => _shipped = null;

    static OutfitData[] LoadShipped()
    {
        using var stream = typeof(OutfitScreens).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            log.Error("the outfit data is missing from the build; no outfits");
            return [];
        }
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd(), "content/outfits.json");
    }

    /// <summary>Reads outfits from JSON {"outfits":[...]}; a damaged outfit is logged and skipped, a damaged file gives none.</summary>
    public static OutfitData[] FromJson(string text, string source)
    {
        if (text == null || text.Length > MaxTextLength)
        {
            log.Error(source + ": no outfit data or more than " + MaxTextLength + " characters; no outfits");
            return [];
        }
        JObject root;
        try { root = JObject.Parse(text); }
        catch (Newtonsoft.Json.JsonException e)
        {
            log.Error(source + " is not valid JSON; no outfits", e);
            return [];
        }
        var list = new List<OutfitData>();
        if (root["outfits"] is JArray items)
        {
            for (int i = 0; i < items.Count && list.Count < MaxOutfits; i++)
            {
                try { list.Add(Read((JObject)items[i])); }
                catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException)
                {
                    log.Warning(source + ": outfit " + i.ToString(CultureInfo.InvariantCulture) + " is damaged (" + e.Message + "); skipped");
                }
            }
        }
        return list.ToArray();
    }

    static OutfitData Read(JObject o)
    {
        var name = (string?)o["name"];
        if (string.IsNullOrEmpty(name)) throw new FormatException("an outfit needs a name");
        int fill = (int?)o["fillCount"] ?? 0;
        if (fill < 1) throw new FormatException("fillCount must be 1 or more");
        var stats = (o["stats"] as JArray ?? throw new FormatException("stats are missing")).Select(t =>
        {
            var kind = (string?)t["type"];
            if (!Enum.TryParse<StatTypes>(kind, false, out var type) || !Enum.IsDefined(type)) throw new FormatException("unknown stat '" + kind + "'");
            float v = (float?)t["value"] ?? throw new FormatException("a bonus needs a value");
            if (!float.IsFinite(v)) throw new FormatException("a bonus is not a finite number");
            return new ClothManager.ClothStat { Type = type, Value = v };
        }).ToArray();
        // Used by position: rate, range, year.
        if (stats.Length != 3) throw new FormatException("an outfit has three bonuses (rate, range, year)");
        var parts = (o["parts"] as JArray ?? throw new FormatException("parts are missing")).Select(t =>
        {
            var shape = (string?)t["shape"];
            if (!Enum.TryParse<PrimitiveShape>(shape, false, out var s) || !Enum.IsDefined(s)) throw new FormatException("unknown shape '" + shape + "'");
            return new OutfitPart(s, Vec(t["position"]), Vec(t["scale"]), UIBuild.Hex((string?)t["color"]) ?? Color.White);
        }).ToArray();
        if (parts.Length == 0 || parts.Length > 8) throw new FormatException("an outfit has 1 to 8 parts");
        var icon = o["icon"] as JObject;
        return new OutfitData(name, fill, stats, UIBuild.Hex((string?)icon?["color"]) ?? Color.White, (string?)icon?["glyph"] ?? name[..1],
            (string?)o["bone"] ?? FighterAnimations.Chest, parts);
    }

    static Vector3 Vec(JToken? t)
    {
        if (t is not JArray a || a.Count != 3) throw new FormatException("a vector is [x, y, z]");
        var v = new Vector3((float)a[0], (float)a[1], (float)a[2]);
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new FormatException("a vector holds a number that is not finite");
        return v;
    }


    /// <summary>The outfits as the manager holds them: icons, fill counts and bonuses; their objects come with the player (<see cref="Dress"/>).</summary>
    public static List<ClothManager.Cloth> MakeCloths(IEnumerable<OutfitData> outfits) => outfits.Select(o =>
    {
        var sprite = Sprite.Shape("outfit " + o.Name, o.Color, new Vector2(160f), 0f, UITextures.Rounded);
        IconGlyphs.Set(sprite, o.Glyph);
        var bg = Sprite.Shape("outfit back " + o.Name, Color.Lerp(o.Color, Color.White, 0.7f), new Vector2(200f), 0f, UITextures.Circle);
        return new ClothManager.Cloth { Sprite = sprite, BgSprite = bg, FillCount = o.FillCount, Stat = o.Stats, Name = o.Name };
    }).ToList();

    /// <summary>
    /// Puts every outfit's parts on the player's rig (hidden until worn) and hands the objects and
    /// their bones to the manager, whose list must come from the same outfits in the same order.
    /// </summary>
    public static void Dress(PlayerBehaviour player, ClothManager manager, IReadOnlyList<OutfitData> outfits)
    {
        var rig = player.anim?.Rig;
        var rt = player.Runtime;
        for (int i = 0; i < outfits.Count && i < manager.cloths.Count; i++)
        {
            var o = outfits[i];
            var bone = rig?.GetBone(o.Bone);
            if (bone == null)
            {
                log.Warning("outfit " + o.Name + ": the rig has no bone '" + o.Bone + "'; it is not shown");
                continue;
            }
            var obj = new SceneObject(rt, "Outfit " + i + " " + o.Name, bone);
            foreach (var part in o.Parts)
                FighterFigure.Mesh(rt, obj.Transform, part.Shape, part.Position, part.Scale, part.Color, o.Name + " " + part.Shape);
            obj.SetActive(false);
            manager.cloths[i].SceneObject = obj;
            manager.cloths[i].Bones = [bone];
        }
        // The reward's close-up: in front of the runner's face, whichever way the model turns, aimed
        // above the chest so a hat stays in the frame while the head pops.
        var cam = new SceneObject(rt, "Outfit reward camera");
        var chest = rig?.GetBone(FighterAnimations.Chest) ?? player.Transform;
        cam.AddComponent(new VirtualCamera
        {
            Priority = 20, Follow = player.movementHandler?.player ?? player.Transform, FollowSpace = FollowSpace.TargetLocal,
            FollowOffset = new Vector3(0f, 1.85f, 3.1f), LookAt = chest, LookAtOffset = new Vector3(0f, 0.3f, 0f), FieldOfView = 50f,
        });
        cam.SetActive(false);
        manager.rewardCam = cam;
        RegisterConfetti(rt);
        manager.confetti = Confetti;
    }

    /// <summary>A short confetti burst where a bone pops.</summary>
    public static void RegisterConfetti(Runtime rt) => rt.Templates.Register(Confetti, parent =>
    {
        var obj = new SceneObject(rt, "Outfit confetti", parent);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Duration = 0.5f;
        ps.Looping = false;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, 40));
        ps.Shape.Kind = EmitterShape.Sphere;
        ps.Shape.Radius = 0.2f;
        ps.StartSpeed = new MinMax(2f, 5f);
        ps.StartLifetime = new MinMax(0.8f, 1.4f);
        ps.StartSize = new MinMax(0.08f, 0.14f);
        ps.StartColor = new MinMaxColor(new Color(1f, 0.3f, 0.45f), new Color(1f, 0.85f, 0.2f));
        ps.GravityModifier = 0.6f;
        ps.SimulationSpace = SimulationSpace.World;
        ps.RenderMode = ParticleRenderMode.Mesh;
        ps.Mesh = PrimitiveShape.Box;
        ps.MeshScale = new Vector3(1f, 0.1f, 0.6f);
        obj.AddComponent(new TimedRemoval { seconds = 2f });
        ps.Play();
        return obj;
    });

    /// <summary>
    /// The level end's outfit progress (canvas 1440 units tall): the next outfit's icon over its
    /// background, filling from the bottom as levels are played, with the percentage below it.
    /// </summary>
    public static void BuildLevelEnd(SceneObject holder, ClothManager manager)
    {
        var rect = holder.GetComponent<RectTransform>()!;
        Place(rect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -218f), new Vector2(560f, 160f));
        Label(holder, "NEW OUTFIT", 30f, Muted, new Vector2(0f, 0.5f), new Vector2(150f, 34f), new Vector2(280f, 46f), "Title");
        var (bg, icon, glyph) = ProgressIcon(holder, new Vector2(130f, 0f), 150f, 100f, 56f);
        var percent = Label(holder, "0%", 50f, Ink, new Vector2(0f, 0.5f), new Vector2(150f, -22f), new Vector2(280f, 64f), "Percent");
        manager.clothImage = icon;
        manager.clothBgImage = bg;
        manager.percentText = percent;
        manager.clothGlyph = glyph;
    }

    /// <summary>The next outfit's icon over its background disc, filling from the bottom over a grey empty look.</summary>
    static (Image Back, Image Icon, Text Glyph) ProgressIcon(SceneObject parent, Vector2 position, float disc, float size, float glyphSize)
    {
        var bg = Circle(parent, "Outfit back", Color.White, position, disc);
        bg.RaycastTarget = false;
        var dim = Box(bg.SceneObject, "Empty", new Color(0.8f, 0.82f, 0.88f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size), size * 0.22f);
        dim.RaycastTarget = false;
        var icon = Box(bg.SceneObject, "Outfit", Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size), size * 0.22f);
        icon.Type = ImageType.Filled;
        icon.FillMethod = FillMethod.Vertical;
        icon.FillAmount = 0f;
        icon.RaycastTarget = false;
        return (bg, icon, Label(icon.SceneObject, "", glyphSize, Color.White, "Glyph"));
    }

    /// <summary>
    /// The play page's outfit progress (canvas 2400 units tall): a badge with the next outfit and
    /// how far it is, at the page's upper left, clear of the HUD and the style picker.
    /// </summary>
    public static OutfitProgressView BuildMenu(SceneObject place)
    {
        Place(place.GetComponent<RectTransform>()!, new Vector2(0f, 0.715f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(220f, 300f));
        var card = Box(place, "Next outfit", new Color(1f, 1f, 1f, 0.92f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 300f), 44f);
        card.RaycastTarget = false;
        Label(card.SceneObject, "OUTFIT", 34f, Muted, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(200f, 46f), "Title");
        var (bg, icon, glyph) = ProgressIcon(card.SceneObject, new Vector2(0f, 8f), 150f, 104f, 60f);
        var percent = Label(card.SceneObject, "0%", 44f, Ink, new Vector2(0.5f, 0f), new Vector2(0f, 42f), new Vector2(200f, 56f), "Percent");
        return card.SceneObject.AddComponent(new OutfitProgressView { icon = icon, back = bg, glyph = glyph, percent = percent });
    }
}

/// <summary>Shows the next outfit and its saved progress; hidden once every outfit is won.</summary>
public sealed class OutfitProgressView : Behaviour
{
    public Image? icon, back;
    public Text? glyph, percent;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        var manager = ClothManager.instance;
        if (manager == null || manager.AllClothesPassed)
        {
            SceneObject.SetActive(false);
            return;
        }
        var (next, i) = manager.NextCloth;
        if (next == null) return;
        float p = Math.Clamp(SaveLoadManager.GetClothPercentage(i), 0f, 100f);
        if (icon != null)
        {
            icon.Sprite = next.Sprite;
            icon.FillAmount = p / 100f;
        }
        if (back != null) back.Sprite = next.BgSprite;
        if (glyph != null) glyph.Content = IconGlyphs.Of(next.Sprite);
        if (percent != null) percent.Content = p.ToString("F0", CultureInfo.CurrentCulture) + "%";
    }
}
