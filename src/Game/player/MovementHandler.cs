using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Game.Flow;

namespace Knockforge.Game.Player;

/// <summary>
/// Moves the runner: every physics step the root runs forward along the track; every frame the
/// character model below it follows the finger sideways (the swerve), leans into the drag and
/// keeps the camera's follow target on it; after a hit it plays the knock-back. It sits on the
/// player's object; level objects and the PVP controller steer it through its fields.
/// </summary>
public sealed class MovementHandler : Behaviour
{
    public static MovementHandler? instance;

    public static readonly int SidewayWalkDir = Animator.StringToHash("sidewayWalkDir");

    /// <summary>Lean limit, degrees, and how strongly a pixel of drag leans.</summary>
    const float MaxLean = 45f;
    const float LeanPerPixel = 100f;

    /// <summary>The swerving character model below the root.</summary>
    public Transform? player;
    /// <summary>The camera's follow target.</summary>
    public Transform? follower;

    public bool canSwerve = true;
    public bool canMove = true;

    /// <summary>Forward speed, world units per second.</summary>
    public float speed;
    /// <summary>The speed at the first frame: what the knock-back returns to.</summary>
    public float initSpeed;
    /// <summary>Extra speed for the next physics step only.</summary>
    public float contributedSpeed;

    public Vector3 direction = Vector3.UnitZ;

    /// <summary>Half width of the road.</summary>
    public float swerveRange = 3f;
    /// <summary>Swerve sensitivity: a drag across the whole screen moves 2 x range x this.</summary>
    public float swerveSpeed = 1f;
    /// <summary>Interpolation factor of the lean per frame.</summary>
    public float rotationSpeed = 0.2f;

    /// <summary>World x of the swerve centre; maxX and minX are relative to it.</summary>
    public float xOffset;
    public float maxX;
    public float minX;

    /// <summary>World height of the run.</summary>
    public float playerHeight;

    public bool moveBackAfterTakeDamage = true;

    /// <summary>Raised every frame the swerve moves the model.</summary>
    public event Action? onSwerve;

    /// <summary>Take the swerve origin again at the next held pointer.</summary>
    public bool isReseting;

    public InGameUI? inGameUI;

    /// <summary>The pointer's x at the previous swerve frame, pixels.</summary>
    public float? lastPos;

    /// <summary>The smoothed side-walk value of PVP levels (-1..1).</summary>
    public float lastSidewayWalkDir;

    /// <summary>The knock-back: speed over its progress, how long it lasts and how fast it throws back.</summary>
    public Curve damageCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public float damageDuration = 0.35f;
    public float damageSpeed = 10f;
    public Routine? damageEnum;

    internal static void ResetForTests() => instance = null;

