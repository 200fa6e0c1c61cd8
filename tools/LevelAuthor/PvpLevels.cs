using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Pvp;
using Knockforge.Game.Pvp.Templates;
using T = Knockforge.Game.Level.Templates.LevelTemplates;

namespace Knockforge.Tools.LevelAuthor;

/// <summary>
/// The PVP level database shipped under content/levels/: the ring's rate gate, year gate and ball
/// holder, and the ring-item spawner; each level places its spawner at the ring with a first pair
/// of ring items (the fight writes its own when it starts). A PVP level builds only its spawner;
/// the track, the ring and the bot are the arena scene's.
/// </summary>
public static class PvpLevels
{
    /// <summary>The templates of the PVP database, in index order.</summary>
    public static readonly string[] Templates = [PvpTemplates.RateDoor, PvpTemplates.YearDoor, T.PunchingBallHolder, PvpTemplates.Spawner];

    /// <summary>Where the ring's centre is in the arena (the spawner stands there).</summary>
    public static readonly Vector3 Ring = new(0f, PvpArena.RingY, PvpArena.RingZ);

    public const int LevelCount = 6;

    public static LevelDB Database()
    {
        using var w = new LevelWriter(Templates);
        PvpTemplates.Register(Runtime.Current!);
        for (int level = 0; level < LevelCount; level++)
        {
            var spawner = w.Place<PVPItemSpawner>(PvpTemplates.Spawner, Ring);
            float x = 1.2f * ((level % 3) - 1);
            var gate = new DoorSerializer.DoorSerializerHelper
            {
                type = level % 2 == 0 ? StatTypes.Rate : StatTypes.Year,
                value = level % 2 == 0 ? 5 + level : 50 + 25 * level,
                valueUIMultiplier = 1,
                maxValue = level % 2 == 0 ? 20 : 250,
                maxDistance = 5,
                minDistance = 2,
                maxMoveDistanceOnZ = 8,
                maxTexOffset = new Vector2(1, 5),
                minTexOffset = new Vector2(1, 1),
                doorHeight = 4.5f,
                position = Ring + new Vector3(x, 0f, 0f),
                rotation = Quaternion.Identity,
                scale = new Vector3(PvpTemplates.RingItemScale),
            };
            gate.moveAmount = gate.value < 1 ? 0.6f : -0.6f;
            spawner.spawnItems =
            [
                new() { spawnTimeOffset = 5 + level, serializedItem = PVPItemSpawner.GateEntry(level % 2 == 0 ? 0 : 1, gate) },
                new() { spawnTimeOffset = 8, serializedItem = PVPItemSpawner.HolderEntry(2, new PunchingBallSerializer.PunchingBallSerializerHelper
                    { position = Ring - new Vector3(x, 0f, 0f), rotation = Quaternion.Identity, scale = Vector3.One }) },
            ];
            w.Add(spawner);
            w.EndLevel(Ring.Z, Vector3.Zero);
        }
        return w.Db;
    }
}
