using System.Numerics;
using Knockforge.Engine.Rendering;

namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// The entry "Portal": {"data": the portal, "spawner_0", "spawner_1", ...: its item spawners}.
/// Reading sizes its spawner list by spawnerCount; an empty slot gets a new spawner on the portal
/// that throws from slot 0's spawn point.
/// </summary>
public sealed class PortalSerializer : PlainSerializer<PortalBehaviour, PortalSerializer.PortalSerializerHelper>
{
    public sealed class PortalSerializerHelper : KindHelper
    {
        public bool hasBlocked;
        public Color cameraColor;
        public Vector3 checkPos;
        public Vector3 checkSize;
        public int portalIndex;
        public int spawnerCount;

        public PortalSerializerHelper()
        {
        }

        public PortalSerializerHelper(PortalBehaviour p) : base(p.Transform)
        {
            hasBlocked = p.hasBlocked;
            cameraColor = p.cameraColor;
            checkPos = p.checkPos;
            checkSize = p.checkSize;
            portalIndex = p.portalIndex;
            spawnerCount = p.itemSpawners.Length;
        }

        /// <summary>The spawner list is resized to spawnerCount: first slots kept, new ones empty.</summary>
        public override void SetValues(PortalBehaviour p)
        {
            Place(p.Transform);
            p.hasBlocked = hasBlocked;
            p.cameraColor = cameraColor;
            p.checkPos = checkPos;
            p.checkSize = checkSize;
            p.portalIndex = portalIndex;
            var spawners = p.itemSpawners;
            Array.Resize(ref spawners, CheckCount(spawnerCount, "spawnerCount"));
            p.itemSpawners = spawners;
        }
    }

    protected override PortalSerializerHelper Capture(PortalBehaviour obj) => new(obj);

    /// <summary>
    /// The spawner parts follow the slots of <see cref="PortalBehaviour.itemSpawners"/>, the order the
    /// reader fills them in (a search of the object and its children would put spawners added to the
    /// portal itself before slot 0's and shuffle their values on every rewrite).
    /// </summary>
    public override string Serialize(PortalBehaviour portal, int templateIndex) =>
        WriteWithParts(portal, templateIndex, portal.Name, RingSerializer.SpawnerMembers(portal.itemSpawners));

    public override void Deserialize(string serialized, PortalBehaviour portal)
    {
        if (ReadWithParts(serialized, portal) is not { } value) return;
        var slots = portal.itemSpawners;
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] ??= portal.SceneObject.AddComponent(new ItemSpawner { spawnPos = slots.Length > 0 ? slots[0]?.spawnPos : null });
            ReadPart(value, "spawner_" + i, serialized, slots[i]);
        }
    }
}