    /// <summary>The world position of the swerving model; setting it brings the follow target along.</summary>
    public Vector3 PlayerPos
    {
        get => player?.Position ?? Transform.Position;
        set
        {
            if (player == null) return;
            player.Position = value;
            FollowModel();
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        inGameUI = InGameUI.instance;
        initSpeed = speed;
        maxX = swerveRange;
        minX = -swerveRange;
    }

    /// <summary>New swerve limits around xOffset (swerve separators, the PVP ring).</summary>
    public void SetSwerveRange(float max, float min)
    {
        maxX = max;
        minX = min;
        var runner = GetComponent<PlayerBehaviour>();
        if (runner == null) return;
        foreach (var c in runner.companions)
            if (c != null) c.halfRoadWidth = (max - min) * 0.5f;
    }

    public void ResetSwerveRange()
    {
        maxX = swerveRange;
        minX = -swerveRange;
    }

    /// <summary>Takes the swerve origin again at the next held pointer (after jumps).</summary>
    public void ResetSwerve() => isReseting = true;

    /// <summary>Stops the swerve and eases the model to the middle of the world (x = 0).</summary>
    public void LockToMiddle()
    {
        canSwerve = false;
        StartRoutine(MiddleEnum());
    }

    /// <summary>The knock-back after a hit; a new hit restarts it.</summary>
    public void TakeDamage()
    {
        if (!moveBackAfterTakeDamage) return;
        StopRoutine(damageEnum);
        damageEnum = StartRoutine(DamageEnum());
    }

    protected override void Update()
    {
        if (player == null) return;
        var input = Runtime.Input;
        if (isReseting && input.PointerHeld)
        {
            isReseting = false;
            lastPos = input.PointerPosition.X;
        }
        if (input.PointerPressed) lastPos = input.PointerPosition.X;

        var runner = Runner;
        bool pvp = runner != null && runner.isPVP;
        if (input.PointerHeld && canSwerve)
        {
            int w = input.ScreenWidth;
            float m = input.PointerPosition.X;
            float last = lastPos ?? w / 2;
            lastPos = m;
            float delta = m - last;
            var model = player.Position;
            float x = xOffset + ClampLowFirst(model.X - xOffset + delta / (w / (swerveRange * 2f * swerveSpeed)), minX, maxX);
            if (pvp && runner != null)
            {
                float walk = Math.Clamp(lastSidewayWalkDir + ((x - model.X) * 15f - lastSidewayWalkDir) * 0.1f, -1f, 1f);
                lastSidewayWalkDir = walk;
                runner.anim?.SetFloat(SidewayWalkDir, walk);
            }
            player.Position = model with { X = x };
            float yaw = Math.Clamp(delta * LeanPerPixel, -MaxLean, MaxLean);
            player.Rotation = Rotations.Slerp(player.Rotation, Rotations.Euler(0f, yaw, 0f), rotationSpeed);
            onSwerve?.Invoke();
        }
        else
        {
            player.Rotation = Rotations.Slerp(player.Rotation, Quaternion.Identity, rotationSpeed);
            if (pvp && runner != null)
            {
                runner.anim?.SetFloat(SidewayWalkDir, 0f);
            }
        }
        FollowModel();
    }

    // The runner on this object, looked up once: a component stays the first of its kind on its
    // object until it is removed (later ones are added after it).
    PlayerBehaviour? _ownRunner;

    /// <summary>The runner on this object, else the scene's.</summary>
    PlayerBehaviour? Runner
    {
        get
        {
            if (_ownRunner is not { IsAlive: true } own) own = _ownRunner = GetComponent<PlayerBehaviour>();
            return own ?? PlayerBehaviour.Instance;
        }
    }

    static float ClampLowFirst(float value, float min, float max) => value < min ? min : value > max ? max : value;

    protected override void PhysicsStep()
    {
        if (!canMove) return;
        var ui = inGameUI ?? InGameUI.instance;
        if (ui == null || !ui.levelStarted || ui.levelFinished) return;
        var root = Transform;
        var p = root.Position + direction * (speed + contributedSpeed) * Runtime.Time.FixedDeltaTime;
        root.Position = p with { Y = playerHeight };
        contributedSpeed = 0f;
        var attacks = Runner?.specialAttackHandler;
        if (attacks != null && !attacks.GetRunning()) attacks.SetRunning(true, false);
        FollowModel();
    }

    void FollowModel()
    {
        if (follower == null || player == null) return;
        var m = player.Position;
        follower.Position = new Vector3(m.X, playerHeight, m.Z);
    }

    IEnumerator DamageEnum()
    {
        float t = 0f;
        while (t < 1f)
        {
            t += Runtime.Time.FrameDeltaTime / damageDuration;
            speed = -damageSpeed + damageSpeed * damageCurve.Evaluate(t);
            yield return null;
        }
        t = 0f;
        while (t < 1f)
        {
            t += Runtime.Time.FrameDeltaTime * 6f;
            speed = initSpeed * damageCurve.Evaluate(t);
            yield return null;
        }
        speed = initSpeed;
    }

    IEnumerator MiddleEnum()
    {
        float t = 0f;
        while (t < 1f)
        {
            t += Runtime.Time.FrameDeltaTime * 7f;
            var p = PlayerPos;
            PlayerPos = Vector3.Lerp(p, p with { X = 0f }, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
    }
}
