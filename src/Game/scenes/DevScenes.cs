using Knockforge.Engine;

namespace Knockforge.Game.Scenes;

/// <summary>
/// Scenes for development and tooling, opened by name instead of the loader (the App's --scene
/// option). They are not in the build list, so the game never reaches them.
/// </summary>
public static class DevScenes
{
    /// <summary>The build index a dev scene is registered under while it is open.</summary>
    public const int Index = 100;

    static readonly Dictionary<string, Action<Runtime>> Builders = new(StringComparer.Ordinal)
    {
        [FighterTrackScene.Name] = FighterTrackScene.Build,
        [GadgetTrackScene.Name] = GadgetTrackScene.Build,
    };

    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>Registers and loads the named scene; false (logged) for an unknown name.</summary>
    public static bool Load(Runtime runtime, string name)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Log.Error($"No dev scene named '{name}' (known: {string.Join(", ", Names)})");
            return false;
        }
        runtime.Scenes.Register(Index, name, build);
        runtime.Scenes.LoadSceneNow(Index);
        return true;
    }
}
