using Knockforge.Engine;

namespace Knockforge.Game.Scenes;

/// <summary>The game's build list: scene index to the code that builds it.</summary>
public static class BuildList
{
    public const int Loader = 0;
    public const int Game = 1;
    public const int PVP = 3;

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Loader, "Loader", Knockforge.Sdk.ObrixLoaderScene.Build);
        runtime.Scenes.Register(Game, "Game", GameScene.Build);
        runtime.Scenes.Register(PVP, "PVP", PVPScene.Build);
    }
}
