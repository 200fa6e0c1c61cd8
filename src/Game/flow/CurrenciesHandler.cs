using System.Collections;
using System.Numerics;
using Knockforge.Engine;

using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Zemka.Helpers;

namespace Knockforge.Game.Flow;

/// <summary>
/// The wallet of the game scene: one signed 64-bit amount per currency kind, saved after every
/// change and shown on a HUD counter, with an income multiplier per kind and change callbacks.
/// It also plays the coin effects: bursts of physical coins and flights of flat icons to the HUD
/// counter, each crediting its share when it arrives. Every part that pays, spends or shows money
/// goes through it. One per game scene, found through <see cref="GetInstance"/>.
/// </summary>
public sealed class CurrenciesHandler : Behaviour
{
    static readonly Logger log = Log.For("CurrenciesHandler");

    /// <summary>The cached wallet; see <see cref="GetInstance"/>.</summary>
    public static CurrenciesHandler? Instance { get; private set; }

    /// <summary>One entry per kind; every lookup takes the first entry of the kind.</summary>
    public Currency[] currencies = [];

    /// <summary>Template and parent anchor of the flying icons (a UI image on the HUD canvas).</summary>
    public Image? floatingIcon;

    /// <summary>The game camera: physical coins and world-space starts are seen through it (the main camera when unset).</summary>
    public Camera? cam;

    /// <summary>The canvas the flying icons live on.</summary>
    public Canvas? canvas;

    /// <summary>Easing of the icon burst and of the flight to the counter.</summary>
    public Curve outBack = new(new Keyframe(0f, 0f, 0f, 3.2f), new Keyframe(0.6f, 1.12f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    public Curve inSine = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 1.57f, 1.57f));

    public Vector3 min3DCurrencyExplosionForce = new(-150f, 150f, -150f);
    public Vector3 max3DCurrencyExplosionForce = new(150f, 450f, 150f);

    /// <summary>Carried, never read.</summary>
    public Currency? tempCurrency;

    /// <summary>Flying icons, time-based: an icon is reused 1.5 s after it was handed out.</summary>
    public Pool<Image>? icons;

    /// <summary>Raised after every <see cref="UpdateCurrency"/> of any kind.</summary>
    public event Action? OnCurrencyChanged;

    // Shares of flights still under way: credited on arrival, or when the scene goes before they land.
    readonly List<Flight> _flights = new();
    string? _iconTemplate;

    internal static void ResetForTests() => Instance = null;

    /// <summary>The cached wallet, else the active wallet of the scene (then cached); never creates one.</summary>
    public static CurrenciesHandler? GetInstance()
    {
        if (Instance != null && Instance.IsAlive) return Instance;
        Instance = Runtime.Current?.FindFirst<CurrenciesHandler>();
        return Instance;
    }

    protected override void Awake()
    {
        foreach (var c in currencies)
        {
            if (c == null) continue;
            c.Init();
            UpdateCurrency(0, c.type, true, false, true);
        }
        MakeIconPool();
        SkipItHandler.WalletStarted(this);
    }

    protected override void OnDestroy()
    {
        // Flights that have not landed still belong to the player: credit and save them now.
        foreach (var f in _flights)
        {
            if (f.Credited) continue;
            f.Credited = true;
            FindCurrency(f.Type)?.Update(f.Share, false, false, true);
        }
        _flights.Clear();
        icons?.Dispose();
        foreach (var c in currencies) c?.spawnedObjs?.Dispose();
        if (Instance == this) Instance = null;
    }

    void MakeIconPool()
    {
        if (floatingIcon == null) return;
        var template = floatingIcon;
        // One name for every scene: the wallet of the new scene replaces the last one's factory.
        _iconTemplate = "CurrenciesHandler.Icon";
        Runtime.Templates.Register(_iconTemplate, _ =>
        {
            var parent = template.IsAlive ? template.Transform.Parent : null;
            var copy = new SceneObject(Runtime, "FlyingIcon", parent);
            var rt = copy.AddComponent<RectTransform>();
            var source = template.RectTransform;
            rt.AnchorMin = source.AnchorMin;
            rt.AnchorMax = source.AnchorMax;
            rt.Pivot = source.Pivot;
            rt.SizeDelta = source.SizeDelta;
            var image = copy.AddComponent<Image>();
            image.Color = template.Color;
            image.RaycastTarget = false;
            copy.SetActive(false);
            return copy;
        });
        icons = new Pool<Image>(_iconTemplate, true, 1.5f);
    }

