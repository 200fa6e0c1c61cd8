using Knockforge.Engine;

namespace Knockforge.Game.Level;

/// <summary>
/// The destructible obstacle (planks, bricks, boxes, chests ...). It has no face of its own: a
/// <see cref="SerializableBlock"/> writes and reads its entry. So far it holds what the entry
/// carries and whom it guards; hit points, hits, regeneration and breaking come with the blocks'
/// own issue.
/// </summary>
public sealed class BlockBehaviour : Behaviour
{
    /// <summary>The kinds; each takes its base HP from the base HP table.</summary>
    public enum BlockType
    {
        plank = 0,
        chain = 1,
        brick = 2,
        box = 3,
        brickBarricade = 4,
        roll = 5,
        woodenChest = 6,
        chainedWoodChest = 7,
        chainesOfWoodenChest = 8,
        metalChest = 9,
        goblinChest = 10,
    }

    public bool invokeOnlyLast;

    /// <summary>Every hit removes 1 HP whatever the damage.</summary>
    public bool takeDamageByOne;

    /// <summary>Raised when the block breaks; a guarded gate's reader replaces it with the gate's unblock.</summary>
    public Action? OnBroken;

    public Action? OnTouched;
    public Action? OnTakeDamage;

    public float maxHP;
    public float hpRegen;
    public float rangeSense;
    public BlockType blockType;

    /// <summary>Guarded: ignores punches until unblocked.</summary>
    public bool hasBlocked;

    /// <summary>The inner block this block guards.</summary>
    public BlockBehaviour? blockToBlock;

    /// <summary>Whether it guards an inner block (the writer then writes it as a nested "block").</summary>
    public bool HasBlocked => hasBlocked && blockToBlock is { IsAlive: true };
}
