using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.LiveOps.Content;

namespace Knockforge.Game.LiveOps;

/// <summary>
/// Puts the live-ops rewards into every game scene as it is built: the login reward panel and
/// the wonder wheel, whose button sits on the menu screen. Each checks its own remote switch on
/// its first frame and hides itself when off.
/// </summary>
public static class LiveOpsScenes
{
    /// <summary>The build index of the game scene.</summary>
    public const int GameScene = Scenes.BuildList.Game;

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.SceneLoaded += index =>
        {
            if (index == GameScene) Build(runtime);
        };
    }

    /// <summary>Adds both rewards to the scene being built.</summary>
    public static (DailyLoginRewardManager Daily, WheelScene Wheel) Build(Runtime runtime)
    {
        runtime.MakeCurrent();
        var daily = DailyPanelTemplate.Build(runtime);
        var wheel = WheelTemplate.Build(runtime, InGameUI.instance?.tapToStartPanel);
        // The menu shows the wheel's button on its play tab only.
        if (runtime.FindFirst<MainMenuHandler>() is { } menu)
        {
            menu._spinWheelButton = wheel.MenuButton.SceneObject;
            menu._wonderWheelManager = wheel.Wheel;
        }
        return (daily, wheel);
    }
}
