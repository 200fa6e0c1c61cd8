using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;
using Zemka.Helpers;

namespace Knockforge.Game.Level;

/// <summary>
/// The punching ball: a hanging ball with its HP shown on it, in the finish row and in ball
/// holders. Broken, it pays coins or throws its pieces toward the filling doors ahead, as its
/// template binds <see cref="onDie"/>. It is the one target that reserves the damage of punches
/// under way, so that fists stop choosing a ball those punches will break.
/// </summary>
public sealed class PunchingBagBehaviour : Behaviour, IDamagable, IFinishBag
{
    const float CoinUpForce = 350, CoinTorque = 350, PieceBlast = 1000, PieceBlastRadius = 3;
    const float ThrowMin = 500, ThrowMax = 1000;

    static readonly Logger log = Log.For("PunchingBagBehaviour");
    static readonly int TakeDamageId = Animator.StringToHash("takeDamage");
    static readonly int DirId = Animator.StringToHash("dir");

    /// <summary>Aim point and coin spawn point.</summary>
    public Transform? _hitPos;

    public bool IsDead { get; set; }

    /// <summary>Editor-set; the finish line sets it for its balls.</summary>
    public float maxHP { get; set; }

    public WorldText? hpText;

    /// <summary>Coins paid when a coin-paying ball breaks.</summary>
    public long rewardAmount;

    /// <summary>Pieces thrown when the ball breaks.</summary>
    public Rigidbody[] throwObjs = [];

    /// <summary>Hidden when the ball breaks.</summary>
    public SceneObject? closeObjs;

    /// <summary>Skins chosen by the "punchbag" offer count.</summary>
    public Material[] materials = [];

    /// <summary>Renderers whose first material is the skin.</summary>
    public MeshRenderer[] ballRenderer = [];

    /// <summary>A ball of the finish row: no re-skin at start, a coin burst when broken.</summary>
    public bool isEndObj;

    /// <summary>Bound by the template to <see cref="PunchBagDie"/> or <see cref="DoorFillerBagDie"/>.</summary>
    public Action? onDie;

    /// <summary>Running into the ball hurts the player.</summary>
    public bool isPlayerHit;

    /// <summary>PVP colours of the thrown pieces by the side that broke it.</summary>
    public Color playerColor = new(0.25f, 0.55f, 1f), enemyColor = new(1f, 0.3f, 0.3f);

    public Material? pvpMaterial;
    public float hp { get; set; }
    public Collider? _collider;
    public Animator? anim;
    public ParticleSystem[] dieFXs = [];
    public Vector3 lastForceDir;

    /// <summary>Damage reserved by punches under way.</summary>
    public float innerHP;

    /// <summary>The touch damage has been dealt.</summary>
    public bool touchedOnce;

    public Transform? HitPos
    {
        get => _hitPos;
        set => _hitPos = value;
    }

    /// <summary>The punch collider; setting it does nothing.</summary>
    public Collider? Collider
    {
        get => _collider;
        set { }
    }

    Transform IFinishBag.transform => Transform;

    protected override void Start()
    {
        if (!isEndObj) ChangeMaterial(PlayerBehaviour.Instance is { isPVP: true } ? pvpMaterial : null);
        Set();
    }

    /// <summary>Full HP, shown on the ball.</summary>
    public void Set()
    {
        hp = maxHP;
        if (hpText != null) hpText.Text = maxHP.ToUnitString();
    }

    /// <summary>
    /// Reserves a punch's damage; once the punches under way will break the ball (they reach its
    /// current HP) its collider goes off so no further fist chooses it.
    /// </summary>
    public bool PreTakeDamage(float damage)
    {
        innerHP += damage;
        if (innerHP < hp) return false;
        SetCollider(false);
        return true;
    }

    /// <summary>Releases a reservation; the collider comes back while the rest no longer breaks the ball.</summary>
    public void PreResolveDamage(float damage)
    {
        if (IsDead) return;
        innerHP = MathF.Max(0, innerHP - damage);
        if (innerHP < hp) SetCollider(true);
    }

    void SetCollider(bool on)
    {
        if (_collider != null) _collider.Enabled = on;
    }

    public void TakeDamage(float damage, Vector3 dir)
    {
        if (IsDead) return;
        lastForceDir = dir;
        hp -= damage;
        if (hpText != null) hpText.Text = hp.WholeText();
        anim?.SetTrigger(TakeDamageId);
        var n = new Vector3(2 * dir.X, dir.Y, dir.Z);
        float nx = n.LengthSquared() > 0 ? Vector3.Normalize(n).X : 0;
        anim?.SetFloat(DirId, 1 - (nx + 1) / 2);
        if (hp < 1)
        {
            IsDead = true;
            onDie?.Invoke();
            return;
        }
        // The hit that landed is no longer under way: what is still reserved is measured against what is left.
        innerHP = MathF.Max(0, innerHP - damage);
        if (innerHP < hp) SetCollider(true);
    }

