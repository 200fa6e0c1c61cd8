using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;
using Knockforge.Platform;
using Knockforge.Platform.Purchasing;
using Knockforge.Sdk;
using Zemka.Helpers;
using Zemka.Stats;

namespace Knockforge.Game.Ads.Store;

public sealed partial class IAPHandler
{
    /// <summary>
    /// One store unit per catalog product, set up with the scene inside the store panel: the
    /// product's ownership rules (relations to a parent bundle and child products), its amounts,
    /// what it grants, and how its card shows it.
    /// </summary>
    public sealed class IAPUnit
    {
        static readonly Logger log = Log.For("IAPUnit");

        public const string NoAdsProductId = "noads_knockforge";
        public const int InfiniteSkipIts = int.MaxValue;
        /// <summary>The attribution event token of a product is the setting of this prefix and its id (none by default).</summary>
        public const string AttributionTokenSettingPrefix = "attribution_token_";

        static readonly Regex YearPackPattern = new(@"punch\d+_knockforge", RegexOptions.CultureInvariant);

        public string productId = "";
        public bool consumePurchase;
        public string parentProductId = "";
        public string[] childProductIds = [];
        public int[] remoteValues = [];
        public Sprite?[] icons = [];
        public int rewardIndex;
        public StoreProduct? product;
        public bool isBought;
        /// <summary>Marked bought through a related product without being bought itself.</summary>
        public bool isDisabled;
        /// <summary>The grant in progress comes from a restore.</summary>
        public bool isRestore;

        // The card, each part optional.
        public Button? button;
        public Text? nameText;
        public Text? descText;
        public Text? priceText;
        public Text?[] amountTexts = [];
        /// <summary>"?" marks the amounts, "\n" (two characters) a line break.</summary>
        public string description = "";
        public SceneObject? boughtPanel;
        public SceneObject? closeObj;

        public bool HasParent => !string.IsNullOrEmpty(parentProductId);
        public bool HasChildren => childProductIds is { Length: > 0 };
        public string ProductID => productId;

        public void SetValues(string id, bool consumable)
        {
            productId = id ?? "";
            consumePurchase = consumable;
        }

        /// <summary>A year pack raises the Year stat ("punch" + years + "_knockforge").</summary>
        public bool IsYearPack => YearPackPattern.IsMatch(productId);

        /// <summary>The Year stat cut to an integer (0 without stats).</summary>
        internal static long CurrentYear()
        {
            float year = StatsHandler.GetInstance()?.GetStat(StatTypes.Year)?.GetEffect() ?? 0f;
            return float.IsFinite(year) ? (long)MathF.Truncate(year) : 0;
        }

        /// <summary>A year pack that would not raise the Year: not for sale, shown as bought.</summary>
        bool IsSpentYearPack => IsYearPack && Amount(0) <= CurrentYear();

        /// <summary>Amount i, or 0 (logged) when the unit has none at i.</summary>
        int Amount(int i)
        {
            if (remoteValues != null && i >= 0 && i < remoteValues.Length) return remoteValues[i];
            log.Warning("'" + productId + "' has no amount " + i.ToString(CultureInfo.InvariantCulture) + "; 0 is used");
            return 0;
        }

        // ------------------------------------------------------------ set-up

        /// <summary>Pairs the unit with the store's product: the buy action, the remote amounts, the bought mark from the save.</summary>
        internal void Init(StoreProduct storeProduct)
        {
            if (button == null) return;
            product = storeProduct;
            // Once per button, however often the unit is paired again.
            button.OnClick -= PurchaseProduct;
            button.OnClick += PurchaseProduct;
            var remote = RemoteHelper.GetInstance().GetIAPQuantities(productId);
            // A negative amount would take coins or skip-its from a paying player.
            if (remote != null && remote.Any(v => v < 0))
                log.Warning("remote \"IAPQuantities\" gives '" + productId + "' a negative amount; the unit's own amounts are used");
            else if (remote != null) remoteValues = remote;
            if (SaveLoadManager.GetIAPItem(productId) > 0) SetAsBought(false);
            UpdateUI();
        }

        // ------------------------------------------------------------ buying

        /// <summary>The buy action: starts the purchase when the unit may be bought.</summary>
        public void PurchaseProduct()
        {
            if (!CanPurchase()) return;
            var handler = Instance;
            if (handler == null)
            {
                log.Warning("no store controller; '" + productId + "' cannot be bought");
                return;
            }
            handler.InitiatePurchase(productId, consumePurchase);
        }

        /// <summary>Whether the unit may be bought: the ownership rules, and a year pack only while it would raise the Year.</summary>
        public bool CanPurchase() => !IsSpentYearPack && MayBeOwned();

