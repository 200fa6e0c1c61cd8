using Knockforge.Engine;
using Knockforge.Engine.Physics;

namespace Norvik.WonderWheel;

/// <summary>
/// The collider switch of the wheel's pointer arm: while enabled, the pins of its wheels knock
/// the arm; while disabled they pass through it. The arm's body itself is a <see cref="HingedArm2D"/>
/// on the same object.
/// </summary>
public sealed class ArmCollider2D : Behaviour
{
    /// <summary>The wheels whose pins strike the arm.</summary>
    public List<PegWheel2D> wheels = new();

    HingedArm2D? Arm => GetComponent<HingedArm2D>();

    protected override void OnEnable()
    {
        var arm = Arm;
        if (arm == null) return;
        foreach (var w in wheels)
            if (w != null && !arm.Wheels.Contains(w)) arm.Wheels.Add(w);
    }

    protected override void OnDisable()
    {
        var arm = Arm;
        if (arm == null) return;
        foreach (var w in wheels) arm.Wheels.Remove(w);
    }
}
