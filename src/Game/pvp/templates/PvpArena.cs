/*
 * Builds the match's world from primitive shapes and hands the places the match needs to
 * PVPHandler. Build lays the ground, both lanes, the finish, stair, ring and trophy, then writes
 * the markers, ring sizes and cameras into the controller's fields; no object is remembered
 * between calls. The constants for finish, stair and ring feed both the pieces and the markers, so
 * changing one moves the two together. ReplayStage reuses the ring without the track and returns a
 * Referee, whose arms are made of separate segments that can be posed from outside.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;

namespace Knockforge.Game.Pvp.Templates;

/// <summary>
/// The PVP arena in the world: a two-lane track (the player's on the left, the bot's on the right)
/// with stat gates and ball holders in each lane, the PVP filling door across both, the finish
/// line, a stair up to the ring, the ring with its ropes and the trophy behind it, and the four
/// cameras of the match. <see cref="Build"/> wires the markers into the controller.
/// </summary>
public static class PvpArena
{
    public const float LaneX = 3f, LaneSwerve = 2f;
    /// <summary>
    /// Distances along the track in running order. The ring reaches back to 178 - 10 = 168, two
    /// units past the stair's end at 166, and the landing fills that gap. Keep RingZ -
    /// RingHalfLength above StairEndZ, or the landing's depth becomes zero or negative.
    /// </summary>
    public const float FinishZ = 150f, StairStartZ = 158f, StairEndZ = 166f, RingZ = 178f, RingY = 1.6f;
    public const float RingHalfLength = 10f, RingHalfWidth = 5f;
    public const float PlayerEndZ = RingZ - 3f, EnemyEndZ = RingZ + 3f, FillingDoorZ = 130f;

    static readonly Color Road = new(0.86f, 0.86f, 0.88f);
    static readonly Color Grass = new(0.7f, 0.88f, 0.66f);
    static readonly Color Canvas = new(0.92f, 0.93f, 0.96f);
    static readonly Color Apron = new(0.2f, 0.3f, 0.65f);
    static readonly Color RopeRed = new(0.92f, 0.22f, 0.25f), RopeBlue = new(0.25f, 0.45f, 0.95f);

    /// <summary>The gates of each lane: z, then the left and the right gate's kind, value and step.</summary>
    static readonly (float Z, StatTypes A, float AValue, float AStep, StatTypes B, float BValue, float BStep)[] Gates =
    [
        (25f, StatTypes.Rate, 4f, 1f, StatTypes.Year, 40f, 10f),
        (70f, StatTypes.Year, -20f, 10f, StatTypes.Rate, 2f, 1f),
        (112f, StatTypes.Power, 2f, 1f, StatTypes.Year, 60f, 10f),
    ];

    static readonly float[] Holders = [45f, 92f];

    /// <summary>
    /// Needs a built player, because the end camera follows it. The pieces come first, since the
    /// transforms returned by Finish and Trophy are among the fields wired afterwards.
    /// </summary>
    public static void Build(Runtime rt, PVPHandler pvp, PlayerBehaviour player)
    {
        var world = new SceneObject(rt, "Arena");
        var t = world.Transform;
        Ground(rt, t);
        foreach (float side in new[] { -1f, 1f })
        {
            // Both lanes read one table, so they get equal gates at equal distances. The pair is
            // shifted, not mirrored: gate A has the lower x in both lanes, which is the outer side
            // for the player (-4.3) and the inner side for the bot (1.7).
            foreach (var g in Gates) GatePair(rt, t, side * LaneX, g.Z, (g.A, g.AValue, g.AStep), (g.B, g.BValue, g.BStep));
            foreach (float z in Holders) Holder(rt, t, side * LaneX, z);
        }
        FillingDoor(rt, t);
        var finish = Finish(rt, t);
        Stair(rt, t);
        Ring(rt, t);
        var trophy = Trophy(rt, t);

        pvp.finishLine = finish;
        pvp.playerStartPos = Marker(rt, t, "PlayerStartPos", new Vector3(-1.2f, 0f, FinishZ));
        pvp.enemyStartPos = Marker(rt, t, "EnemyStartPos", new Vector3(1.2f, 0f, FinishZ));
        pvp.playerEndPos = Marker(rt, t, "PlayerEndPos", new Vector3(0f, RingY, PlayerEndZ));
        var enemyEnd = Marker(rt, t, "EnemyEndPos", new Vector3(0f, RingY, EnemyEndZ));
        // Turned half round to look back along -Z. The player's end marker keeps its default
        // rotation, so the two fighters' places face each other.
        enemyEnd.Rotation = Rotations.Euler(0f, 180f, 0f);
        pvp.enemyEndPos = enemyEnd;
        pvp.stairStartPos = Marker(rt, t, "StairStartPos", new Vector3(0f, 0f, StairStartZ));
        pvp.stairEndPos = Marker(rt, t, "StairEndPos", new Vector3(0f, RingY, StairEndZ));
        pvp.spawnPos = Marker(rt, t, "SpawnPos", new Vector3(0f, RingY, RingZ));
        pvp.thropy = trophy;
        // Null when the player has no movement handler or no follower. Only the end camera then
        // falls back to the player's own transform; this field stays null.
        pvp.camTarget = player.movementHandler?.follower;
        pvp.ringWidth = 3f;
        // Follows from the two end places, 181 - 175 = 6: it is the distance between the fighters,
        // not the 20 units of canvas.
        pvp.ringLength = EnemyEndZ - PlayerEndZ;
        pvp.gettingStartPosSpeed = 0.45f;
        pvp.playerStartOffset = 2f;

        var follow = pvp.camTarget ?? player.Transform;
        pvp.endCam = Camera(rt, "End camera", follow, new Vector3(0f, 7.5f, -11f), new Vector3(0f, 0f, 9f));
        // Stands at z 163, outside the ring's front side, where Ring puts no rope, and aims one
        // unit past the centre.
        pvp.fightCam = FixedCamera(rt, "Fight camera", new Vector3(0f, 8f, RingZ - 15f), new Vector3(0f, 2f, RingZ + 1f), 55f);
        pvp.winCam = FixedCamera(rt, "Win camera", new Vector3(-2.2f, 4.6f, PlayerEndZ - 5f), new Vector3(0f, RingY + 1.1f, PlayerEndZ), 50f);
        pvp.loseCam = FixedCamera(rt, "Lose camera", new Vector3(2.2f, 4.6f, EnemyEndZ + 5f), new Vector3(0f, RingY + 1.1f, EnemyEndZ), 50f);
    }

    // ------------------------------------------------------------------ pieces

    static Transform Marker(Runtime rt, Transform parent, string name, Vector3 at) => Looks.Node(rt, parent, name, at).Transform;

    static void Ground(Runtime rt, Transform parent)
    {
        var ground = Looks.Node(rt, parent, "Ground", Vector3.Zero);
        ground.Layer = PhysicsLayers.Ground;
        ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 500f), Center = new Vector3(0f, -0.5f, 100f) });
        // The planes are stacked in tiny steps, grass at -0.02, road at 0, lane marks at 0.01 and
        // kerbs at 0.015, because planes at one height would flicker against each other.
        Flat(rt, ground.Transform, "Grass", new Vector3(0f, -0.02f, 100f), new Vector2(240f, 500f), Grass);
        // Centre and length together make the road run from z -20 to 156: centre (150 + 6 - 20) /
        // 2 = 68, length 150 + 26 = 176. The kerbs reach the same span through (150 - 14) / 2 =
        // 68, so change both when the road's length changes.
        Flat(rt, ground.Transform, "Road", new Vector3(0f, 0f, (FinishZ + 6f - 20f) / 2f), new Vector2(12.5f, FinishZ + 26f), Road);
        for (float z = -15f; z < FinishZ; z += 6f)
            Flat(rt, ground.Transform, "Lane mark", new Vector3(0f, 0.01f, z), new Vector2(0.18f, 3f), Color.White);
        foreach (float side in new[] { -1f, 1f })
            Flat(rt, ground.Transform, "Kerb", new Vector3(side * 6.35f, 0.015f, (FinishZ - 14f) / 2f), new Vector2(0.25f, FinishZ + 26f), side < 0 ? RopeBlue : RopeRed);
    }

    static void Flat(Runtime rt, Transform parent, string name, Vector3 at, Vector2 size, Color colour)
    {
        var obj = Looks.Node(rt, parent, name, at);
        obj.Transform.LocalScale = new Vector3(size.X, 1f, size.Y);
        obj.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(colour) });
    }

    static void GatePair(Runtime rt, Transform parent, float x, float z, (StatTypes Type, float Value, float Step) a, (StatTypes Type, float Value, float Step) b)
    {
        var left = GateTemplates.Build(rt, parent, "Gate", filler: false);
        var right = GateTemplates.Build(rt, parent, "Gate", filler: false);
        foreach (var (gate, dx, spec) in new[] { (left, -1.3f, a), (right, 1.3f, b) })
        {
            gate.Transform.Position = new Vector3(x + dx, 0f, z);
            (gate.type, gate.value, gate.upgradeStep) = (spec.Type, spec.Value, spec.Step);
        }
        // The link goes both ways, so it can only be made once both gates exist.
        left.neighbourDoors = [right];
        right.neighbourDoors = [left];
    }

    static void Holder(Runtime rt, Transform parent, float x, float z)
    {
        var holder = rt.Templates.Instantiate(LevelTemplates.PunchingBallHolder, parent);
        // Without an instance from the template this spot stays empty and the rest of the arena is
        // still built.
        if (holder == null) return;
        holder.Transform.Position = new Vector3(x, 0f, z);
        holder.Transform.LocalScale = new Vector3(0.75f, 1f, 1f);
    }

    /// <summary>The rack across both lanes: unit 0 over the player's lane, unit 1 over the bot's, each paying piles of coins.</summary>
    static void FillingDoor(Runtime rt, Transform parent)
    {
        var root = Looks.Node(rt, parent, "PVPFillingDoor", new Vector3(0f, 0f, FillingDoorZ));
        // Created before its units, which the loop below appends one lane at a time; the order in
        // doorUnits is what ties a unit to its lane.
        var door = root.AddComponent(new PVPFillingDoor
        {
            doorTopPos = 2.2f,
            dropCurve = Curve.EaseInOut(0f, 1f, 1f, 0f),
            neededBalls = [6, 8, 10],
            rewardAmounts = [60f, 80f, 100f, 120f],
            rewardObjs = [PvpTemplates.CoinPile, PvpTemplates.CoinPile, PvpTemplates.CoinPile, PvpTemplates.CoinPile],
        });
        var frame = new Material(Looks.Frame);
        Looks.Part(rt, root.Transform, "Beam", PrimitiveShape.Box, new Vector3(0f, 4.6f, 0f), new Vector3(12.6f, 0.3f, 0.5f), frame);
        for (int i = 0; i < 2; i++)
        {
            float x = (i == 0 ? -1f : 1f) * LaneX;
            var unit = Looks.Node(rt, root.Transform, "Unit" + i, new Vector3(x, 0f, 0f)).Transform;
            Looks.Part(rt, unit, "PostL", PrimitiveShape.Box, new Vector3(-1.2f, 2.3f, 0f), new Vector3(0.2f, 4.6f, 0.3f), frame);
            Looks.Part(rt, unit, "PostR", PrimitiveShape.Box, new Vector3(1.2f, 2.3f, 0f), new Vector3(0.2f, 4.6f, 0.3f), frame);
            Looks.Part(rt, unit, "Glass", PrimitiveShape.Box, new Vector3(0f, 2.3f, 0f), new Vector3(2.2f, 4.5f, 0.1f), new Material(new Color(0.6f, 0.85f, 1f, 0.25f)));
            // Carries the lift plate and the reward's start point, so both travel when this node
            // moves. The indicator balls hang on the unit instead and keep their places.
            var rising = Looks.Node(rt, unit, "Balls", new Vector3(0f, 0.4f, -0.3f));
            Looks.Part(rt, rising.Transform, "Lift", PrimitiveShape.Box, Vector3.Zero, new Vector3(2f, 0.15f, 0.6f), new Material(i == 0 ? RopeBlue : RopeRed));
            var balls = new SceneObject?[6];
            for (int k = 0; k < balls.Length; k++)
            {
                var ball = Looks.Part(rt, unit, "Indicator" + k, PrimitiveShape.Sphere, new Vector3(-0.75f + 0.3f * k, 0.25f, -0.35f), new Vector3(0.24f), Looks.Gold).SceneObject;
                ball.SetActive(false);
                balls[k] = ball;
            }
            var confetti = FighterEffects.Burst(rt, unit, "Confetti", Looks.Gold, 30, 5f, SimulationSpace.World);
            confetti.Transform.LocalPosition = new Vector3(0f, 4.4f, -0.5f);
            // The reward's end point hangs under the arena rather than the rack, so it is given in
            // track coordinates: the lane's centre, seven units past the door at z 137.
            door.doorUnits.Add(new PVPFillingDoor.DoorUnit
            {
                startPos = Looks.Node(rt, unit, "StartPos", new Vector3(0f, 0.6f, -0.6f)).Transform,
                balls = balls,
                ballsParent = rising.Transform,
                rewardPos = Looks.Node(rt, rising.Transform, "RewardPos", new Vector3(0f, 0.1f, 0f)).Transform,
                rewardEndPos = Looks.Node(rt, parent, "RewardEndPos" + i, new Vector3(x, 0f, FillingDoorZ + 7f)).Transform,
                confetti = confetti,
            });
        }
    }

    static Transform Finish(Runtime rt, Transform parent)
    {
        var line = Looks.Node(rt, parent, "FinishLine", new Vector3(0f, 0f, FinishZ));
        var strip = Looks.Node(rt, line.Transform, "Strip", new Vector3(0f, 0.02f, 0f));
        strip.Transform.LocalScale = new Vector3(12.5f, 1f, 1.2f);
        // Ten repeats over 12.5 units and one over 1.2 make a repeat about 1.25 by 1.2, which
        // keeps the checks nearly square.
        strip.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(Color.White) { Texture = ProceduralTextures.Checker, TextureScale = new Vector2(10f, 1f) } });
        var frame = new Material(Looks.Frame);
        Looks.Part(rt, line.Transform, "PostL", PrimitiveShape.Box, new Vector3(-6.5f, 2.8f, 0f), new Vector3(0.35f, 5.6f, 0.35f), frame);
        Looks.Part(rt, line.Transform, "PostR", PrimitiveShape.Box, new Vector3(6.5f, 2.8f, 0f), new Vector3(0.35f, 5.6f, 0.35f), frame);
        Looks.Part(rt, line.Transform, "Banner", PrimitiveShape.Box, new Vector3(0f, 5.4f, 0f), new Vector3(13.3f, 0.9f, 0.2f), new Material(RopeRed));
        // The banner is 0.2 thick, so its near face is at -0.1; the text at -0.15 stays just in
        // front of it, on the side the runners come from.
        var text = Looks.Text(rt, line.Transform, "Title", new Vector3(0f, 5.4f, -0.15f), 0.7f, Color.White);
        text.Text = "TO THE RING";
        return line.Transform;
    }

    static void Stair(Runtime rt, Transform parent)
    {
        const int Steps = 8;
        var stair = Looks.Node(rt, parent, "Stair", Vector3.Zero).Transform;
        var stone = new Material(new Color(0.72f, 0.74f, 0.8f));
        float depth = (StairEndZ - StairStartZ) / Steps;
        for (int i = 0; i < Steps; i++)
        {
            float h = RingY * (i + 1) / Steps;
            // Solid blocks that stand on the ground: y is half the height, and i + 0.5 centres the
            // block in its slice of one unit. Step 0 is 0.2 high at z 158.5, step 7 is 1.6 high at
            // z 165.5, level with RingY.
            Looks.Part(rt, stair, "Step" + i, PrimitiveShape.Box, new Vector3(0f, h / 2f, StairStartZ + depth * (i + 0.5f)), new Vector3(6f, h, depth), stone);
        }
        // Spans z 166 to 168 at full ring height. The apron reaches 0.3 beyond the canvas, so it
        // overlaps the landing and leaves no slit.
        Looks.Part(rt, stair, "Landing", PrimitiveShape.Box, new Vector3(0f, RingY / 2f, (StairEndZ + RingZ - RingHalfLength) / 2f),
            new Vector3(6f, RingY, RingZ - RingHalfLength - StairEndZ), stone);
    }

    /// <summary>
    /// Hangs its parts under a node at RingZ, so the z values in here count from the ring's centre.
    /// The match and the replay both use it, so a change shows in both.
    /// </summary>
    static void Ring(Runtime rt, Transform parent)
    {
        var ring = Looks.Node(rt, parent, "Ring", new Vector3(0f, 0f, RingZ)).Transform;
        Looks.Part(rt, ring, "Apron", PrimitiveShape.Box, new Vector3(0f, RingY / 2f, 0f), new Vector3(2 * RingHalfWidth + 0.6f, RingY, 2 * RingHalfLength + 0.6f), Apron);
        Looks.Part(rt, ring, "Canvas", PrimitiveShape.Box, new Vector3(0f, RingY + 0.01f, 0f), new Vector3(2 * RingHalfWidth, 0.04f, 2 * RingHalfLength), Canvas);
        Looks.Part(rt, ring, "Logo", PrimitiveShape.Cylinder, new Vector3(0f, RingY + 0.035f, 0f), new Vector3(4f, 0.01f, 4f), new Material(new Color(1f, 0.8f, 0.2f, 0.9f)));
        var posts = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) };
        for (int i = 0; i < posts.Length; i++)
        {
            var at = new Vector3(posts[i].X * RingHalfWidth, RingY + 0.9f, posts[i].Z * RingHalfLength);
            Looks.Part(rt, ring, "Post" + i, PrimitiveShape.Cylinder, at, new Vector3(0.3f, 1.8f, 0.3f), posts[i].Z < 0 ? RopeBlue : RopeRed);
        }
        // Ropes at 0.5, 0.95 and 1.4 above RingY, on the two sides and the back. The front gets
        // none, which leaves the way in from the landing open.
        for (int level = 0; level < 3; level++)
        {
            float y = RingY + 0.5f + 0.45f * level;
            foreach (float side in new[] { -1f, 1f })
            {
                var rope = Looks.Part(rt, ring, "Rope side", PrimitiveShape.Cylinder, new Vector3(side * RingHalfWidth, y, 0f), new Vector3(0.07f, RingHalfLength, 0.07f), Color.White);
                // The cylinder's long axis is its local Y. A quarter turn about X lays it along
                // the ring for the sides; the back rope turns about Z to lie across.
                rope.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
            }
            var back = Looks.Part(rt, ring, "Rope back", PrimitiveShape.Cylinder, new Vector3(0f, y, RingHalfLength), new Vector3(0.07f, RingHalfWidth, 0.07f), RopeRed);
            back.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        }
        // The crowd's stands on both sides.
        var colours = new[] { new Color(0.95f, 0.5f, 0.3f), new Color(0.4f, 0.7f, 0.95f), new Color(0.95f, 0.85f, 0.35f), new Color(0.6f, 0.85f, 0.5f) };
        foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k < 8; k++)
            {
                float z = -RingHalfLength + 1.3f + k * 2.5f;
                Looks.Part(rt, ring, "Stand", PrimitiveShape.Box, new Vector3(side * (RingHalfWidth + 4f), 0.8f, z), new Vector3(3f, 1.6f, 2.2f), new Color(0.42f, 0.45f, 0.55f));
                // The right side starts two colours later: at k = 0 the left fan is orange and the
                // right one yellow, so fans opposite each other differ.
                Looks.Part(rt, ring, "Fan", PrimitiveShape.Capsule, new Vector3(side * (RingHalfWidth + 4f), 2.2f, z), new Vector3(0.6f, 0.7f, 0.6f), colours[(k + (side < 0 ? 0 : 2)) % colours.Length]);
            }
    }

    /// <summary>
    /// Returns the cup and not the pedestal, so code that moves or turns pvp.thropy leaves the base
    /// standing. The cup's node is at y 3, the top of a base 3 high, and its parts are measured
    /// from there.
    /// </summary>
    static Transform Trophy(Runtime rt, Transform parent)
    {
        var pedestal = Looks.Node(rt, parent, "Pedestal", new Vector3(0f, 0f, RingZ + RingHalfLength + 6f)).Transform;
        Looks.Part(rt, pedestal, "Base", PrimitiveShape.Box, new Vector3(0f, 1.5f, 0f), new Vector3(2.2f, 3f, 2.2f), new Color(0.3f, 0.32f, 0.42f));
        var cup = Looks.Node(rt, pedestal, "Trophy", new Vector3(0f, 3f, 0f)).Transform;
        var gold = new Material(Looks.Gold);
        Looks.Part(rt, cup, "Foot", PrimitiveShape.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(1.1f, 0.3f, 1.1f), gold);
        Looks.Part(rt, cup, "Stem", PrimitiveShape.Cylinder, new Vector3(0f, 0.7f, 0f), new Vector3(0.35f, 0.8f, 0.35f), gold);
        Looks.Part(rt, cup, "Bowl", PrimitiveShape.Sphere, new Vector3(0f, 1.6f, 0f), new Vector3(1.5f, 1.3f, 1.5f), gold);
        Looks.Part(rt, cup, "HandleL", PrimitiveShape.Sphere, new Vector3(-0.85f, 1.7f, 0f), new Vector3(0.35f, 0.7f, 0.2f), gold);
        Looks.Part(rt, cup, "HandleR", PrimitiveShape.Sphere, new Vector3(0.85f, 1.7f, 0f), new Vector3(0.35f, 0.7f, 0.2f), gold);
        Looks.Part(rt, cup, "Star", PrimitiveShape.Sphere, new Vector3(0f, 2.45f, 0f), new Vector3(0.4f), new Color(1f, 0.95f, 0.6f));
        return cup;
    }

    /// <summary>
    /// A camera that trails a target, with its aim shifted by lookAhead. Like the fixed cameras it
    /// has priority 10, starts inactive and has no parent, so it is not removed with the arena, and
    /// showing it means activating its object.
    /// </summary>
    static SceneObject Camera(Runtime rt, string name, Transform follow, Vector3 offset, Vector3 lookAhead)
    {
        var obj = new SceneObject(rt, name);
        obj.AddComponent(new VirtualCamera
        {
            Priority = 10,
            Follow = follow,
            LookAt = follow,
            FollowOffset = offset,
            LookAtOffset = lookAhead,
            Damping = new Vector3(0.3f, 0.3f, 0.2f),
            FieldOfView = 60f,
        });
        obj.SetActive(false);
        return obj;
    }

    static SceneObject FixedCamera(Runtime rt, string name, Vector3 at, Vector3 lookAt, float fov)
    {
        var obj = new SceneObject(rt, name);
        // The view direction is lookAt - at, so the two points must differ; equal points leave no
        // direction to turn to.
        obj.Transform.SetPositionAndRotation(at, Rotations.LookRotation(lookAt - at));
        obj.AddComponent(new VirtualCamera { Priority = 10, FieldOfView = fov });
        obj.SetActive(false);
        return obj;
    }

    /// <summary>The replay's stage: the ring alone, a referee in its middle, the camera before them.</summary>
    public static Referee ReplayStage(Runtime rt)
    {
        // Ring and referee keep the match's coordinates around RingZ. No markers or cameras are
        // made and no PVPHandler is touched: the caller gets the referee alone.
        var world = new SceneObject(rt, "Arena");
        var t = world.Transform;
        var ground = Looks.Node(rt, t, "Ground", Vector3.Zero);
        ground.Layer = PhysicsLayers.Ground;
        ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });
        Flat(rt, ground.Transform, "Grass", new Vector3(0f, -0.02f, 0f), new Vector2(200f, 200f), Grass);
        Ring(rt, t);
        return Referee.Build(rt, t, new Vector3(0f, RingY, RingZ));
    }
}

/// <summary>The referee of the away-fight replay: a figure whose arms the winner's arm raise lays.</summary>
public sealed class Referee
{
    /// <summary>
    /// The sides go by x: Left is the arm at negative x. The shirt's stripes are on the -Z side, so
    /// someone looking at them sees Left on the left.
    /// </summary>
    public required ArmUnit Left { get; init; }
    public required ArmUnit Right { get; init; }
    public required Transform Root { get; init; }

    static readonly Color Shirt = new(0.97f, 0.97f, 0.97f), Stripe = new(0.1f, 0.1f, 0.12f), Skin = new(1f, 0.8f, 0.64f);

    public static Referee Build(Runtime rt, Transform parent, Vector3 at)
    {
        var root = Looks.Node(rt, parent, "Referee", at).Transform;
        Looks.Part(rt, root, "Legs", PrimitiveShape.Box, new Vector3(0f, 0.45f, 0f), new Vector3(0.45f, 0.9f, 0.28f), Stripe);
        Looks.Part(rt, root, "Body", PrimitiveShape.Box, new Vector3(0f, 1.2f, 0f), new Vector3(0.6f, 0.65f, 0.32f), Shirt);
        for (int i = 0; i < 3; i++)
            Looks.Part(rt, root, "Stripe" + i, PrimitiveShape.Box, new Vector3(-0.2f + 0.2f * i, 1.2f, -0.17f), new Vector3(0.06f, 0.64f, 0.01f), Stripe);
        Looks.Part(rt, root, "Head", PrimitiveShape.Sphere, new Vector3(0f, 1.75f, 0f), new Vector3(0.45f), Skin);
        Looks.Part(rt, root, "Cap", PrimitiveShape.Sphere, new Vector3(0f, 1.9f, 0.02f), new Vector3(0.4f, 0.18f, 0.4f), Stripe);
        return new Referee { Left = Arm(rt, root, -1f), Right = Arm(rt, root, 1f), Root = root };
    }

    /// <summary>Shoulder, elbow and hand, each a part that points along its local up once laid.</summary>
    static ArmUnit Arm(Runtime rt, Transform root, float side)
    {
        // The three joints are siblings under the root, so moving one does not carry the next and
        // a pose must place all three. At rest they line up: the shoulder hangs from 1.42 by 0.3
        // to 1.12, and the elbow begins at 1.1.
        var shoulder = Segment(rt, root, "Shoulder", new Vector3(side * 0.36f, 1.42f, 0f), 0.3f, 0.14f, Shirt);
        var elbow = Segment(rt, root, "Elbow", new Vector3(side * 0.4f, 1.1f, 0f), 0.3f, 0.12f, Skin);
        var hand = Segment(rt, root, "Hand", new Vector3(side * 0.42f, 0.82f, 0f), 0.12f, 0.14f, Skin);
        return new ArmUnit(shoulder, elbow, hand);
    }

    static Transform Segment(Runtime rt, Transform root, string name, Vector3 at, float length, float thickness, Color colour)
    {
        var node = Looks.Node(rt, root, name, at);
        // Half a turn about X points local up at the floor, so an arm that has not been posed
        // hangs down.
        node.Transform.LocalRotation = Rotations.Euler(180f, 0f, 0f);
        // Pushed out by half its length, so the node stays at the segment's end and a rotation
        // swings it about the joint, not about its middle.
        Looks.Part(rt, node.Transform, "Look", PrimitiveShape.Capsule, new Vector3(0f, length / 2f, 0f), new Vector3(thickness, length / 2f, thickness), colour);
        return node.Transform;
    }
}
