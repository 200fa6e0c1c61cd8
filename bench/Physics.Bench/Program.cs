using System.Diagnostics;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;

// Cost of the physics a level asks for in one fixed step: 300 colliders on 6 layers along a
// track, 60 rigid bodies tumbling on it, 20 of the colliders moved by code every step, then
// 100 sphere overlaps into a fixed buffer and 100 sphere casts, then the simulation step.
// Targets: queries and step together under 1 ms, 0 bytes allocated per step once warm.
Log.ConsoleEnabled = false;
const int Colliders = 300;
const int Bodies = 60;
const int Overlaps = 100;
const int Casts = 100;
// A blast every 100 steps at 60 places: warm up over more than one round of them.
const int Warmup = 8000;
const int Measured = 6000;
const float Dt = 0.02f;

using var rt = new Runtime(new ManualClock());
var world = PhysicsWorld.For(rt);
int[] layers = [PhysicsLayers.Damageable, PhysicsLayers.Obstacle, PhysicsLayers.Door, PhysicsLayers.Finish, PhysicsLayers.Collectable, PhysicsLayers.EndObj];
var rand = new Random(7);
float R(float a, float b) => a + (float)rand.NextDouble() * (b - a);

var track = new SceneObject("track");
track.Layer = PhysicsLayers.Ground;
track.Transform.Position = new Vector3(0, -0.5f, 100);
track.AddComponent(new BoxCollider { Size = new Vector3(8, 1, 220) });

// Walls along both sides and at the ends keep the blasted pieces on the track.
foreach (var (pos, size) in new[] { (new Vector3(-4.5f, 1, 100), new Vector3(1, 3, 220)), (new Vector3(4.5f, 1, 100), new Vector3(1, 3, 220)),
                                    (new Vector3(0, 1, -10.5f), new Vector3(10, 3, 1)), (new Vector3(0, 1, 210.5f), new Vector3(10, 3, 1)) })
{
    var wall = new SceneObject("wall");
    wall.Layer = PhysicsLayers.Ground;
    wall.Transform.Position = pos;
    wall.AddComponent(new BoxCollider { Size = size });
}

var moving = new List<Transform>();
for (int i = 0; i < Colliders; i++)
{
    var o = new SceneObject("c" + i);
    o.Layer = layers[i % layers.Length];
    o.Transform.Position = new Vector3(R(-3, 3), R(0.3f, 2f), R(0, 200));
    o.Transform.Rotation = Rotations.Euler(0, R(0, 360), 0);
    Collider c = (i % 3) switch
    {
        0 => new BoxCollider { Size = new Vector3(R(0.3f, 1.5f), R(0.3f, 1.5f), R(0.3f, 1.5f)) },
        1 => new SphereCollider { Radius = R(0.2f, 0.8f) },
        _ => new CapsuleCollider { Radius = R(0.2f, 0.5f), Height = R(1f, 2.5f) },
    };
    c.IsTrigger = o.Layer == PhysicsLayers.Door || o.Layer == PhysicsLayers.Collectable;
    o.AddComponent(c);
    if (moving.Count < 20 && i % 7 == 0) moving.Add(o.Transform);
}

var bodies = new List<Rigidbody>();
for (int i = 0; i < Bodies; i++)
{
    var o = new SceneObject("b" + i);
    o.Layer = PhysicsLayers.Debris;
    o.Transform.Position = new Vector3(R(-3, 3), R(1, 4), 20 + i * 2.5f);
    if (i % 2 == 0) o.AddComponent(new BoxCollider { Size = new Vector3(0.4f) });
    else o.AddComponent(new SphereCollider { Radius = 0.25f });
    bodies.Add(o.AddComponent<Rigidbody>());
}

var buffer = new Collider[5];
var origins = new Vector3[Overlaps];
int mask = LayerMask.GetMask("Damageable", "Obstacle");
long found = 0;
int step = 0;

void Frame(Stopwatch queries, Stopwatch simulate)
{
    step++;
    float phase = step * Dt;
    for (int i = 0; i < moving.Count; i++)
    {
        var p = moving[i].Position;
        moving[i].Position = new Vector3(MathF.Sin(phase + i) * 2.5f, p.Y, p.Z);
    }
    // Keep bodies in motion: a blast every 2 s somewhere along the pile.
    if (step % 100 == 0)
    {
        var centre = new Vector3(0, 0, 20 + (step / 100 % 60) * 2.5f);
        for (int i = 0; i < bodies.Count; i++) bodies[i].AddExplosionForce(300f, centre, 12f, 1f);
    }
    queries.Start();
    float z = (step * 0.3f) % 200f;
    int m = layers[step % layers.Length];
    for (int i = 0; i < Overlaps; i++)
    {
        var p = new Vector3((i % 5) - 2, 0.8f, z + i * 0.05f);
        found += world.OverlapSphere(p, 0.8f, buffer, (1 << m) | mask);
    }
    for (int i = 0; i < Casts; i++)
    {
        var p = new Vector3((i % 5) - 2, 0.8f, z + i * 0.05f);
        if (world.SphereCast(p, 0.3f, Vector3.UnitZ, out var hit, 8f, 1 << layers[i % layers.Length])) found += hit.Distance > 0 ? 1 : 0;
    }
    queries.Stop();
    simulate.Start();
    world.Simulate(Dt);
    simulate.Stop();
}