    // ------------------------------------------------------------------ amounts

    /// <summary>The first entry of the kind; null (logged once per kind) when the wallet has none.</summary>
    Currency? FindCurrency(CurrencyTypes type)
    {
        foreach (var c in currencies)
            if (c != null && c.type == type) return c;
        if (_missing.Add(type)) log.Warning("no currency entry for " + type + "; the call is ignored");
        return null;
    }

    readonly HashSet<CurrencyTypes> _missing = new();

    /// <summary>Changes one amount (positive credits, negative spends; no floor), then raises <see cref="OnCurrencyChanged"/>.</summary>
    public void UpdateCurrency(long amount, CurrencyTypes type, bool fromStart, bool playAnim, bool isIncomeActive)
    {
        var c = FindCurrency(type);
        if (c == null) return;
        c.Update(amount, playAnim, fromStart, isIncomeActive);
        RaiseSafely(OnCurrencyChanged, "OnCurrencyChanged");
    }

    public long GetAmount(CurrencyTypes type) => FindCurrency(type)?.amount ?? 0;

    /// <summary>Whether the amount held reaches the given amount truncated to a whole number.</summary>
    public bool CanBuy(float amount, CurrencyTypes type)
    {
        if (float.IsNaN(amount)) return false;
        double whole = Math.Truncate((double)amount);
        return GetAmount(type) >= whole;
    }

    public void SetCurrencyMultiplier(CurrencyTypes type, float multiplier)
    {
        var c = FindCurrency(type);
        if (c == null) return;
        if (!float.IsFinite(multiplier))
        {
            log.Warning("multiplier " + multiplier + " for " + type + " refused; kept " + c.multiplier);
            return;
        }
        c.multiplier = multiplier;
    }

    public void AddCurrencyOnChangedAction(CurrencyTypes type, Action action)
    {
        var c = FindCurrency(type);
        if (c != null) c.OnChanged += action;
    }

    public void RemoveCurrencyOnChangedAction(CurrencyTypes type, Action action)
    {
        var c = FindCurrency(type);
        if (c != null) c.OnChanged -= action;
    }

    public Sprite? GetCurrencyIcon(CurrencyTypes type) => FindCurrency(type)?.Icon();
    public string GetCurrencyName(CurrencyTypes type) => FindCurrency(type)?.name ?? "";

    /// <summary>The template name of the kind's collectible coin object.</summary>
    public string? Get3DCurrency(CurrencyTypes type) => FindCurrency(type)?.Get3DCurrency();

    // ------------------------------------------------------------------ coin effects

    /// <summary>
    /// A burst of at most 20 physical coins at a world point; each flies to the HUD counter and
    /// credits its share there (the last one carries the remainder). Fake coins carry nothing.
    /// </summary>
    public void Spawn3DCurrency(long amount, CurrencyTypes type, Vector3 worldPos, bool isFake)
    {
        if (amount < 1) return;
        var c = FindCurrency(type);
        if (c == null) return;
        int n = (int)Math.Min(amount, 20);
        long share = amount / n;
        long remainder = amount - share * n;
        for (int i = 0; i < n; i++)
        {
            long carried = isFake ? 0 : share + (i == n - 1 ? remainder : 0);
            var coin = c.Get3DObj();
            if (coin == null)
            {
                // Without a coin to throw the share still flies as an icon from the burst point.
                StartFlight(c, carried, worldPos, physical: null, fromUI: false);
                continue;
            }
            var obj = coin.SceneObject;
            coin.Transform.Position = worldPos;
            obj.SetActive(true);
            coin.Velocity = Vector3.Zero;
            coin.AngularVelocity = Vector3.Zero;
            coin.AddForce(min3DCurrencyExplosionForce.GetRandomBetween(max3DCurrencyExplosionForce));
            coin.AddTorque(Rand.InsideUnitSphere * 200f);
            StartFlight(c, carried, worldPos, coin, fromUI: false);
        }
    }

