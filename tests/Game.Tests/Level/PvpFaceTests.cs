using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Player;
using Knockforge.Game.Pvp;

namespace Knockforge.Game.Tests.Level;

/// <summary>The filling-door registry and the faces the PVP mode builds on: its filling door and its bot.</summary>
public sealed class PvpFaceTests : IDisposable
{
    readonly LevelHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class RecordingDoor : Behaviour, IFillingDoor
    {
        public readonly List<Transform> Balls = new();

        public void AddFillingObj(Transform tr) => Balls.Add(tr);
    }

    /// <summary>
    /// The host steps once between creating the registry and adding doors, so its start-up has run
    /// by then. Doors are added in the order given, which lets a test pass them unsorted.
    /// </summary>
    FillingDoorHandler Registry(params float[] doorsZ)
    {
        var registry = new SceneObject(_host.Rt, "FillingDoorHandler").AddComponent<FillingDoorHandler>();
        _host.Step();
        foreach (var z in doorsZ)
        {
            var door = new SceneObject(_host.Rt, "Door at " + z).AddComponent<RecordingDoor>();
            door.Transform.Position = new Vector3(0, 0, z);
            registry.AddFillingDoor(door);
        }
        return registry;
    }

    /// <summary>
    /// The name matters to the PVP door, which reads the unit's index from it.
    /// </summary>
    Transform Ball(float z, string name = "0")
    {
        var ball = new SceneObject(_host.Rt, name);
        ball.Transform.Position = new Vector3(0, 1, z);
        return ball.Transform;
    }

    /// <summary>
    /// Counts follow the registry's own list order, which need not be the order the doors were
    /// passed in.
    /// </summary>
    static List<int> Received(FillingDoorHandler registry) => registry.fillingDoors.Select(d => ((RecordingDoor)d).Balls.Count).ToList();

    [Fact]
    public void A_ball_goes_to_the_nearest_door_ahead_of_it_and_a_ball_past_every_door_to_none()
    {
        // Added as 80, 20, 50 and expected back as 20, 50, 80. The ball at 30 goes to 50, the one
        // at 10 to 20, and the one at 90 has no door ahead and is dropped without an error.
        var registry = Registry(80, 20, 50);

        registry.AddFillingObject(Ball(30));
        registry.AddFillingObject(Ball(10));
        registry.AddFillingObject(Ball(90));

        Assert.Same(FillingDoorHandler.Instance, registry);
        Assert.Equal([20f, 50f, 80f], registry.fillingDoors.Select(d => d.Transform.Position.Z));
        Assert.Equal([1, 1, 0], Received(registry));
    }

    [Fact]
    public void In_the_pvp_scene_every_ball_goes_to_the_first_door_registered()
    {
        // The loader with isPVP exists before the registry is created. Both balls must land in the
        // first list entry, even the one at 90, which is past both doors.
        new SceneObject(_host.Rt, "SceneLoader").AddComponent(new SceneLoader { isPVP = true, createScene = false });
        var registry = Registry(80, 20);

        registry.AddFillingObject(Ball(30));
        registry.AddFillingObject(Ball(90));

        Assert.Equal([2, 0], Received(registry));
    }

    [Fact]
    public void The_pvp_filling_door_registers_and_pulls_each_ball_into_the_unit_its_name_gives()
    {
        // The registry starts empty, so the door it returns can only be the one that registered
        // itself during the step. Units are filled in before that step.
        var registry = Registry();
        var door = new SceneObject(_host.Rt, "PVPFillingDoor").AddComponent(new PVPFillingDoor());
        door.doorUnits = [new() { startPos = new SceneObject(_host.Rt, "Unit0").Transform }, new() { startPos = new SceneObject(_host.Rt, "Unit1").Transform }];
        door.doorUnits[1].startPos!.Position = new Vector3(2, 3, 40);
        _host.Step();
        Assert.Same(door, registry.GetFillingDoor());

        // "1" selects unit 1, while "left" is no index: that ball only causes a warning and adds
        // to no unit. 60 steps of 0.05 give the ride 3 seconds.
        var ball = Ball(10, name: "1");
        door.AddFillingObj(ball);
        door.AddFillingObj(Ball(10, name: "left"));
        _host.Steps(60, 0.05f);

        // Each arriving ball counts twice towards its unit's reward.
        Assert.Equal([0, 2], door.doorUnits.Select(u => u.addedBalls));
        Assert.False(ball.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(2, 3, 40), ball.Position);
        Assert.Single(_host.Logs.Warnings, w => w.Contains("'left'", StringComparison.Ordinal));
    }

    /// <summary>
    /// One case below the range, one inside and one above: -5 is raised to 0, 50 is kept, 150 is
    /// cut to 99.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(50, 50)]
    [InlineData(150, 99)]
    public void The_pvp_bot_keeps_its_flying_punch_level_within_0_to_99(int level, int kept)
    {
        var bot = new SceneObject(_host.Rt, "Bot").AddComponent<PVPEnemy>();

        bot.SetFlyingPunch(level);

        Assert.Equal(kept, bot.flyingPunchLevel);
    }

    [Fact]
    public void The_pvp_bot_reads_its_death_from_its_body_and_writes_its_attack_switch_through()
    {
        // IsDead is asked once before a body is assigned and must answer false rather than fail on
        // the null. Afterwards the switch is set on the bot and read on the body, and death the
        // other way round.
        var bot = new SceneObject(_host.Rt, "Bot").AddComponent<PVPEnemy>();
        var body = _host.Place<EnemyBehaviour>(Game.Level.Templates.LevelTemplates.Enemy);
        Assert.False(bot.IsDead);
        bot.enemy = body;

        bot.canAttack = false;
        body.IsDead = true;

        Assert.False(body.canAttack);
        Assert.True(bot.IsDead);
    }
}
