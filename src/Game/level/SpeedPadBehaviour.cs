using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level;

/// <summary>
/// A pad that adds a signed amount to the run speed on every physics step in which the runner
/// stands on it, whatever the level's state (it only shows while the runner moves). It shows its
/// speed-up look for a positive effect and its speed-down look for a negative one, whose stripes
/// run with the effect's direction.
/// </summary>
public sealed class SpeedPadBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "SpeedPad";

    /// <summary>Positive speeds up, negative slows down.</summary>
    public float speedEffect;

    /// <summary>Zone: offset from the pad and half-extents.</summary>
    public Vector3 checkPos;

    public Vector3 checkSize;

    /// <summary>The looks; the second material found in a look (its stripes over its plate) scrolls.</summary>
    public SceneObject? speedUpMesh;

    public SceneObject? speedDownMesh;
    public float textureAnimSpeed;

    /// <summary>Read: the scale of the look in use (speed-up when the effect is positive); write: the scale of both looks.</summary>
    public Vector3 childScale
    {
        get => (speedEffect > 0 ? speedUpMesh : speedDownMesh)?.Transform.LocalScale ?? Vector3.One;
        set
        {
            if (speedUpMesh != null) speedUpMesh.Transform.LocalScale = value;
            if (speedDownMesh != null) speedDownMesh.Transform.LocalScale = value;
        }
    }

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new SpeedPadSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new SpeedPadSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        speedUpMesh?.SetActive(speedEffect > 0);
        speedDownMesh?.SetActive(speedEffect < 0);
        StartRoutine(TextureEnum());
    }

    /// <summary>The second material of a look: its renderers' slots in order.</summary>
    static Material? SecondMaterial(SceneObject? look)
    {
        if (look == null) return null;
        int seen = 0;
        foreach (var renderer in look.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var material in renderer.Materials)
                if (++seen == 2) return material;
        return null;
    }

    IEnumerator TextureEnum()
    {
        var material = SecondMaterial(speedEffect > 0 ? speedUpMesh : speedDownMesh);
        if (material == null) yield break;
        float direction = speedEffect >= 0 ? 1f : -1f;
        while (true)
        {
            material.TextureOffset = Scroll(material.TextureOffset, textureAnimSpeed * Runtime.Time.FrameDeltaTime * direction);
            yield return null;
        }
    }

    /// <summary>A texture offset moved along v, kept in 0..1 (the texture repeats, and the number stays precise).</summary>
    internal static Vector2 Scroll(Vector2 offset, float dv)
    {
        float v = offset.Y + dv;
        return offset with { Y = float.IsFinite(v) ? v - MathF.Floor(v) : 0f };
    }

    protected override void PhysicsStep()
    {
        var player = PlayerBehaviour.Instance;
        if (player == null) return;
        var runner = player.PlayerPos;
        var centre = Transform.Position + checkPos;
        if (MathF.Abs(runner.Z - centre.Z) <= checkSize.Z && MathF.Abs(runner.X - centre.X) <= checkSize.X)
            player.SetSpeedContribution(speedEffect);
    }
}
