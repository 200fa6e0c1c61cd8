/*
 * Assembles the runner as a tree of scene objects and links its components by direct reference.
 * Build works bottom up: figure and fists first, then looks, effects and handlers, and last the
 * player component, which receives what was made before it. The root and the model below it stay
 * separate, so a part's parent decides whether it shares the model's sideways motion. BuildCamera
 * and AttachYearReadout are later steps that need Build's result: the first reads the mover's
 * follow point and fills in the player's end camera, the second fills the UI fields of the fists
 * handler.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Audio;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Player;

/// <summary>
/// The player template: a chunky low-poly fist fighter on a rig (hips, spine, chest, head,
/// shoulders, upper arms, forearms, hands, legs), with a stretchy chain in each arm ending in a
/// fist that changes by century, the animator, the effects and every component of the runner.
/// <see cref="BuildCamera"/> makes the follow camera that frames it from behind and above.
/// </summary>
public static class PlayerTemplate
{
    /// <summary>
    /// Serves both as the template key and as the scene name of the root, so a change here affects
    /// lookups by either.
    /// </summary>
    public const string Name = "Player";

    /// <summary>Stretchy bones per arm: the fist stops (n - 1) / n of the way to its target.</summary>
    public const int ArmBoneCount = 24;

    /// <summary>Companions on the runner's rig (the single layout uses the first).</summary>
    public const int CompanionCount = 3;

    /// <summary>
    /// Only stores a callback for the runner: Build runs when the template is used, not here. The
    /// callback returns the root object, while direct callers of Build get the player component.
    /// </summary>
    public static void Register(Runtime rt)
    {
        rt.Templates.Register(Name, parent => Build(rt, parent).SceneObject);
        FighterEffects.Register(rt);
        AllyTemplates.Register(rt);
    }

    /// <summary>Builds the runner: its root, which runs forward, and the swerving model below it.</summary>
    public static PlayerBehaviour Build(Runtime rt, Transform? parent = null)
    {
        // The root carries the forward run and most of the handlers. What hangs on the root
        // directly, such as the dummy target and the effects node, does not inherit the model's
        // swerve.
        var root = new SceneObject(rt, Name, parent) { Layer = PhysicsLayers.Player };
        // The body collider sits on the model: enemies look for the player's layer.
        var model = Child(rt, "Model", root.Transform, Vector3.Zero);
        model.Layer = PhysicsLayers.Player;
        var figure = new FighterFigure(rt, model.Transform, FighterLook.Player, ArmBoneCount);
        var rig = figure.Rig;
        var arms = figure.Arms;
        // Index 0 is the right hand and index 1 the left, in the arms as well as the bones. The
        // holders, fire and upgrade effects below keep that order, so swapping one pair alone
        // would put effects or fists on the wrong hand.
        var fistBones = figure.FistBones;

        // Each hand's fist looks hang under a holder, which the Projectile style hides while that fist is thrown.
        var holders = new[] { Child(rt, "Fists.R", fistBones[0], Vector3.Zero), Child(rt, "Fists.L", fistBones[1], Vector3.Zero) };
        // One entry per look, in the order of FistModels.Looks: `fist` is the right-hand model and
        // `pair` the left. The year is the index times 100, so entry 3 belongs to year 300.
        var fistData = new FistsHandler.Fist[FistModels.Looks.Count];
        for (int i = 0; i < fistData.Length; i++)
            fistData[i] = new FistsHandler.Fist { fist = FistModels.Build(rt, i, holders[0].Transform), pair = FistModels.Build(rt, i, holders[1].Transform), year = i * 100 };
        // The runner starts with the year 0 pair shown. This needs at least one look, since an
        // empty list would throw here.
        fistData[0].SetActive(true);

        var styles = StyleLooks.Build(rt, figure, model.Transform);
        var companions = new CompanionBehaviour[CompanionCount];
        for (int i = 0; i < companions.Length; i++) companions[i] = AllyTemplates.BuildCompanion(rt, model.Transform, i, root.Transform);
        var head = Child(rt, "FlyingPunchHead", model.Transform, new Vector3(0f, 2.3f, 0f));
        // The head node is a child of the model at 2.3 units up, so the rings built under it
        // swerve with the body. The starting poses come from the first shipped layout, which must
        // exist.
        var flying = root.AddComponent(new FlyingPunchHandler
        {
            flyingPunches = AllyTemplates.FlyingPunchModels(),
            headPos = head.Transform,
            companionFistLevels = AllyTemplates.FreePunchRings(rt, head.Transform),
            positions = Foundation.AlliesData.Shipped.flyingPunchLayouts[0].poses,
        });

        // These two points hang under the model and follow the swerve. The check point lies 0.3
        // ahead of the body axis, just inside the 0.35 radius of the capsule below.
        var checkPos = Child(rt, "CheckPos", model.Transform, new Vector3(0f, 0.9f, 0.3f));
        var hitPos = Child(rt, "HitPos", model.Transform, new Vector3(0f, 1.25f, 0f));
        // Stays 10 units ahead of the root at a height of 1.2, and as a child of the root it keeps
        // to the middle while the model swerves.
        var dummy = Child(rt, "DummyTarget", root.Transform, new Vector3(0f, 1.2f, 10f));
        var follower = Child(rt, "CameraTarget", root.Transform, Vector3.Zero);
        // A height of 1.8 centred at 0.9 makes the capsule reach from 0 to 1.8, so the model's
        // origin has to stay at the feet.
        var body = model.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });
        body.IsTrigger = true;

        var fx = Child(rt, "Effects", root.Transform, Vector3.Zero).Transform;
        var pows = new[]
        {
            FighterEffects.Pow(rt, fx, "Pow white", new Color(1f, 0.95f, 0.7f)),
            FighterEffects.Pow(rt, fx, "Pow yellow", new Color(1f, 0.8f, 0.2f)),
            FighterEffects.Pow(rt, fx, "Pow orange", new Color(1f, 0.55f, 0.15f)),
        };
        var fire = new[] { FighterEffects.Fire(rt, fx, "Fire.R"), FighterEffects.Fire(rt, fx, "Fire.L") };
        var upgrade = new[]
        {
            FighterEffects.Burst(rt, fistBones[0], "Upgrade.R", new Color(1f, 0.9f, 0.3f), 18, 3f),
            FighterEffects.Burst(rt, fistBones[1], "Upgrade.L", new Color(1f, 0.9f, 0.3f), 18, 3f),
        };
        // Burst takes a parent but no position, so the three body bursts are raised to 1 unit
        // above the feet afterwards.
        var buff = FighterEffects.Burst(rt, model.Transform, "Buff", new Color(0.35f, 1f, 0.45f), 24, 2.5f);
        buff.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var debuff = FighterEffects.Burst(rt, model.Transform, "Debuff", new Color(1f, 0.3f, 0.3f), 24, 2.5f);
        debuff.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var ulti = FighterEffects.Burst(rt, model.Transform, "Ulti", new Color(0.5f, 0.8f, 1f), 40, 5f);
        ulti.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // Looping makes it go on until something stops it.
        ulti.Looping = true;

        var animator = model.AddComponent(new Animator(FighterAnimations.Build()) { Rig = rig });
        // The types and the sprites are both read by picker index, so StyleLooks.Styles and
        // StyleLooks.Icons must keep the same order; attackUnits is indexed by the style's enum
        // value instead. The new int array is all zeros, so a style's material goes into slot 0 of
        // each shirt renderer. The skateboard curve peaks at 0.45 of a clip length, where the
        // board is 0.7 units up.
        var attacks = root.AddComponent(new SpecialAttackHandler
        {
            anim = animator,
            _specialAttackTypes = StyleLooks.Styles.Select(st => st.Type).ToArray(),
            attackUnits = styles.Units,
            matEffectedRenderers = styles.ShirtRenderers,
            matEffectedRendererIndexes = new int[styles.ShirtRenderers.Length],
            jumpTransform = figure.Body,
            skateBoardTransform = styles.SkateBoard,
            skateBoardJumpCurve = AnimationClip.BuildCurve([(0f, 0f), (0.45f, 1f), (1f, 0f)], KeyInterpolation.Smooth),
            skateBoardJumpHeight = 0.7f,
            tumbleUnits = styles.Tumbles,
            specialAttackSprites = StyleLooks.Icons,
            projectileTemplate = AllyTemplates.Projectile,
            rightFists = [holders[0]],
            leftFists = [holders[1]],
            targetMoveCurve = AnimationClip.BuildCurve([(0f, 0f), (0.5f, 1f), (1f, 0f)], KeyInterpolation.Smooth),
            shakeCurve = AnimationClip.BuildCurve([(0f, 0.6f), (1f, 1.2f), (5f, 2.5f), (20f, 4f)], KeyInterpolation.Linear),
        });
        var fists = root.AddComponent(new FistsHandler { fistData = fistData, doesEffectUI = true });
        // The fists handler is created after the attack handler, so this link cannot go in the
        // initializer above. Code that runs while the attack handler is being added still finds
        // the field unset.
        attacks.fistsHandler = fists;
        // The mover gets the model as the part to swerve and the camera target as the follower,
        // which BuildCamera later reads back from it.
        var mover = root.AddComponent(new MovementHandler
        {
            player = model.Transform,
            follower = follower.Transform,
            speed = 8f,
            swerveRange = 2.8f,
            swerveSpeed = 1f,
            rotationSpeed = 0.25f,
            damageCurve = Curve.EaseInOut(0f, 0f, 1f, 1f),
            damageDuration = 0.35f,
            damageSpeed = 9f,
        });
        // Awake makes this the shared PunchSoundHandler.Instance, so building a second runner
        // takes over the punch sounds. Clips play at the root's position, at 0.8 of the master
        // volume.
        root.AddComponent(new PunchSoundHandler { audioSources = ClipSynth.Punches, volumeMultiplier = 0.8f });
        // Added last because it refers to nearly everything above. The mesh array is a copy taken
        // now, so meshes added to the figure later are not in it. endRunCam is left for
        // BuildCamera to fill.
        var player = root.AddComponent(new PlayerBehaviour
        {
            rightArm = arms[0],
            leftArm = arms[1],
            fists = fists,
            anim = animator,
            specialAttackHandler = attacks,
            flyingPunchHandler = flying,
            companions = companions,
            movementHandler = mover,
            checkPos = checkPos.Transform,
            dummyTarget = dummy.Transform,
            HitPos = hitPos.Transform,
            Collider = body,
            powFX = pows,
            fireFXs = fire,
            upgradeFistFXs = upgrade,
            ultiFXs = [ulti],
            buffFX = buff,
            debuffFX = debuff,
            coinFx = FighterEffects.CoinFxTemplate,
            meshes = figure.Meshes.ToArray(),
            redMat = new Material(new Color(1f, 0.15f, 0.15f)),
            punchAnimDelay = 0.2f,
            takenDamage = 20f,
            DamageColor = new Color(1f, 0.95f, 0.35f),
            DamagePos = new Vector3(0f, 0.6f, 0f),
        });
        return player;
    }

    /// <summary>
    /// The camera: a main camera driven by a follow camera that frames the runner from behind and
    /// above (about 6 m up, 8 m back, looking 10 m ahead), with its noise for the hit shake, the
    /// camera service, and the wider camera switched on after the finish line.
    /// </summary>
    public static CameraHandler BuildCamera(Runtime rt, PlayerBehaviour player, Color sky)
    {
        // Falls back to the runner's root when there is no mover or the mover has no follower.
        var target = player.movementHandler?.follower ?? player.Transform;
        var main = new SceneObject(rt, "Main Camera");
        var camera = main.AddComponent(new Camera { FieldOfView = 60f, ClearColor = sky });
        main.AddComponent(new CameraBrain { DefaultBlend = 0.6f });

        var followObj = new SceneObject(rt, "Follow camera");
        // The camera sits 6 up and 8 back and looks at a point 10 ahead at target height, so it
        // drops 6 over 18 units, a tilt of about 18 degrees. Changing either offset changes this
        // angle.
        var follow = followObj.AddComponent(new VirtualCamera
        {
            Follow = target,
            LookAt = target,
            FollowOffset = new Vector3(0f, 6f, -8f),
            LookAtOffset = new Vector3(0f, 0f, 10f),
            Damping = new Vector3(0.25f, 0.15f, 0f),
            FieldOfView = 60f,
        });
        // Both gains start at 0, so the picture is still until something raises them.
        followObj.AddComponent(new CameraNoise { AmplitudeGain = 0f, FrequencyGain = 0f, Frequency = 9f, PositionAmplitude = new Vector3(0.12f, 0.12f, 0.05f) });
        var handler = followObj.AddComponent(new CameraHandler { _camera = camera, _vcam = follow });

        var endObj = new SceneObject(rt, "End run camera");
        // About 14 units from the target instead of 10. It has a priority of 10 while the follow
        // camera sets none, so it takes over once its object is switched on.
        endObj.AddComponent(new VirtualCamera
        {
            Priority = 10,
            Follow = target,
            LookAt = target,
            FollowOffset = new Vector3(0f, 8.5f, -11f),
            LookAtOffset = new Vector3(0f, 0f, 12f),
            Damping = new Vector3(0.4f, 0.3f, 0f),
            FieldOfView = 62f,
        });
        // Must be off from the start, or the wide view would compete with the follow camera during
        // the run. The player keeps the reference to switch it on.
        endObj.SetActive(false);
        player.endRunCam = endObj;
        return handler;
    }

    /// <summary>The year read-out on a HUD canvas: the year, the bar to the next century and the current and next fist icons.</summary>
    public static void AttachYearReadout(FistsHandler fists, Component canvas)
    {
        var panel = UIFactory.CreateImage(canvas, new Color(0f, 0f, 0f, 0.25f), new Vector2(300f, 104f), "Year read-out");
        panel.CornerRadius = 18f;
        panel.RaycastTarget = false;
        var rect = panel.RectTransform;
        // Anchor and pivot are both at the top centre, so the offset below measures from the
        // canvas top to the panel's top edge: the panel covers 205 to 309 units down.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        // Below the HUD's top row and the menu's level dots.
        rect.AnchoredPosition = new Vector2(0f, -205f);

        var year = UIFactory.CreateText(panel, "Year <br>0", 22f, "Year");
        year.Bold = true;
        year.Color = Color.White;
        Place(year.RectTransform, new Vector2(0f, 30f), new Vector2(140f, 50f));

        var bar = UIFactory.CreateSlider(panel, 0f, "Year bar");
        bar.Interactable = false;
        Place(bar.GetComponent<RectTransform>()!, new Vector2(0f, -14f), new Vector2(170f, 18f));
        // The bar only displays progress, so its drag handle is hidden if the slider has one.
        if (bar.HandleRect != null) bar.HandleRect.SceneObject.SetActive(false);

        var now = UIFactory.CreateText(panel, "0", 18f, "Current year");
        now.Color = Color.White;
        // The bar is 170 wide and centred, so its ends are at -85 and 85, and the two year labels
        // are centred under them. The starting texts 0 and 100 match the years of the first two
        // fists.
        Place(now.RectTransform, new Vector2(-85f, -38f), new Vector2(80f, 24f));
        var next = UIFactory.CreateText(panel, "100", 18f, "Next year");
        next.Color = Color.White;
        Place(next.RectTransform, new Vector2(85f, -38f), new Vector2(80f, 24f));

        // At 118 from the centre and 58 wide, a holder spans 89 to 147: clear of the bar's end at
        // 85 and within the panel's half width of 150.
        var leftHolder = Holder(panel, "Current fist", new Vector2(-118f, -14f));
        var rightHolder = Holder(panel, "Next fist", new Vector2(118f, -14f));
        // Both icon rows follow the order of FistModels.Looks, as the fist entries in Build do, so
        // one index picks the model and its icon.
        int n = FistModels.Looks.Count;
        var left = new SceneObject[n];
        var right = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            left[i] = Icon(leftHolder, i);
            right[i] = Icon(rightHolder, i);
        }
        // A second call overwrites these references and leaves the earlier panel on its canvas, no
        // longer linked to the handler.
        fists.yearText = year;
        fists.currentYearText = now;
        fists.nextYearText = next;
        fists.yearSlider = bar;
        fists.leftFistIcons = left;
        fists.rightFistIcons = right;
    }

    static Image Holder(Image panel, string name, Vector2 at)
    {
        var holder = UIFactory.CreateImage(panel, new Color(1f, 1f, 1f, 0.9f), new Vector2(58f, 58f), name);
        holder.Texture = UITextures.Circle;
        holder.RaycastTarget = false;
        holder.RectTransform.AnchoredPosition = at;
        return holder;
    }

    /// <summary>
    /// The index must lie within FistModels.Looks. The icon comes back switched off, so its holder
    /// stays empty until one is turned on.
    /// </summary>
    static SceneObject Icon(Image holder, int index)
    {
        var icon = UIFactory.CreateImage(holder, Color.White, new Vector2(46f, 46f), "Fist icon " + index);
        icon.Sprite = FistModels.Icon(index);
        icon.RaycastTarget = false;
        // The look's accent as a rim and its initial on top, so the two icons read apart.
        icon.OutlineWidth = 4f;
        icon.OutlineColor = FistModels.Looks[index].Accent;
        // The glyph is looked up from the sprite, so the sprite has to be set first. As a child of
        // the icon it shows and hides with it.
        var glyph = UIFactory.CreateText(icon, Flow.Screens.IconGlyphs.Of(icon.Sprite), 26f, "Glyph");
        glyph.Bold = true;
        glyph.Color = new Color(0.16f, 0.17f, 0.24f);
        glyph.RaycastTarget = false;
        glyph.RectTransform.Stretch();
        icon.SceneObject.SetActive(false);
        return icon.SceneObject;
    }

    /// <summary>
    /// Positions are offsets from the parent's centre. With both anchors on one point, SizeDelta is
    /// the actual size and does not change with the parent's.
    /// </summary>
    static void Place(RectTransform rect, Vector2 at, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
    }

    static SceneObject Child(Runtime rt, string name, Transform parent, Vector3 localPosition) => FighterFigure.Child(rt, name, parent, localPosition);
}
