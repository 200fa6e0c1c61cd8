using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;

namespace Knockforge.Game.Tests.EndToEnd;

/// <summary>
/// A player who steers well, made of scripted drags: the pointer stays down and moves sideways
/// each frame, as far as a finger moves in a frame, toward the best gate of the row just ahead
/// (Power, then Rate, coins, Range, Year), else an open portal, a ring or an ulti orb, else the nearest
/// pickup ahead, else a chest still standing just ahead.
/// </summary>
sealed class SteeringBot(GameHost host)
{
    /// <summary>How far ahead the bot looks for what to steer to.</summary>
    public float LookAhead = 22f;

    /// <summary>The most a finger moves in one frame, in pixels.</summary>
    public float MaxPixelsPerFrame = 25f;

    Vector2 _pointer;
    bool _down;

    /// <summary>Metres the runner moves sideways per pixel of drag on this screen.</summary>
    float MetresPerPixel
    {
        get
        {
            var mover = host.Player.movementHandler!;
            return mover.swerveRange * 2f * mover.swerveSpeed / host.Screen.X;
        }
    }

    /// <summary>The x the bot wants the runner at now.</summary>
    public float Target()
    {
        var p = host.Player.PlayerPos;
        if (BestGate(p) is { } gate) return gate;
        if (Prize(p) is { } prize) return prize;
        float best = float.PositiveInfinity;
        float x = p.X;
        foreach (var coin in host.Rt.FindAll<Currency3D>())
        {
            if (coin.coll is { Enabled: false }) continue;
            var c = coin.Transform.Position;
            float dz = c.Z - p.Z;
            if (dz < 0.5f || dz > LookAhead || dz >= best) continue;
            best = dz;
            x = c.X;
        }
        foreach (var block in host.Rt.FindAll<BlockBehaviour>())
        {
            if (block.IsDead || block.blockType < BlockBehaviour.BlockType.woodenChest || block.hasBlocked) continue;
            var c = block.Transform.Position;
            float dz = c.Z - p.Z;
            if (dz < 1f || dz > 12f || dz >= best) continue;
            best = dz;
            x = c.X;
        }
        return x;
    }

    /// <summary>An open portal, a ring not yet climbed or an ulti orb just ahead: worth more than any coin.</summary>
    float? Prize(Vector3 p)
    {
        foreach (var portal in host.Rt.FindAll<PortalBehaviour>())
        {
            float dz = portal.Transform.Position.Z - p.Z;
            if (dz > 0.5f && dz < 14f && !portal.hasBlocked && portal.portal is { ActiveSelf: true }) return portal.Transform.Position.X;
        }
        foreach (var ring in host.Rt.FindAll<RingBehaviour>())
        {
            float dz = ring.Transform.Position.Z - p.Z;
            if (dz > 0.5f && dz < 20f && !ring._isEntered) return ring.Transform.Position.X;
        }
        foreach (var orb in host.Rt.FindAll<UltiBehaviour>())
        {
            float dz = orb.Transform.Position.Z - p.Z;
            if (dz > 0.5f && dz < 14f && !orb.isUltiActive && orb.ultiItem is { ActiveSelf: true }) return orb.Transform.Position.X;
        }
        return null;
    }

    static int Preference(DoorBehaviour d) => d.isMoneyDoor ? 2 : d.type switch
    {
        StatTypes.Power => 0,
        StatTypes.Rate => 1,
        StatTypes.Range => 3,
        _ => 4,
    };

    float? BestGate(Vector3 p)
    {
        DoorBehaviour? best = null;
        foreach (var gate in host.Rt.FindAll<DoorBehaviour>())
        {
            float dz = gate.Transform.Position.Z - p.Z;
            if (dz < 0.5f || dz > 12f || gate.touchedToDoor || !gate.Enabled || gate.hasBlocked || gate.value <= 0) continue;
            if (best == null || Preference(gate) < Preference(best)) best = gate;
        }
        return best?.Transform.Position.X;
    }

    /// <summary>One frame of steering, then the frame itself.</summary>
    public void Step()
    {
        if (!_down)
        {
            _pointer = new Vector2(host.Screen.X / 2f, 300f);
            host.Input.PointerDownAt(_pointer);
            _down = true;
            host.Step();
            return;
        }
        float dx = (Target() - host.Player.PlayerPos.X) / MetresPerPixel;
        _pointer.X += Math.Clamp(dx, -MaxPixelsPerFrame, MaxPixelsPerFrame);
        host.Input.PointerMoveTo(_pointer);
        host.Step();
    }

    public void Release()
    {
        host.Input.PointerUp();
        _down = false;
        host.Step();
    }
}
