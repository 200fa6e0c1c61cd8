using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Flow;

/// <summary>
/// Diagnostics: records, level by level, the coins earned from the run's start to
/// <see cref="OnLevelComplete"/>, as a growing text saved under "MoneyTracer". Nothing in the game
/// calls it; a scene binding may.
/// </summary>
public sealed class MoneyTracer : Behaviour
{
    public const string SavedKey = "MoneyTracer";

    public long money;

    protected override void Start() => StartRoutine(SampleEnum());

    IEnumerator SampleEnum()
    {
        yield return new WaitUntil(() => InGameUI.instance is { IsGameActive: true });
        money = CurrenciesHandler.GetInstance()?.GetAmount(CurrencyTypes.Coins) ?? 0;
    }

    public void OnLevelComplete()
    {
        money = (CurrenciesHandler.GetInstance()?.GetAmount(CurrencyTypes.Coins) ?? 0) - money;
        var previous = Runtime.Prefs.GetString(SavedKey, "");
        Runtime.Prefs.SetString(SavedKey, string.Format(CultureInfo.InvariantCulture, "{0} \n {1} - {2}", previous,
            SaveLoadManager.GetFakeLevel(), money));
    }
}
