using System.Collections;
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;

namespace Knockforge.Game.Flow;

/// <summary>
/// Outfits won by playing: each completed level fills the next outfit's progress in list order;
/// a full outfit is offered through a rewarded offer, and once won it is worn for good, giving
/// bonuses to rate, reach and years. One per game scene, reached through <see cref="instance"/>.
/// </summary>
public sealed class ClothManager : Behaviour
{
    static readonly Logger log = Log.For("ClothManager");

    public static ClothManager? instance { get; private set; }

    /// <summary>The outfits in the order they are won.</summary>
    public List<Cloth> cloths = new();

    /// <summary>The next outfit's icon, filled by its progress.</summary>
    public Image? clothImage;
    public Image? clothBgImage;
    /// <summary>The glyph drawn over the next outfit's icon.</summary>
    public Text? clothGlyph;
    public Text? percentText;
    /// <summary>The close-up camera of the reward, shown while the new outfit is presented.</summary>
    public SceneObject? rewardCam;
    public SceneObject[] clothRewardCloseObjects = [];
    public SceneObject[] clothRewardOpenObjects = [];
    /// <summary>The template of the confetti made where a bone pops.</summary>
    public string? confetti;

    internal static void ResetForTests() => instance = null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        _ = CurrentCloth;
        _ = NextCloth;
        if (AllClothesPassed)
        {
            clothImage?.SceneObject.SetActive(false);
            clothBgImage?.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The worn outfit (the last won) and its index; (none, 0) when none is worn.</summary>
    public (Cloth? cloth, int index) CurrentCloth
    {
        get
        {
            int i = SaveLoadManager.GetLastBoughCloth();
            return i >= 0 && i < cloths.Count ? (cloths[i], i) : (null, 0);
        }
    }

    /// <summary>The first outfit not yet won, its icons put on the progress images; (none, 0) when all are won.</summary>
    public (Cloth? cloth, int index) NextCloth
    {
        get
        {
            for (int i = 0; i < cloths.Count; i++)
            {
                if (SaveLoadManager.IsClothPassed(i)) continue;
                if (clothImage != null) clothImage.Sprite = cloths[i].Sprite;
                if (clothBgImage != null) clothBgImage.Sprite = cloths[i].BgSprite;
                if (clothGlyph != null) clothGlyph.Content = IconGlyphs.Of(cloths[i].Sprite);
                return (cloths[i], i);
            }
            return (null, 0);
        }
    }

    /// <summary>Every outfit is won (true for an empty list).</summary>
    public bool AllClothesPassed
    {
        get
        {
            for (int i = 0; i < cloths.Count; i++)
                if (!SaveLoadManager.IsClothPassed(i)) return false;
            return true;
        }
    }

    /// <summary>Shows only the worn outfit's object; unless fromStart its bones pop. Nothing when none is worn.</summary>
    public void ToggleClothes(bool fromStart)
    {
        var (worn, _) = CurrentCloth;
        if (worn == null) return;
        foreach (var c in cloths)
            if (c.SceneObject != null && c.SceneObject.IsAlive) c.SceneObject.SetActive(ReferenceEquals(c, worn));
        if (fromStart) return;
        foreach (var bone in worn.Bones)
            if (bone != null && bone.SceneObject.IsAlive) StartRoutine(ScaleUp(bone));
    }

    /// <summary>Opens the next outfit's offer when its progress is full; the answer is whether it opened.</summary>
    public bool ShowClothOffer
    {
        get
        {
            var (next, i) = NextCloth;
            if (next == null || SaveLoadManager.IsClothPassed(i) || SaveLoadManager.GetClothPercentage(i) < 100f) return false;
            OpenOffer();
            return true;
        }
    }

    /// <summary>The offer scheduler that opens the outfit offer; the scene's when unset.</summary>
    public RewardedPanelManager? _rewardedPanelManager;

    void OpenOffer()
    {
        var offers = _rewardedPanelManager != null && _rewardedPanelManager.IsAlive ? _rewardedPanelManager : RewardedPanelManager.instance;
        if (offers == null)
        {
            log.Warning("the next outfit is full but the scene has no offers");
            return;
        }
        offers.CreateRewardPanelByType(RewardedPanel.RewardType.cloth);
    }

    /// <summary>The level end's outfit progress: the next outfit fills by 100 div its fill count, and a full one is offered.</summary>
    public IEnumerator CompleteCount()
    {
        var (next, i) = NextCloth;
        if (next == null) yield break;
        float from = SaveLoadManager.GetClothPercentage(i);
        float to = from + (next.FillCount > 0 ? 100 / next.FillCount : 0);
        if (to < 100f) SaveLoadManager.SetClothPercentage(i, to);
        yield return new WaitSeconds(0.25f);
        for (float t = 0f; t < 1f;)
        {
            t += Runtime.Time.DeltaTime;
            float p = from + (to - from) * Math.Clamp(t, 0f, 1f);
            if (clothImage != null) clothImage.FillAmount = p / 100f;
            if (percentText != null) percentText.Content = p.ToString("F0", CultureInfo.CurrentCulture) + "%";
            yield return null;
        }
        if (to >= 100f) OpenOffer();
    }

    /// <summary>
    /// Grants the next outfit after its offer was paid, and presents it: the runner turns to the
    /// reward camera and cheers, then wears it. Runs on this manager (the offer's popup goes while it
    /// runs), and the outfit is saved at once, so a paid outfit is never lost. With every outfit won
    /// there is nothing to grant.
    /// </summary>
    public IEnumerator ClothRewarded()
    {
        var (next, i) = NextCloth;
        if (next == null) yield break;
        SaveLoadManager.SetBoughCloth(i, true);
        SaveLoadManager.SetClothPercentage(i, 100f);
        SaveLoadManager.SetLastBoughCloth(i);

        var player = PlayerBehaviour.Instance;
        if (player != null)
        {
            foreach (var c in player.companions) c?.SceneObject.SetActive(false);
        }
        Runtime.FindFirst<FinishHandler>()?.CloseAllBags();
        foreach (var o in clothRewardCloseObjects) o?.SetActive(false);
        if (player != null)
        {
            if (player.movementHandler is { } mover) mover.PlayerPos = mover.PlayerPos with { X = 0f };
            player.Transform.Rotation = Rotations.Euler(0f, -180f, 0f);
            player.anim?.SetTrigger("cheer");
            foreach (var arm in new[] { player.rightArm, player.leftArm })
                if (arm?.armBones is { Length: > 0 } bones && bones[^1] != null) bones[^1].LocalScale = new Vector3(0.75f);
        }
        rewardCam?.SetActive(true);
        var ui = InGameUI.instance;
        if (ui?.confettiRain != null) ui.confettiRain.SetActive(false);
        ui?.rewardsHolder?.SetActive(false);
        yield return new WaitSeconds(1.1f);

        ToggleClothes(false);
        yield return new WaitSeconds(1f);
        foreach (var o in clothRewardOpenObjects) o?.SetActive(true);
    }

    /// <summary>One bone pops to three times its size, leaves confetti, and shrinks back.</summary>
    IEnumerator ScaleUp(Transform bone)
    {
        var init = bone.LocalScale;
        for (float t = 0f; t < 1f;)
        {
            t += Runtime.Time.DeltaTime * 5f;
            if (!bone.SceneObject.IsAlive) yield break;
            bone.LocalScale = init * (1f + 2f * Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        var fx = confetti != null ? Runtime.Templates.Instantiate(confetti) : null;
        if (fx != null) fx.Transform.Position = bone.Position;
        var from = bone.LocalScale;
        for (float t = 0f; t < 1f;)
        {
            t += Runtime.Time.DeltaTime * 5f;
            if (!bone.SceneObject.IsAlive) yield break;
            bone.LocalScale = Vector3.Lerp(from, init, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
    }

    /// <summary>One outfit.</summary>
    public sealed class Cloth
    {
        public string Name { get; set; } = "";
        /// <summary>The outfit's object on the player model, shown while worn.</summary>
        public SceneObject? SceneObject { get; set; }
        public Sprite? Sprite { get; set; }
        public Sprite? BgSprite { get; set; }
        /// <summary>Levels needed to fill it.</summary>
        public int FillCount { get; set; }
        /// <summary>Bonuses by position: 0 rate, 1 range (reach), 2 years.</summary>
        public ClothStat[] Stat { get; set; } = [];
        /// <summary>Bones of the player model that pop when it is won.</summary>
        public Transform[] Bones { get; set; } = [];
    }

    public struct ClothStat
    {
        public StatTypes Type;
        public float Value;
    }
}
