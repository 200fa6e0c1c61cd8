namespace Knockforge.Engine.Physics;

/// <summary>
/// The 32 collision layers by name and number. The game's layers are named up front so
/// templates and checks can refer to them by name; more can be named at run time.
/// A scene object's <see cref="SceneObject.Layer"/> is the number.
/// </summary>
public static class PhysicsLayers
{
    static readonly Logger log = Log.For("Physics");

    public const int Count = 32;

    public const int Default = 0;
    /// <summary>The track, its floors and anything solid that falling things land on.</summary>
    public const int Ground = 1;
    /// <summary>The runner (what enemies look for).</summary>
    public const int Player = 2;
    /// <summary>Everything a punch can hit: blocks, enemies, bags, towers, machines.</summary>
    public const int Damageable = 3;
    /// <summary>Obstacles that cost the runner a hit on touch.</summary>
    public const int Obstacle = 4;
    /// <summary>Stat gates the runner passes through.</summary>
    public const int Door = 5;
    public const int Finish = 6;
    /// <summary>Coins and other pickups.</summary>
    public const int Collectable = 7;
    /// <summary>The end object of the bonus track.</summary>
    public const int EndObj = 8;
    /// <summary>Loose pieces thrown about by breaks and explosions.</summary>
    public const int Debris = 9;

    static readonly string?[] Names = new string?[Count];
    static readonly uint[] DefaultCollisions = new uint[Count];

    static PhysicsLayers()
    {
        ResetNames();
        ResetCollisions();
    }

    /// <summary>Back to the built-in names only.</summary>
    public static void ResetNames()
    {
        lock (Names)
        {
            Array.Clear(Names);
            Names[Default] = "Default";
            Names[Ground] = "Ground";
            Names[Player] = "Player";
            Names[Damageable] = "Damageable";
            Names[Obstacle] = "Obstacle";
            Names[Door] = "Door";
            Names[Finish] = "Finish";
            Names[Collectable] = "Collectable";
            Names[EndObj] = "EndObj";
            Names[Debris] = "Debris";
        }
    }

    /// <summary>Every layer collides with every other again (the default matrix).</summary>
    public static void ResetCollisions()
    {
        lock (DefaultCollisions) Array.Fill(DefaultCollisions, uint.MaxValue);
    }

    /// <summary>
    /// The project-wide collision matrix that each new <see cref="PhysicsWorld"/> starts from;
    /// a world changes its own copy with <see cref="PhysicsWorld.IgnoreLayerCollision"/>.
    /// </summary>
    public static void IgnoreCollisionByDefault(int a, int b, bool ignore = true)
    {
        if ((uint)a >= Count || (uint)b >= Count) { log.Warning($"Layer pair ({a}, {b}) is out of range 0-31; collision matrix unchanged"); return; }
        lock (DefaultCollisions)
        {
            if (ignore) { DefaultCollisions[a] &= ~(1u << b); DefaultCollisions[b] &= ~(1u << a); }
            else { DefaultCollisions[a] |= 1u << b; DefaultCollisions[b] |= 1u << a; }
        }
    }

    public static bool CollidesByDefault(int a, int b)
    {
        if ((uint)a >= Count || (uint)b >= Count) return false;
        lock (DefaultCollisions) return (DefaultCollisions[a] & (1u << b)) != 0;
    }

    internal static void CopyDefaultCollisions(uint[] into)
    {
        lock (DefaultCollisions) Array.Copy(DefaultCollisions, into, Count);
    }

    /// <summary>Names a layer (or renames it); an empty name frees it.</summary>
    public static void Define(int layer, string? name)
    {
        if ((uint)layer >= Count) { log.Warning($"Layer {layer} is out of range 0-31; not named"); return; }
        lock (Names) Names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer's number, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Names)
        {
            for (int i = 0; i < Count; i++)
                if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count) return "";
        lock (Names) return Names[layer] ?? "";
    }
}

/// <summary>A set of layers as a bit set: bit n stands for layer n. Converts to and from int.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    static readonly Logger log = Log.For("Physics");

    public const int Everything = -1;
    public const int Nothing = 0;

    public int Value { get; }

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => (uint)layer < PhysicsLayers.Count && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer) => (uint)layer < PhysicsLayers.Count ? new(Value | (1 << layer)) : this;
    public LayerMask Without(int layer) => (uint)layer < PhysicsLayers.Count ? new(Value & ~(1 << layer)) : this;

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);
    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);
    public static LayerMask operator ~(LayerMask a) => new(~a.Value);

    /// <summary>The mask of the named layers. An unknown name is logged and left out.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = PhysicsLayers.NameToLayer(name);
            if (layer < 0) { log.Warning($"No physics layer is named '{name}'; left out of the mask"); continue; }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask of the given layer numbers. An out-of-range number is logged and left out.</summary>
    public static int FromLayers(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (var layer in layers)
        {
            if ((uint)layer >= PhysicsLayers.Count) { log.Warning($"Layer {layer} is out of range 0-31; left out of the mask"); continue; }
            mask |= 1 << layer;
        }
        return mask;
    }

    public static int NameToLayer(string name) => PhysicsLayers.NameToLayer(name);
    public static string LayerToName(int layer) => PhysicsLayers.LayerToName(layer);

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public override string ToString()
    {
        if (Value == 0) return "Nothing";
        if (Value == -1) return "Everything";
        var parts = new List<string>();
        for (int i = 0; i < PhysicsLayers.Count; i++)
        {
            if ((Value & (1 << i)) == 0) continue;
            var n = PhysicsLayers.LayerToName(i);
            parts.Add(n.Length > 0 ? n : i.ToString());
        }
        return string.Join("|", parts);
    }
}
