namespace AsyncOperands;

/// <summary>Which clock advances a tween, and when its value is applied.</summary>
public enum TimeSteps
{
    /// <summary>Scaled frame time; applied in the frame's routine pass.</summary>
    Update = 0,
    /// <summary>The fixed-step length per frame (the game sets it to 0 while paused).</summary>
    FixedStep = 1,
    /// <summary>Scaled frame time; applied at the end of the frame, after drawing.</summary>
    EndOfFrame = 2,
    /// <summary>Unscaled frame time: runs on while the game is paused.</summary>
    UnscaledTime = 3,
}
