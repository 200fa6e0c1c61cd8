using Knockforge.Engine.UI;

namespace Zemka.Cards;

public enum CardRarity
{
    Common = 0,
    Uncommon = 1,
    Rare = 2,
    Epic = 3,
    Legendary = 4,
}

/// <summary>What a card's numbers are; a card may combine several.</summary>
[Flags]
public enum CardStatType
{
    damage = 1,
    defence = 2,
    duration = 4,
    coolDown = 8,
    effect = 16,
    count = 32,
}

/// <summary>
/// One collectible card: its data (id = its place in the database, rarity, stat kinds, texts, icon,
/// a value per card level) and its run-time state: the level reached and the copies held toward
/// the next level. Two cards are equal when both are missing or both have the same id.
/// </summary>
public sealed class Card : IEquatable<Card>
{
    public int _id;
    public CardRarity _rarity;
    public CardStatType _statType;
    public string _name = "";
    public string _description = "";
    public Sprite? _icon;
    public float[] _damage = [];
    public float[] _defence = [];
    public float[] _effect = [];
    public float _duration;
    public float _coolDown;
    public int _level;
    public int _cardCount;
    public bool IsEquipped;

    public Card() { }

    /// <summary>A new card at level 0 (its id is given by the database).</summary>
    public Card(string name, string description, CardRarity rarity, CardStatType statType, float[] damage, float[] defence, float[] effect,
        float duration, float coolDown, Sprite? icon)
    {
        _name = name ?? "";
        _description = description ?? "";
        _rarity = rarity;
        _statType = statType;
        _damage = damage ?? [];
        _defence = defence ?? [];
        _effect = effect ?? [];
        _duration = duration;
        _coolDown = coolDown;
        _icon = icon;
    }

    /// <summary>A copy of another card with its own level arrays, duration and cool-down.</summary>
    public Card(Card other, float[] damage, float[] defence, float[] effect, float duration, float coolDown)
    {
        _id = other._id;
        _rarity = other._rarity;
        _statType = other._statType;
        _name = other._name;
        _description = other._description;
        _icon = other._icon;
        _level = other._level;
        _cardCount = other._cardCount;
        _damage = damage ?? [];
        _defence = defence ?? [];
        _effect = effect ?? [];
        _duration = duration;
        _coolDown = coolDown;
    }

    public int ID => _id;
    public CardRarity Rarity => _rarity;
    public CardStatType StatType => _statType;
    public string Name => _name;
    public string Description => _description;
    public float Duration => _duration;
    public float CoolDown => _coolDown;
    public Sprite? Icon => _icon;
    public int Level => _level;
    public int CardCount => _cardCount;

    public float Damage => At(_damage);
    public float Defence => At(_defence);
    public float Effect => At(_effect);

    /// <summary>Never owned: level 0 and no copy.</summary>
    public bool IsLocked => _level == 0 && _cardCount == 0;

    /// <summary>Enough copies for the next level (the needed count is not 0); the maximum is not looked at.</summary>
    public bool IsReadyToUpgrade
    {
        get
        {
            int need = CardsHandler.NeededCard(this);
            return need != 0 && _cardCount >= need;
        }
    }

    float At(float[] values) => values.Length == 0 ? 0f : values[Math.Clamp(_level, 0, values.Length - 1)];

    /// <summary>One level up, paid with the needed copies; nothing at the maximum or without enough copies.</summary>
    public void LevelUp()
    {
        if (CardsHandler.MaxedOut(this)) return;
        int need = CardsHandler.NeededCard(this);
        if (need == 0 || _cardCount < need) return;
        _cardCount -= need;
        _level += 1;
    }

    public void AddCard(int amount) => _cardCount = (int)Math.Clamp((long)_cardCount + amount, int.MinValue, int.MaxValue);

    /// <summary>Level and copies from a saved record; 0 and 0 without one.</summary>
    public void Load(SaveUnit? unit = null)
    {
        _level = unit?.level ?? 0;
        _cardCount = unit?.count ?? 0;
    }

    public SaveUnit GetSaveUnit() => new(_id, _cardCount, _level);

    /// <summary>A copy of every field but the equipped flag; the level arrays are shared.</summary>
    public Card Clone()
    {
        var copy = (Card)MemberwiseClone();
        copy.IsEquipped = false;
        return copy;
    }

    public bool Equals(Card? other) => other is not null && other._id == _id;
    public override bool Equals(object? obj) => obj is Card c && Equals(c);
    public override int GetHashCode() => _id;

    public static bool operator ==(Card? a, Card? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(Card? a, Card? b) => !(a == b);

    public override string ToString() => _name + " (" + _id + ")";

    /// <summary>The saved state of one card; its field names are the saved JSON's.</summary>
    public struct SaveUnit
    {
        public int id;
        public int count;
        public int level;

        public SaveUnit(int id, int count, int level)
        {
            this.id = id;
            this.count = count;
            this.level = level;
        }
    }
}
