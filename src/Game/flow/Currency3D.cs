using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Flow;

/// <summary>
/// A collectible coin of a level: placed by the level build or thrown by a broken object, picked
/// up when the runner's pickup check meets its collider.
/// </summary>
public sealed class Currency3D : Behaviour, IValue, ISerializable
{
    public const string EntryKey = "Currency3D";

    static readonly Logger log = Log.For("Currency3D");

    /// <summary>Its collider; switched off once taken, so it is never taken twice.</summary>
    public Collider? coll;
    public CurrencyTypes type;
    public long amount;

    protected override void Awake()
    {
        coll ??= GetComponentInChildren<Collider>(true);
    }

    /// <summary>The amount as a float; a value set is truncated to a whole number.</summary>
    public float Value
    {
        get => amount;
        set => amount = float.IsFinite(value) ? (long)Math.Clamp(Math.Truncate((double)value), long.MinValue, long.MaxValue) : 0;
    }

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    /// <summary>Its level entry: the value and the kind.</summary>
    public string Serialize(int templateIndex) => new ValueSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new ValueSerializer().Deserialize(serialized, this);

    /// <summary>Sets kind and amount; when its collider belongs to a rigid body, pushes and spins it.</summary>
    public void Set(CurrencyTypes type, long amount, Vector3 startForce, Vector3 startTorque)
    {
        this.type = type;
        this.amount = amount;
        var body = coll?.AttachedRigidbody;
        if (body == null) return;
        body.AddForce(startForce);
        body.AddTorque(startTorque);
    }

    /// <summary>Picked up: collider off, the amount credited with the income multiplier, the coin gone.</summary>
    public void GetTaken()
    {
        if (coll != null)
        {
            if (!coll.Enabled) return;
            coll.Enabled = false;
        }
        var wallet = CurrenciesHandler.GetInstance();
        if (wallet == null) log.Warning("no wallet in the scene; " + amount + " " + type + " not credited");
        else wallet.UpdateCurrency(amount, type, false, false, true);
        Runtime.Destroy(SceneObject);
    }
}