    /// <summary>
    /// Six icons fly from a point to the HUD counter: the first five carry amount / 5 each, the
    /// sixth the rest; all carry 0 when fake. isUI says the point is a UI point (screen pixels of
    /// the HUD canvas) rather than a world point.
    /// </summary>
    public void Spawn2DCurrency(long amount, CurrencyTypes type, Vector3 pos, bool isUI, bool isFake)
    {
        var c = FindCurrency(type);
        if (c == null) return;
        long fifth = amount / 5;
        for (int i = 0; i < 6; i++)
        {
            long carried = isFake ? 0 : i < 5 ? fifth : amount - 5 * fifth;
            StartFlight(c, carried, pos, physical: null, fromUI: isUI, burst: true);
        }
    }

    /// <summary>How many icon and coin flights are still under way.</summary>
    public int FlightsUnderway => _flights.Count(f => !f.Credited);

    void StartFlight(Currency c, long share, Vector3 from, Rigidbody? physical, bool fromUI, bool burst = false)
    {
        var flight = new Flight { Type = c.type, Share = share };
        _flights.Add(flight);
        if (!IsActiveAndEnabled)
        {
            Land(flight);
            return;
        }
        StartRoutine(CurrencyMovement(c, flight, from, physical, fromUI, burst));
    }

    // Real time throughout, so coins keep flying while the game is paused.
    IEnumerator CurrencyMovement(Currency c, Flight flight, Vector3 from, Rigidbody? physical, bool fromUI, bool burst)
    {
        Vector3 startWorld = from;
        if (physical != null)
        {
            yield return new WaitRealSeconds(0.85f + Rand.Range(0.25f, 0.75f));
            if (physical.IsAlive)
            {
                startWorld = physical.Transform.Position;
                physical.SceneObject.SetActive(false);
            }
        }

        var icon = icons?.GetAvailableObject();
        Vector3 start = fromUI ? ScreenToCanvas(from) : WorldToCanvas(startWorld);
        if (icon != null && icon.IsAlive)
        {
            icon.Sprite = c.icon;
            icon.Transform.LocalScale = c.iconScale;
            icon.RectTransform.AnchoredPosition = new Vector2(start.X, start.Y);
            icon.SceneObject.SetActive(true);
        }

        Vector2 position = new(start.X, start.Y);
        if (burst)
        {
            var spot = Rand.InsideUnitCircle * 500f;
            var burstFrom = position;
            for (float t = 0f; t < 1f;)
            {
                t = MathF.Min(1f, t + Runtime.Time.UnscaledDeltaTime * 3f);
                position = burstFrom + (spot - burstFrom) * outBack.Evaluate(t);
                Place(icon, position);
                yield return null;
            }
            yield return new WaitRealSeconds(Rand.Range(0.1f, 0.45f));
        }

        var flyFrom = position;
        for (float t = 0f; t < 1f;)
        {
            t = MathF.Min(1f, t + Runtime.Time.UnscaledDeltaTime * 2f);
            var target = TargetOf(c);
            position = flyFrom + (target - flyFrom) * inSine.Evaluate(t);
            Place(icon, position);
            yield return null;
        }

        if (icon != null && icon.IsAlive) icon.SceneObject.SetActive(false);
        Land(flight);
    }

    void Land(Flight flight)
    {
        _flights.Remove(flight);
        if (flight.Credited) return;
        flight.Credited = true;
        UpdateCurrency(flight.Share, flight.Type, false, false, true);
    }

    static void Place(Image? icon, Vector2 position)
    {
        if (icon != null && icon.IsAlive) icon.RectTransform.AnchoredPosition = position;
    }

    /// <summary>The HUD counter of the kind, as a point of the icon canvas (relative to its centre).</summary>
    Vector2 TargetOf(Currency c)
    {
        if (c.iconTarget == null || !c.iconTarget.IsAlive) return Vector2.Zero;
        var p = ScreenToCanvas(c.GetTargetPos());
        return new Vector2(p.X, p.Y);
    }

    Vector3 ScreenToCanvas(Vector3 screen) => IconCanvas is { } k ? screen.ScreenToCanvasPoint(k) : Vector3.Zero;

