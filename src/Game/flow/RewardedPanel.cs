using System.ComponentModel;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Flow;

/// <summary>
/// One offer popup, made from the panel template that holds a page for every rewarded offer kind
/// and every store offer; an instance shows one page. A reward page compares before and after from
/// the game's state and grants the reward when paid by an ad or a skip-it; a store page shows the
/// product's price and starts its purchase.
/// </summary>
public sealed partial class RewardedPanel : Behaviour
{
    /// <summary>The rewarded offer kinds; the member names are remote list items, ad names and save keys.</summary>
    public enum RewardType
    {
        door = 0,
        punchbag = 1,
        companion = 2,
        cloth = 3,
        flyingPunch = 4,
        year = 5,
        tripleClone = 6,
    }

    /// <summary>The store offer kinds; each member's description is its store product id.</summary>
    public enum IapType
    {
        [Description("empty")] empty = 0,
        [Description("noads_knockforge")] NoAds = 1,
        [Description("doublepunchpack_knockforge")] DoubleFighterPack = 2,
        [Description("starterpack_knockforge")] StarterPack = 3,
        [Description("bestsellerpack_knockforge")] BestSellerPack = 4,
        [Description("noadspack1_knockforge")] NoAdsFighterPack = 5,
        [Description("noadspack2_knockforge")] NoAdsSkipItPack = 6,
        [Description("starterpack_renew_knockforge")] StarterPackWithoutNoAds = 7,
        [Description("noadspack2_renew_knockforge")] InfinitySkipItPack = 8,
    }

    /// <summary>The page of one reward kind.</summary>
    public sealed class Rewarded
    {
        public RewardType Type { get; set; }
        /// <summary>Shown when the page opens.</summary>
        public SceneObject?[] OpenObjects { get; set; } = [];
        /// <summary>Hidden when the page opens.</summary>
        public SceneObject?[] CloseObjects { get; set; } = [];
        public string Title { get; set; } = "";
        public string Description { get; set; } = "";
        /// <summary>Indexed by upgrade step.</summary>
        public Sprite?[] Sprites { get; set; } = [];
        public Sprite?[] BackgroundSprites { get; set; } = [];
        public Image? BeforeImage { get; set; }
        public Image? NextImage { get; set; }
        public Image? BeforeBackground { get; set; }
        public Image? NextBackground { get; set; }
        public Text?[] BeforeStats { get; set; } = [];
        public Text?[] NextStats { get; set; } = [];
        public Text? PrevLevel { get; set; }
        public Text? NextLevel { get; set; }
    }

    /// <summary>The page of one store offer.</summary>
    public sealed class IapOffer
    {
        public IapType Type { get; set; }
        /// <summary>A product whose ownership lets this offer hand over to <see cref="NextOfferType"/>.</summary>
        public IapType RelatedOfferType { get; set; }
        public IapType NextOfferType { get; set; }
        public Button? BuyButton { get; set; }
        public SceneObject? SceneObject { get; set; }
        public Text? PriceText { get; set; }
    }

    /// <summary>The store product id of an offer kind.</summary>
    public static string ProductId(IapType type) => type.GetDescription();
}
