using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;

namespace Knockforge.Game.Scenes;

/// <summary>
/// Build scene 1, the game scene: camera, light, ground and road, and the scene loader whose
/// start step builds the saved level. It is reloaded for every level.
/// </summary>
public static class GameScene
{
    public static readonly Color Sky = new(0.62f, 0.80f, 0.95f);

    public static void Build(Runtime rt)
    {
        rt.MakeCurrent();

        var camObj = new SceneObject(rt, "Main Camera");
        camObj.Transform.Position = new Vector3(0, 6, -8);
        camObj.Transform.LookAt(new Vector3(0, 0, 10));
        camObj.AddComponent(new Camera { FieldOfView = 60, ClearColor = Sky });

        var sun = new SceneObject(rt, "Sun");
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
        sun.AddComponent(new Light { Intensity = 1f });

        rt.Render.Settings.FogColor = Sky;
        rt.Render.Settings.FogStart = 25;
        rt.Render.Settings.FogEnd = 90;

        var ground = new SceneObject(rt, "Ground");
        ground.Transform.LocalScale = new Vector3(200, 1, 400);
        ground.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(new Color(0.70f, 0.88f, 0.66f)) });

        var road = new SceneObject(rt, "Road");
        road.Transform.Position = new Vector3(0, 0.01f, 60);
        road.Transform.LocalScale = new Vector3(7, 1, 160);
        road.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(new Color(0.86f, 0.86f, 0.88f)) });

        // The level databases are filled from content/ once the level readers exist; empty ones build nothing.
        AudioManager.AddTo(new SceneObject(rt, "AudioManager"));

        // The ad controller keeps the first copy for the whole run; later ones remove themselves.
        new SceneObject(rt, "AdManager").AddComponent<Ads.AdManager>();
        Flow.Screens.FlowScreens.Build(rt);

        var loaderObj = new SceneObject(rt, "SceneLoader");
        loaderObj.AddComponent(new SceneLoader { levelDB = new LevelDB(), levelPVPDB = new LevelDB(), isPVP = false });
    }
}
