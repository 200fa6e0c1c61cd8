using Knockforge.Engine;

namespace Knockforge.Game;

/// <summary>
/// The game's one composition root. The host program makes the window, the runtime, the renderer
/// and the sound, then calls <see cref="Register"/> once before it loads build scene 0.
/// A new subsystem that must be wired in at start-up (a start-up hook, a persistent service, a
/// build scene) adds its one line here, never in the host program.
/// </summary>
public static class GameSetup
{
    /// <summary>
    /// Wires the SDK and the game into the runtime. The start-up hooks run in this order once the
    /// first scene (the loader, which makes the SDK core) has loaded, before its first frame.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The phone's services (attribution, crash reports, consent, review ...) as the SDK core's adapters.
        Knockforge.Sdk.PlatformAdapters.Register(runtime);
        // The ad wrapper's lifetime-value adapter.
        Knockforge.Sdk.VantorAdsLoad.Register(runtime);
        // The ad manager as the SDK core's ads adapter (level events reach the mediation SDK through it).
        Ads.Mediation.ObrixAdsLoad.Register(runtime);
        // Large JSON settings parsed off the frame thread once the SDK is ready, before the game scene reads them.
        Foundation.RemoteHelper.Register(runtime);
        // The persistent server clock; its request waits until the SDK is ready.
        StudioVantor.TimeSystem.VantorTime.Register(runtime);
        // The object templates the level databases place (stand-ins until the real looks land).
        Level.Templates.LevelTemplates.Register(runtime);
        // The daily login reward and the wonder wheel in every game scene.
        LiveOps.LiveOpsScenes.Register(runtime);
        // The enemies' own looks replace the stand-ins.
        Player.EnemyTemplates.Register(runtime);
        // The PVP mode's templates (its ring-item spawner replaces the stand-in) and the away-fight schedule written at quit.
        Pvp.Templates.PvpTemplates.Register(runtime);
        Pvp.OfflineFightRecorder.Register(runtime);
        Scenes.BuildList.Register(runtime);
    }
}
