namespace Knockforge.Game.Flow;

/// <summary>
/// The wallet's currency kinds. A member name is part of the save key "Currency_" + name, so
/// members must not be renamed.
/// </summary>
public enum CurrencyTypes
{
    Coins = 0,
    /// <summary>Credited only by a punch tower's coin pile; nothing reads it.</summary>
    TempCoin = 1,
    /// <summary>Skip-it tokens.</summary>
    SkipIt = 2,
}