        /// <summary>The ownership rules, first answer wins: consumable; owned; the parent's answer; no children; a child not yet owned.</summary>
        internal bool MayBeOwned()
        {
            if (consumePurchase) return true;
            if (SaveLoadManager.GetIAPItem(productId) != 0) return false;
            if (HasParent)
            {
                var parent = Instance?.GetUnitById(parentProductId);
                if (parent != null) return parent.MayBeOwned();
                log.Warning("'" + productId + "' names the parent '" + parentProductId + "', which the panel does not hold");
            }
            if (!HasChildren) return true;
            return childProductIds.Any(c => SaveLoadManager.GetIAPItem(c) <= 0);
        }

        /// <summary>Marks the unit bought; asked directly it marks its parent and children too (one step, never back).</summary>
        public void SetAsBought(bool fromChild)
        {
            if ((consumePurchase && !fromChild) || (isBought && fromChild)) return;
            isBought = true;
            isDisabled = SaveLoadManager.GetIAPItem(productId) < 1;
            if (!fromChild)
            {
                if (HasParent) Instance?.SetUnitAsBought(parentProductId);
                foreach (var child in childProductIds ?? []) Instance?.SetUnitAsBought(child);
            }
            UpdateUI();
        }

        // ------------------------------------------------------------ granting

        /// <summary>
        /// Grants the product: its rows are credited and saved at once (the prize popup only shows
        /// them), no-ads is switched on where the product gives it, the purchase is counted, the
        /// unit is marked bought and, for a new purchase, its revenue is reported.
        /// </summary>
        public void OnPurchased()
        {
            var rows = new List<Prize>();
            bool noAds = false;
            if (IsYearPack)
            {
                int years = Amount(0);
                rows.Add(new Prize("Year", years, Icon(0), () => RaiseYear(years)));
            }
            else switch (productId)
            {
                case "money1_knockforge" or "money2_knockforge" or "money3_knockforge" or "money4_knockforge"
                    or "money5_knockforge" or "money6_knockforge":
                    rows.Add(CurrencyRow(CurrencyTypes.Coins, Amount(0)));
                    break;
                case "skipit1_knockforge" or "skipit2_knockforge" or "skipit3_knockforge" or "skipit4_knockforge"
                    or "skipit5_knockforge" or "skipit6_knockforge":
                    rows.Add(CurrencyRow(CurrencyTypes.SkipIt, Amount(0)));
                    break;
                case "starterpack_knockforge":
                    rows.Add(CurrencyRow(CurrencyTypes.Coins, Amount(0)));
                    rows.Add(CurrencyRow(CurrencyTypes.SkipIt, Amount(1)));
                    noAds = true;
                    break;
                case "starterpack_renew_knockforge" or "bestsellerpack_knockforge":
                    rows.Add(CurrencyRow(CurrencyTypes.Coins, Amount(0)));
                    rows.Add(CurrencyRow(CurrencyTypes.SkipIt, Amount(1)));
                    break;
                case "doublepunchpack_knockforge":
                    rows.Add(FighterRow());
                    break;
                case "noadspack1_knockforge":
                    rows.Add(FighterRow());
                    noAds = true;
                    break;
                case "noadspack2_knockforge":
                    GrantInfiniteSkipIts();
                    noAds = true;
                    break;
                case "noadspack2_renew_knockforge":
                    GrantInfiniteSkipIts();
                    break;
                case NoAdsProductId:
                    noAds = true;
                    break;
                default:
                    log.Warning("'" + productId + "' grants nothing in this game");
                    break;
            }

            if (noAds)
            {
                SaveLoadManager.SetIAPItem(NoAdsProductId);
                AdManager.instance?.CheckNoAds();
                if (productId == NoAdsProductId && !isRestore) ShowNoAdsThanksLater();
            }

            if (rows.Count > 0)
            {
                var taken = rows.ToArray();
                // Credited now, so a purchase the store was told is complete can never be lost with the popup.
                PrizeHandler.RestorePrize(taken);
                if (!isRestore && PrizeHandler.instance is { } popup)
                {
                    popup.SetHeader(null, null);
                    popup.GivePrize(taken.Select(p => new Prize(p.name, p.count, p.icon, null)).ToArray());
                }
            }

            SaveLoadManager.SetIAPItem(productId);
            SetAsBought(false);
            UpdateUI();
            // A restore gives back what was paid for earlier: no new revenue.
            if (!isRestore) ReportRevenue();
        }

        Sprite? Icon(int i) => icons != null && i < icons.Length ? icons[i] : null;

