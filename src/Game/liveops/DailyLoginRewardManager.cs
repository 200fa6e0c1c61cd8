using Knockforge.Engine;
using Knockforge.Sdk;

namespace Knockforge.Game.LiveOps;

/// <summary>
/// The 7-day daily login reward, as the offers read it: switched on by remote "DailyLoginActive"
/// (default false), read once when the class is first used. The reward itself is not in this
/// build, so there is never a reward to claim.
/// </summary>
public sealed class DailyLoginRewardManager : Behaviour
{
    static bool? _active;

    public static bool IsDailyLoginActive => _active ??= RemoteConfig.GetInstance().GetBool("DailyLoginActive", false);

    /// <summary>The scene's daily login manager; none in this build.</summary>
    public static DailyLoginRewardManager? Instance { get; private set; }

    internal static void ResetForTests()
    {
        _active = null;
        Instance = null;
    }

    /// <summary>Some day of the cycle up to today is not collected; never, before the reward is built.</summary>
    public bool HasClaimableReward() => false;
}