    Vector3 WorldToCanvas(Vector3 world) => IconCanvas is { } k ? world.WorldToCanvasPoint(k, cam) : Vector3.Zero;

    Canvas? IconCanvas => canvas != null && canvas.IsAlive ? canvas : floatingIcon?.IsAlive == true ? floatingIcon.Canvas : null;

    // Raised on every coin: the listeners are walked without a copied list, and the label is made
    // only for a failure's log line.
    static void RaiseSafely(Action? handler, string what, CurrencyTypes? type = null)
    {
        if (handler == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            try { d(); }
            catch (Exception e) { log.Error((type is { } t ? t + "." : "") + what + " listener failed", e); }
        }
    }

    sealed class Flight
    {
        public CurrencyTypes Type;
        public long Share;
        public bool Credited;
    }

    /// <summary>One currency of the wallet (editor data, then the amount held).</summary>
    public sealed class Currency
    {
        /// <summary>Display name (store prize rows).</summary>
        public string name = "";
        /// <summary>Amount held; may go below zero.</summary>
        public long amount;
        public Vector3 iconScale = Vector3.One;
        public CurrencyTypes type;
        /// <summary>Raised after each change of this kind.</summary>
        public event Action? OnChanged;
        /// <summary>Income multiplier; the player sets the Coins one to its Income stat.</summary>
        public float multiplier = 1f;
        /// <summary>HUD counter label (optional).</summary>
        public Text? amountText;
        /// <summary>HUD counter animation, trigger "pop".</summary>
        public UIAnimator? anim;
        public Sprite? icon;
        /// <summary>Template name of the physical coin of the bursts (a rigid body at its root); optional.</summary>
        public string? coinTemplate;
        /// <summary>Template name of the collectible coin object that breakable level objects place.</summary>
        public string? collectibleTemplate;
        /// <summary>The HUD counter that icons fly to.</summary>
        public RectTransform? iconTarget;
        /// <summary>Physical coins, time-based: a coin is reused 3 s after it was handed out.</summary>
        public Pool<Rigidbody>? spawnedObjs;

        /// <summary>Loads the amount, then makes the coin pool.</summary>
        public void Init()
        {
            Load();
            if (!string.IsNullOrEmpty(coinTemplate)) spawnedObjs = new Pool<Rigidbody>(coinTemplate, true, 3f);
        }

        public void Load() => amount = SaveLoadManager.GetCurrency(type);

        public void Save() => SaveLoadManager.SetCurrency(type, amount);

        /// <summary>
        /// Adds the amount. A positive one is first multiplied (when income is active) and truncated
        /// toward zero; the product is taken in double precision, so a multiplier of 1 credits
        /// exactly even above 2^24. Sums stay within the 64-bit range.
        /// </summary>
        public void Update(long amount, bool playAnim, bool fromStart, bool isIncomeActive)
        {
            if (amount > 0 && isIncomeActive && multiplier != 1f)
            {
                double product = Math.Truncate(amount * (double)multiplier);
                amount = product >= long.MaxValue ? long.MaxValue : product <= 0 ? 0 : (long)product;
            }
            this.amount = SaturatingAdd(this.amount, amount);
            if (amountText != null && amountText.IsAlive) amountText.Content = this.amount.ToUnitString();
            if (playAnim && anim != null && anim.IsAlive) anim.SetTrigger("pop");
            if (!fromStart) Save();
            RaiseSafely(OnChanged, "OnChanged", type);
        }

        public Sprite? Icon() => icon;

        /// <summary>Where the HUD counter is (screen pixels on a screen-space canvas).</summary>
        public Vector3 GetTargetPos() => iconTarget != null && iconTarget.IsAlive ? iconTarget.WorldPosition : Vector3.Zero;

        public string? Get3DCurrency() => collectibleTemplate;

        /// <summary>The next free physical coin of the pool; null without a coin template.</summary>
        public Rigidbody? Get3DObj() => spawnedObjs?.GetAvailableObject();

        static long SaturatingAdd(long a, long b)
        {
            long sum = unchecked(a + b);
            // Overflow only when both have the same sign and the sum has the other.
            if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
            return sum;
        }
    }
}
