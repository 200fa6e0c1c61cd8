namespace Knockforge.Game.Player;

/// <summary>The attack styles; stored as their number, and the picker index is saved as "SpecialAttack".</summary>
public enum SpecialAttackType
{
    None = 0,
    Tumbles = 1,
    CurvedPunches = 2,
    Flying = 3,
    LRTPunches = 4,
    Projectile = 5,
    Angel = 6,
    Hammering = 7,
    Fireman = 8,
}
