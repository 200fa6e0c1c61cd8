using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Flow;

/// <summary>One prize row: its name, the count shown, its icon and the grant that runs when the row is taken.</summary>
public sealed class Prize
{
    public string name;
    public int count;
    public Sprite? icon;
    public Action? onPrizeTaken;

    public Prize(string name, int count, Sprite? icon, Action? onPrizeTaken)
    {
        this.name = name ?? "";
        this.count = count;
        this.icon = icon;
        this.onPrizeTaken = onPrizeTaken;
    }

    /// <summary>Runs the grant, when there is one.</summary>
    public void TakePrize() => onPrizeTaken?.Invoke();
}

/// <summary>
/// The prize popup's scene service, as the store and the league rewards call it. The popup
/// itself is not built yet: <see cref="GivePrize"/> shows nothing and grants nothing (callers that
/// must grant do it themselves), and no scene holds one, so <see cref="instance"/> is null.
/// </summary>
public sealed class PrizeHandler : Behaviour
{
    static readonly Logger log = Log.For("PrizeHandler");

    public const string DefaultHeader = "THANK YOU FOR YOUR PURCHASE";
    public const string DefaultHeader2 = "YOU PURCHASED";

    public static PrizeHandler? instance { get; private set; }

    /// <summary>Set while the popup is open.</summary>
    public bool isBusy;

    public string header = DefaultHeader;
    public string header2 = DefaultHeader2;

    internal static void ResetForTests() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Sets the two headings; none gives the defaults.</summary>
    public void SetHeader(string? header, string? header2)
    {
        this.header = header ?? DefaultHeader;
        this.header2 = header2 ?? DefaultHeader2;
    }

    /// <summary>Would show the rows in the popup; the popup is not built, so nothing is shown.</summary>
    public void GivePrize(Prize[]? prizes)
    {
        if (prizes == null || prizes.Length == 0) return;
        log.Info("prize popup not built; " + prizes.Length + " row(s) not shown");
    }

    /// <summary>Runs every row's grant at once, in order, with no popup.</summary>
    public static void RestorePrize(Prize[]? prizes)
    {
        if (prizes == null) return;
        foreach (var p in prizes) p?.TakePrize();
    }
}
