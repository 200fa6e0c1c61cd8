/*
 * Writes and reads a goblin together with the item spawner it may carry. The goblin's own settings
 * go through the helper, as a flat record, while the spawner is handed to ItemSpawnerSerializer
 * and stored as a separate member beside "data". Reading takes the goblin first and goes on to the
 * spawner only if that succeeded.
 */
namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "Goblin": {"data": the goblin, "spawner": its item spawner}.</summary>
public sealed class GoblinSerializer : PlainSerializer<GoblinBehaviour, GoblinSerializer.GoblinSerializerHelper>
{
    public sealed class GoblinSerializerHelper : KindHelper
    {
        public float speed;
        public float swerveRange;
        public float swerveSpeed;
        public float xChangeTime;
        public float activationRange;
        public float runwayRange;
        public float gameEndZ;
        public float runSpeed;

        public GoblinSerializerHelper()
        {
        }

        public GoblinSerializerHelper(GoblinBehaviour g) : base(g.Transform)
        {
            speed = g.speed;
            swerveRange = g.swerveRange;
            swerveSpeed = g.swerveSpeed;
            xChangeTime = g.xChangeTime;
            activationRange = g.activationRange;
            runwayRange = g.runwayRange;
            gameEndZ = g.gameEndZ;
            runSpeed = g.runSpeed;
        }

        /// <summary>
        /// Each value is assigned without a check, so a member missing from the entry arrives as 0
        /// and replaces what the goblin had.
        /// </summary>
        public override void SetValues(GoblinBehaviour g)
        {
            Place(g.Transform);
            g.speed = speed;
            g.swerveRange = swerveRange;
            g.swerveSpeed = swerveSpeed;
            g.xChangeTime = xChangeTime;
            g.activationRange = activationRange;
            g.runwayRange = runwayRange;
            g.gameEndZ = gameEndZ;
            g.runSpeed = runSpeed;
        }
    }

    protected override GoblinSerializerHelper Capture(GoblinBehaviour obj) => new(obj);

    /// <summary>
    /// A goblin without a spawner passes an empty part list, so its entry gets no "spawner" member.
    /// </summary>
    public override string Serialize(GoblinBehaviour goblin, int templateIndex) =>
        WriteWithParts(goblin, templateIndex, goblin.Name,
            goblin.itemSpawner is { } spawner ? [PartMember("spawner", Part<ItemSpawnerSerializer, ItemSpawner>(spawner))] : []);

    public override void Deserialize(string serialized, GoblinBehaviour goblin)
    {
        // A null result ends the read before the spawner is touched. Otherwise the part is read
        // onto the spawner the goblin already holds; none is created here.
        if (ReadWithParts(serialized, goblin) is { } value) ReadPart(value, "spawner", serialized, goblin.itemSpawner);
    }
}