        static Prize CurrencyRow(CurrencyTypes kind, int amount)
        {
            var wallet = CurrenciesHandler.GetInstance();
            return new Prize(wallet?.GetCurrencyName(kind) ?? kind.ToString(), amount, wallet?.GetCurrencyIcon(kind), () =>
            {
                var w = CurrenciesHandler.GetInstance();
                if (w == null) log.Error("no wallet in the scene; " + amount + " " + kind + " not credited");
                else w.UpdateCurrency(amount, kind, false, false, false);
            });
        }

        Prize FighterRow() => new("Fighter", 1, Icon(0), () =>
        {
            var stats = StatsHandler.GetInstance();
            if (stats == null) log.Error("no stats in the scene; the fighter of '" + productId + "' is not granted");
            else stats.UpgradeStat(StatTypes.CompanionLevel);
        });

        void RaiseYear(int years)
        {
            var player = PlayerBehaviour.Instance;
            if (player == null) log.Error("no player in the scene; the years of '" + productId + "' are not granted");
            else player.UpgradeToYear(years);
        }

        void GrantInfiniteSkipIts()
        {
            SaveLoadManager.SetIAPItem(productId);
            var wallet = CurrenciesHandler.GetInstance();
            if (wallet == null) log.Error("no wallet in the scene; the skip-its of '" + productId + "' are not credited");
            else wallet.UpdateCurrency(InfiniteSkipIts, CurrencyTypes.SkipIt, false, false, false);
        }

        static void ShowNoAdsThanksLater()
        {
            // The level is paused under the store: the wait is real time, or it would never end.
            Behaviour? host = InGameUI.instance;
            if (host == null || !host.IsAlive) host = Instance;
            if (host == null || !host.IsAlive) return;
            host.StartRoutine(NoAdsThanks());
        }

        static System.Collections.IEnumerator NoAdsThanks()
        {
            yield return new WaitRealSeconds(0.15f);
            Instance?.ShowNoAdsPanel();
        }

        /// <summary>The price as revenue: the ad event record, the attribution revenue event by the product's token, the lifetime value.</summary>
        void ReportRevenue()
        {
            if (product == null) return;
            var meta = product.Metadata;
            double revenue = (double)meta.LocalizedPrice;
            new VantorObrixManager().ReportPurchase((float)revenue, meta.IsoCurrencyCode);
            var token = Settings.Current.Get(AttributionTokenSettingPrefix + productId, "").Trim();
            if (token.Length == 0) return;
            Obrix.AdEventV2("ADJUST_IAP", productId);
            PhoneServices.Attribution.TrackRevenue(token, revenue, meta.IsoCurrencyCode);
        }

        // ------------------------------------------------------------ the card

        /// <summary>Shows the product on the card: title, price, description with its amounts, amount texts, the bought mark.</summary>
        public void UpdateUI()
        {
            if (product == null) return;
            bool yearPack = IsYearPack;
            SetText(nameText, product.Metadata.LocalizedTitle);
            SetText(priceText, product.Metadata.LocalizedPriceString);
            SetText(descText, Describe());
            for (int i = 0; i < (amountTexts?.Length ?? 0); i++)
            {
                if (remoteValues == null || i >= remoteValues.Length) continue;
                int amount = remoteValues[i];
                SetText(amountTexts![i], yearPack
                    ? string.Format(CultureInfo.InvariantCulture, "{0} YEARS", amount)
                    : "x" + amount.ToUnitString());
            }
            if (IsSpentYearPack)
            {
                Show(boughtPanel, true);
                Show(priceText?.Transform.Parent?.SceneObject, false);
                Show(button?.SceneObject, false);
            }
            else Show(boughtPanel, isBought);
            if (isBought) Show(closeObj, false);
        }

        /// <summary>The description with "\n" as line breaks and each "?" replaced by its amount in unit form.</summary>
        internal string Describe()
        {
            var text = (description ?? "").Replace("\\n", "\n", StringComparison.Ordinal);
            if (remoteValues == null || remoteValues.Length == 0) return text;
            var pieces = text.Split('?');
            var sb = new StringBuilder();
            for (int i = 0; i < pieces.Length - 1; i++)
            {
                sb.Append(pieces[i]);
                // More marks than amounts is a content fault: the mark stays.
                sb.Append(i < remoteValues.Length ? remoteValues[i].ToUnitString() : "?");
            }
            return sb.Append(pieces[^1]).ToString();
        }

        static void SetText(Text? text, string value)
        {
            if (text != null && text.IsAlive) text.Content = value;
        }

        static void Show(SceneObject? obj, bool shown)
        {
            if (obj != null && obj.IsAlive) obj.SetActive(shown);
        }
    }
}
