using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Flow;

/// <summary>
/// Outfits won by playing: each completed level fills the next outfit's progress in list order;
/// a won outfit is worn for good and gives bonuses to rate, reach and years. One per game scene.
/// This build ships no outfits (the list is empty), so no outfit is worn and the level end skips
/// the outfit step; the outfit offer and its grant come with the offers panel.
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
    public Text? percentText;

    internal static void ResetForTests() => instance = null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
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

    /// <summary>Shows only the worn outfit's object; nothing when none is worn.</summary>
    public void ToggleClothes(bool fromStart)
    {
        var (worn, _) = CurrentCloth;
        if (worn == null) return;
        foreach (var c in cloths) c.SceneObject?.SetActive(ReferenceEquals(c, worn));
    }

    /// <summary>
    /// Whether the next outfit's progress is full, so its offer opens. The offers panel that opens
    /// it is not in this build: a full outfit is reported and the answer is false.
    /// </summary>
    public bool ShowClothOffer
    {
        get
        {
            var (next, i) = NextCloth;
            if (next == null || SaveLoadManager.IsClothPassed(i) || SaveLoadManager.GetClothPercentage(i) < 100f) return false;
            log.Warning("outfit " + i.ToString(CultureInfo.InvariantCulture) + " is full but no offers panel is in the scene");
            return false;
        }
    }

    /// <summary>The level end's outfit progress: the next outfit fills by 100 div its fill count.</summary>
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
        if (to >= 100f) _ = ShowClothOffer;
    }

    /// <summary>
    /// Grants the next outfit after its offer was paid: hides the level-end rewards, then saves the
    /// outfit as won and worn and shows it. Runs on this manager, as the offer's popup closes meanwhile.
    /// </summary>
    public IEnumerator ClothRewarded()
    {
        var ui = InGameUI.instance;
        ui?.confettiRain?.SetActive(false);
        ui?.rewardsHolder?.SetActive(false);
        yield return new WaitSeconds(1.1f);
        var (next, i) = NextCloth;
        // With every outfit won there is nothing to grant (outfit 0 would become the worn one).
        if (next == null) yield break;
        SaveLoadManager.SetBoughCloth(i, true);
        SaveLoadManager.SetClothPercentage(i, 100f);
        SaveLoadManager.SetLastBoughCloth(i);
        ToggleClothes(false);
        yield return new WaitSeconds(1f);
    }

    /// <summary>One outfit.</summary>
    public sealed class Cloth
    {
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
