namespace AsyncOperands;

/// <summary>The preset easing curves of a tween (see <see cref="AsyncEffector"/>).</summary>
public enum LerpCurves
{
    Lineer = 0,
    InSine = 1,
    OutSine = 2,
    InBack = 3,
    OutBack = 4,
}
