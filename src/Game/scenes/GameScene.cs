using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;

namespace Knockforge.Game.Scenes;

/// <summary>
/// Build scene 1, the game scene: light, ground, the level flow, the player with its camera, the
/// ground setter, and the scene loader whose start step builds the saved level from the shipped
/// level databases. It is reloaded for every level.
/// </summary>
public static class GameScene
{
    public static readonly Color Sky = new(0.62f, 0.80f, 0.95f);

    public static void Build(Runtime rt)
    {
        rt.MakeCurrent();

        var sun = new SceneObject(rt, "Sun");
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
        sun.AddComponent(new Light { Intensity = 1f });

        rt.Render.Settings.FogColor = Sky;
        rt.Render.Settings.FogStart = 25;
        rt.Render.Settings.FogEnd = 90;

        var ground = new SceneObject(rt, "Ground");
        ground.Transform.LocalScale = new Vector3(200, 1, 400);
        ground.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Material = new Material(new Color(0.70f, 0.88f, 0.66f)) });

        AudioManager.AddTo(new SceneObject(rt, "AudioManager"));

        // The ad controller keeps the first copy for the whole run; later ones remove themselves.
        new SceneObject(rt, "AdManager").AddComponent<Ads.AdManager>();
        var flow = Flow.Screens.FlowScreens.Build(rt);
        // The store window, opened by the HUD's shop button, and the store controller (the first copy stays for the run).
        var store = Ads.Store.StoreWindow.Build(rt);
        if (flow.Controller.shopButton is { } shopButton) shopButton.OnClick += store.ShowPanel;
        new SceneObject(rt, "IAPHandler").AddComponent<Ads.Store.IAPHandler>();
        // Offer popups and their scheduler, the in-run offer buttons, the prize popup.
        Flow.Screens.OfferScreens.Build(rt, flow.Controller);

        // The runner at the start, with its follow camera and the year read-out.
        Player.PlayerTemplate.Register(rt);
        var player = Player.PlayerTemplate.Build(rt);
        Player.PlayerTemplate.BuildCamera(rt, player, Sky);

        // The menu before the run: tab bar, pages, the PVP tutorial; all of it goes at the tap to start.
        var menu = Flow.Screens.MenuScreens.Build(rt, rt.FindFirst<Camera>(), Sky);
        // The play page's stat cards; the shop page's card collection with its popups over the menu.
        Flow.Screens.StatCards.ShowAtLevelEnd(flow.LevelEndStatCards, Flow.Screens.StatCards.Build(menu.StatCards, flow.Stats));
        Flow.Screens.OutfitScreens.BuildMenu(menu.OutfitProgress);
        Flow.Screens.OutfitScreens.Dress(player, flow.Cloth, Flow.Screens.OutfitScreens.Shipped);
        var cards = Flow.Screens.CardScreens.BuildInMenu(menu);
        flow.Controller.objectsToCloseOnLevelStart =
            [.. flow.Controller.objectsToCloseOnLevelStart, menu.Canvas.SceneObject, menu.Tutorial.SceneObject, cards.Overlay];
        if (player.fists != null)
        {
            // Scaled by the window's height like the HUD above it, so the two keep their spacing in any window.
            var yearCanvas = Engine.UI.UIFactory.CreateCanvas("Year read-out", 5);
            yearCanvas.MatchWidthOrHeight = 1f;
            Player.PlayerTemplate.AttachYearReadout(player.fists, yearCanvas);
            // The outfit close-up shows the runner's head, where the read-out would sit over a hat.
            flow.Cloth.clothRewardCloseObjects = [.. flow.Cloth.clothRewardCloseObjects, yearCanvas.SceneObject];
        }
        // Its allies' layout, the style picker and popup, the hand over tap-to-start.
        Player.AllySetup.AddLayoutSwitch(rt, player);
        Player.AllySetup.AddScreens(player, flow);
        new SceneObject(rt, "NotificationManager").AddComponent<NotificationManager>();

        // The finish area: the line, the bag row of the bonus track and the best-distance marker.
        var finish = Flow.Screens.FinishArea.Build(rt);
        player.finishHandler = finish;
        Player.AllySetup.AddCheerers(rt, finish.Transform);
        flow.Progress.finish = finish.Transform;

        // The level build lays the road tiles and moves the finish area to the level's end.
        new SceneObject(rt, "GroundSetter").AddComponent(new GroundSetter
        {
            groundTemplate = LevelTemplates.GroundTile,
            groundLength = LevelTemplates.GroundTileLength,
            finish = finish.SceneObject,
        });

        // Filling doors register here; thrown punching balls are handed to the door ahead of them.
        new SceneObject(rt, "FillingDoorHandler").AddComponent<FillingDoorHandler>();

        // The league board of the menu's PVP page: no boosts, no intro, no finish line; the page's button enters the arena.
        var board = new SceneObject(rt, "PVPHandler").AddComponent(new Pvp.PVPHandler { spawnBoost = false, doesStartWithPVPCover = false });
        Pvp.Templates.PvpTemplates.Register(rt);
        Pvp.Templates.PvpScreens.Menu(rt, board, menu.LeagueBoard, menu.EnterButton);

        var loaderObj = new SceneObject(rt, "SceneLoader");
        loaderObj.AddComponent(new SceneLoader { levelDB = LevelContent.Normal, levelPVPDB = LevelContent.PVP, isPVP = false });
    }
}