    /// <summary>Running into the ball hurts the player once (when the template says it does).</summary>
    public void OnPlayerTouched()
    {
        if (!isPlayerHit || IsDead || touchedOnce) return;
        touchedOnce = true;
        PlayerBehaviour.Instance?.TakeDamage(-1, Vector3.Zero);
    }

    /// <summary>Breaks the ball without a hit (no caller in the game).</summary>
    public void Die()
    {
        IsDead = true;
        onDie?.Invoke();
    }

    /// <summary>The skin: the given one, else the one of the "punchbag" offer count.</summary>
    public void ChangeMaterial(Material? material)
    {
        if (material == null)
        {
            if (materials.Length == 0) return;
            int count = Math.Max(0, SaveLoadManager.GetRewardCountByRewardType(RewardedPanel.RewardType.punchbag));
            material = materials[count % materials.Length];
        }
        foreach (var r in ballRenderer)
            if (r != null) r.SetMaterial(0, material);
    }

    /// <summary>The coin-paying end: a burst at the finish, one thrown coin elsewhere; the pieces fly apart.</summary>
    public void PunchBagDie()
    {
        closeObjs?.SetActive(false);
        SetCollider(false);
        var at = _hitPos?.Position ?? Transform.Position;
        var wallet = CurrenciesHandler.GetInstance();
        if (wallet == null) log.Warning("No wallet in the scene; the ball's " + rewardAmount + " coins were not paid");
        else if (isEndObj) wallet.Spawn3DCurrency(rewardAmount, CurrencyTypes.Coins, at, false);
        else ThrowCoin(wallet, at);

        if (hpText != null) hpText.SceneObject.SetActive(false);
        foreach (var fx in dieFXs) fx?.Play();
        var centre = Transform.Position;
        foreach (var piece in throwObjs)
        {
            if (piece == null) continue;
            piece.SceneObject.SetActive(true);
            piece.AddExplosionForce(PieceBlast, centre, PieceBlastRadius);
        }
    }

    void ThrowCoin(CurrenciesHandler wallet, Vector3 at)
    {
        var template = wallet.Get3DCurrency(CurrencyTypes.Coins);
        var coin = string.IsNullOrEmpty(template) ? null : Runtime.Templates.Instantiate(template);
        var c = coin?.GetComponent<Currency3D>();
        if (c == null)
        {
            log.Warning("The wallet's coin template '" + template + "' gave no collectible coin; the ball's coins were not thrown");
            if (coin != null) Runtime.Destroy(coin);
            return;
        }
        coin!.Transform.Position = at;
        var force = Vector3.UnitY * CoinUpForce + Vector3.UnitX * Rand.Range(-150, 150);
        c.Set(CurrencyTypes.Coins, rewardAmount, force, Rand.InsideUnitSphere * CoinTorque);
    }

    // Materials may be shared with other balls: each piece gets its own coloured copies.
    void PaintPieces(Color colour)
    {
        foreach (var piece in throwObjs)
        {
            if (piece == null) continue;
            foreach (var r in piece.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                for (int i = 0; i < r.Materials.Length; i++)
                {
                    var m = r.Materials[i].Clone();
                    m.Color = colour;
                    r.SetMaterial(i, m);
                }
        }
    }

    /// <summary>The door-filling end: the pieces fly forward and are handed to the filling door ahead.</summary>
    public void DoorFillerBagDie()
    {
        closeObjs?.SetActive(false);
        SetCollider(false);
        bool forward = lastForceDir.Z > 0;
        if (PlayerBehaviour.Instance is { isPVP: true }) PaintPieces(forward ? playerColor : enemyColor);
        if (hpText != null) hpText.SceneObject.SetActive(false);
        foreach (var fx in dieFXs) fx?.Play();

        var registry = FillingDoorHandler.Instance;
        foreach (var piece in throwObjs)
        {
            if (piece == null) continue;
            var obj = piece.SceneObject;
            // The PVP filling door reads the side from the name.
            obj.Name = forward ? "0" : "1";
            obj.SetActive(true);
            piece.Transform.Rotation = Rand.Rotation;
            piece.Transform.SetParent(null, worldPositionStays: true);
            piece.AddForce(lastForceDir * Rand.Range(ThrowMin, ThrowMax) + Vector3.UnitY * Rand.Range(ThrowMin, ThrowMax));
            if (registry != null) registry.AddFillingObject(piece.Transform);
        }
        if (registry == null && throwObjs.Length > 0) log.Warning("No FillingDoorHandler in the scene; the ball's pieces stay where they fall");
    }
}
