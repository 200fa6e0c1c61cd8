using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level;

/// <summary>
/// Runs its object forward along the track (+z), optionally back again, while swinging it sideways
/// on a triangle wave about <see cref="xOrigin"/>. It starts itself once <see cref="isMoving"/> holds
/// and the player is near enough, and stops for good once the player has passed it. Placed by its
/// own entry, nested as a punch tower's "mover", or added by obstacle entries.
/// </summary>
public sealed class ObjectMover : Behaviour, ISerializable
{
    public const string EntryKey = "ObjectMover";

    /// <summary>Motion allowed; read on every step, so clearing it freezes the object.</summary>
    public bool isMoving;

    /// <summary>Length of the forward run from the z where motion began.</summary>
    public float maxMoveDistanceOnZ;

    /// <summary>Half-width of the sideways swing.</summary>
    public float moveRangeOnX;

    /// <summary>Centre x of the swing.</summary>
    public float xOrigin;

    /// <summary>Seconds of game time between activation and the first move.</summary>
    public float firstMoveDelay;

    /// <summary>x: swing speed, z: forward speed, units per second; y is not read.</summary>
    public Vector3 moveSpeed;

    /// <summary>After the forward run, run back to the start z.</summary>
    public bool isPingPong;

    /// <summary>The object starts once the player is this close before it; -1: no distance condition.</summary>
    public float activationDistance = -1;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => true;

    public string Serialize(int templateIndex) => new ObjectMoverSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new ObjectMoverSerializer().Deserialize(serialized, this);

    protected override void Start() => StartRoutine(ActivationEnum());

    /// <summary>The player's z; with no player in the scene nobody ever comes near or passes.</summary>
    static float PlayerZ => PlayerBehaviour.Instance?.PlayerPos.Z ?? float.NegativeInfinity;

    bool IsActivated => isMoving && (activationDistance < 0 || PlayerZ > Transform.Position.Z - activationDistance);

    IEnumerator ActivationEnum()
    {
        while (!IsActivated) yield return null;
        StartRoutine(MoveEnum());
    }

    IEnumerator MoveEnum()
    {
        yield return new WaitSeconds(firstMoveDelay);
        var start = Transform.Position;
        float startZ = start.Z;
        float t = 0f;
        // The phase makes the swing begin at the object's current x.
        float phase = moveSpeed.X > 0 ? (start.X - xOrigin + moveRangeOnX) / moveSpeed.X : 0f;
        while (PlayerZ <= Transform.Position.Z)
        {
            if (moveSpeed.Z == 0)
            {
                if (moveSpeed.X != 0 && isMoving)
                {
                    t += Runtime.Time.FixedDeltaTime;
                    Transform.Position = Transform.Position with { X = Swing(t, phase) };
                    yield return WaitFixedStep.Instance;
                }
                yield return null;
                continue;
            }
            // A run under way always completes; the player is only looked at between cycles.
            while (Transform.Position.Z - startZ < maxMoveDistanceOnZ && isMoving)
            {
                float dt = Runtime.Time.FixedDeltaTime;
                t += dt;
                var p = Transform.Position;
                Transform.Position = new Vector3(Swing(t, phase), p.Y, p.Z + moveSpeed.Z * dt);
                yield return WaitFixedStep.Instance;
            }
            if (isPingPong)
                while (Transform.Position.Z - startZ > 0 && isMoving)
                {
                    float dt = Runtime.Time.FixedDeltaTime;
                    // The swing retraces its path on the way back.
                    t -= dt;
                    var p = Transform.Position;
                    Transform.Position = new Vector3(Swing(t, phase), p.Y, p.Z - moveSpeed.Z * dt);
                    yield return WaitFixedStep.Instance;
                }
            yield return null;
            yield return null;
        }
    }

    /// <summary>The swing's x at time t; a swing speed of 0 or below leaves x where it is.</summary>
    float Swing(float t, float phase)
    {
        if (moveSpeed.X <= 0) return Transform.Position.X;
        // No width to swing in: the wave's limit, its centre (the wave itself would divide by zero).
        if (moveRangeOnX <= 0) return xOrigin;
        return xOrigin + MathX.PingPong(moveSpeed.X * (t + phase), 2 * moveRangeOnX) - moveRangeOnX;
    }
}