var q = new Stopwatch();
var s = new Stopwatch();
for (int i = 0; i < Warmup; i++) Frame(q, s);
q.Reset(); s.Reset();
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
int awakeSum = 0, allocatingSteps = 0;
long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < Measured; i++)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    Frame(q, s);
    if (GC.GetAllocatedBytesForCurrentThread() != before) allocatingSteps++;
    awakeSum += world.AwakeBodyCount;
}
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

// The same with every body kept awake (nothing sleeps): the worst case.
world.AllowSleeping = false;
foreach (var b in bodies) b.WakeUp();
var q2 = new Stopwatch();
var s2 = new Stopwatch();
for (int i = 0; i < 500; i++) Frame(q2, s2);
q2.Reset(); s2.Reset();
long bytesBefore2 = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < Measured; i++) Frame(q2, s2);
long bytes2 = GC.GetAllocatedBytesForCurrentThread() - bytesBefore2;

double qms = q.Elapsed.TotalMilliseconds / Measured, sms = s.Elapsed.TotalMilliseconds / Measured;
double qms2 = q2.Elapsed.TotalMilliseconds / Measured, sms2 = s2.Elapsed.TotalMilliseconds / Measured;
Console.WriteLine($"colliders: {Colliders} on {layers.Length} layers (+ track and walls), bodies: {Bodies}, steps: {Measured}");
Console.WriteLine($"bodies awake on average: {(double)awakeSum / Measured:F1}");
Console.WriteLine($"{Overlaps} sphere overlaps + {Casts} sphere casts per step: {qms:F4} ms");
Console.WriteLine($"one fixed step (20 colliders moved by code): {sms:F4} ms");
Console.WriteLine($"queries and step together: {qms + sms:F4} ms (target < 1)");
Console.WriteLine($"bytes allocated per step: {(double)bytes / Measured:F1} (target 0); steps that allocated anything: {allocatingSteps} of {Measured}");
Console.WriteLine($"all {Bodies} bodies awake: queries {qms2:F4} ms + step {sms2:F4} ms = {qms2 + sms2:F4} ms, {(double)bytes2 / Measured:F1} bytes per step");
Console.WriteLine($"(hits seen: {found}; bodies still on the track: {bodies.Count(b => b.Transform.Position.Y > -0.5f)})");

// A settled scene (the showcase's box at rest on its track, the level's static colliders): with
// nothing awake and nothing changed the simulation step is left out. Beside it, the same scene
// with one far-away static collider nudged every step, which makes every step a real one.
// Then pickups taken and placed: a trigger destroyed and another made every step, with a query.
var (idle, nudged, churned) = SettledScene.Measure(colliders: Colliders);
Console.WriteLine($"settled scene, {Colliders} static colliders and 3 sleeping bodies: a step costs {idle * 1000:F1} us; " +
                  $"with a collider moved every step {nudged * 1000:F1} us; with a trigger taken and one placed every step, and a query, {churned * 1000:F1} us");
return qms + sms < 1.0 && bytes < Measured ? 0 : 1;

static class SettledScene
{
    /// <summary>Milliseconds per fixed step once everything sleeps: left alone, with a collider nudged each step, with triggers coming and going.</summary>
    public static (double idle, double nudged, double churned) Measure(int colliders)
    {
        using var rt = new Runtime(new ManualClock());
        rt.MakeCurrent();
        var world = PhysicsWorld.For(rt);
        var track = new SceneObject("track");
        track.Transform.Position = new Vector3(0, -0.5f, 100);
        track.AddComponent(new BoxCollider { Size = new Vector3(8, 1, 220) });
        var rand = new Random(3);
        for (int i = 0; i < colliders; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vector3(rand.Next(-3, 4), 1.5f, rand.Next(10, 200));
            o.AddComponent(new BoxCollider { Size = new Vector3(0.5f) }).IsTrigger = i % 2 == 0;
        }
        for (int i = 0; i < 3; i++)
        {
            var b = new SceneObject("b" + i);
            b.Transform.Position = new Vector3(i - 1, 1f, 2);
            b.AddComponent(new BoxCollider());
            b.AddComponent<Rigidbody>();
        }
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(0, 50, -50);
        far.AddComponent(new BoxCollider());
        for (int i = 0; i < 500; i++) world.Simulate(0.02f); // everything comes to rest
        return (Time(world, null), Time(world, far.Transform), Churn(rt, world));
    }

    static double Time(PhysicsWorld world, Transform? nudge)
    {
        const int Steps = 5000;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++)
        {
            if (nudge != null) nudge.Position += new Vector3(i % 2 == 0 ? 0.01f : -0.01f, 0, 0);
            world.Simulate(0.02f);
        }
        return watch.Elapsed.TotalMilliseconds / Steps;
    }

    static double Churn(Runtime rt, PhysicsWorld world)
    {
        const int Steps = 5000;
        var placed = new Queue<SceneObject>();
        var buffer = new Collider[4];
        double ms = 0;
        for (int i = 0; i < Steps + 500; i++)
        {
            if (i == 500) ms = 0; // warm
            var watch = Stopwatch.StartNew();
            if (placed.Count > 40) rt.DestroyNow(placed.Dequeue());
            var o = new SceneObject("pickup");
            o.Transform.Position = new Vector3(i % 5 - 2, 0.6f, 10 + i % 190);
            o.AddComponent(new SphereCollider { Radius = 0.6f }).IsTrigger = true;
            placed.Enqueue(o);
            world.OverlapSphere(new Vector3(0, 0.6f, 10 + i % 190), 1f, buffer);
            world.Simulate(0.02f);
            world.EndOfFrame();
            ms += watch.Elapsed.TotalMilliseconds;
        }
        return ms / Steps;
    }
}
