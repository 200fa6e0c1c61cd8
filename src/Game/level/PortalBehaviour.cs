using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A gate that takes the runner into a boss area and back. So far it holds what its entry carries
/// and its reward spawners; the trip comes with the portal's own issue.
/// </summary>
public sealed class PortalBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "Portal";

    /// <summary>The portal cannot be entered.</summary>
    public bool hasBlocked;

    /// <summary>Camera background and fog colour inside the area.</summary>
    public Color cameraColor;

    /// <summary>Entry zone: offset from the portal and half-extents.</summary>
    public Vector3 checkPos;

    public Vector3 checkSize;

    /// <summary>Reward spawners fired at the defeated boss; the entry sets how many and fills each.</summary>
    public ItemSpawner?[] itemSpawners = [];

    public float closeDoorSummonDistance = 16;

    /// <summary>Names the saved rotation counter.</summary>
    public string portalName = "";

    public SceneObject? portal;

    /// <summary>Replaced at the start-up step by the saved rotation.</summary>
    public int portalIndex = -1;

    public Transform? teleportPos;

    /// <summary>The area templates this portal rotates through.</summary>
    public List<string> portalAreas = new();

    public bool isInPortal;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PortalSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PortalSerializer().Deserialize(serialized, this);
}
