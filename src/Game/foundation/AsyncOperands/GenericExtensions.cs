using Knockforge.Engine;

namespace AsyncOperands;

public static class GenericExtensions
{
    /// <summary>
    /// Stops a running tween without its completion callback; a null handle does nothing. Callable on
    /// any object so a caller can stop its tween before starting a new one on the same target.
    /// </summary>
    public static void KillAsync(this object? owner, Routine? handle) => AsyncOperandOwner.KillOperand(handle);
}
