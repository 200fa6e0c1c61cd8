using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;
using Knockforge.Platform;

namespace Knockforge.Game.Tests.EndToEnd;

/// <summary>
/// The whole game headless, as the App starts it: the composition root, build scene 0 (the SDK's
/// loader, offline: no publisher host), then the game scene with the shipped levels. Prefs live on
/// a temp folder, so a restart reads what the run saved. Input goes through the scripted pointer,
/// in screen pixels (bottom-left origin) of a 540 x 960 screen.
/// </summary>
sealed class GameHost : HeadlessHost
{
    /// <param name="settings">Settings beside the consent answer that spares the dialog.</param>
    public GameHost(IReadOnlyDictionary<string, string>? settings = null) : base(WithConsent(settings), storage: true) { }

    static Dictionary<string, string> WithConsent(IReadOnlyDictionary<string, string>? settings)
    {
        var all = settings?.ToDictionary() ?? new Dictionary<string, string>();
        all[DesktopConsentService.PresetAnswerSetting] = "accept_all";
        return all;
    }

    public Vector2 Screen => Rt.Input.ScreenSize;

    /// <summary>Registers the game and opens build scene 0; returns once the game scene has run its first frames.</summary>
    public void Launch()
    {
        GameSetup.Register(Rt);
        Rt.Scenes.LoadSceneNow(0);
        StepUntil(() => Rt.Scenes.ActiveIndex == 1 && InGameUI.instance != null && PlayerBehaviour.Instance != null, 30f, "the game scene");
        Steps(3);
    }

    public InGameUI Ui => InGameUI.instance ?? throw new InvalidOperationException("no level controller");
    public PlayerBehaviour Player => PlayerBehaviour.Instance ?? throw new InvalidOperationException("no player");
    public CurrenciesHandler Wallet => CurrenciesHandler.GetInstance() ?? throw new InvalidOperationException("no wallet");
    public long Coins => Wallet.GetAmount(CurrencyTypes.Coins);

    /// <summary>Runs frames until the condition holds; fails after the given seconds of game frames.</summary>
    public void StepUntil(Func<bool> condition, float seconds = 20f, string what = "the condition")
    {
        for (float t = 0; t < seconds; t += Frame)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), what + " did not come within " + seconds + " s");
    }

    /// <summary>A tap: down for one frame, then up.</summary>
    public void Tap(Vector2 at)
    {
        Input.PointerDownAt(at);
        Step();
        Input.PointerUp();
        Step();
    }

    /// <summary>Taps the middle of a button as the player would.</summary>
    public void Tap(Button button)
    {
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(button.IsInteractable && button.SceneObject.ActiveInHierarchy, button.Name + " is not there to tap");
        Tap(rect.Center);
    }

    /// <summary>Holds the pointer and drags it sideways by dx pixels over the given frames, then lets go.</summary>
    public void Drag(float dx, int frames, float y = 300f)
    {
        var at = new Vector2(Screen.X / 2f, y);
        Input.PointerDownAt(at);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Input.PointerMoveTo(at + new Vector2(dx * i / frames, 0f));
            Step();
        }
        Input.PointerUp();
        Step();
    }

    /// <summary>
    /// What a player does to start the run: closes a popup that stands in front (its "Close"
    /// button), else taps the "TAP TO START" hint; again each frame until the run starts (the
    /// scene's opening transition takes the first taps).
    /// </summary>
    public void TapToStart(float seconds = 15f) =>
        StepUntil(() =>
        {
            if (Ui.levelStarted) return true;
            if (Find("Close") is { IsInteractable: true } close) Tap(close);
            else if (Rt.FindAll<Text>().FirstOrDefault(t => t.Content == "TAP TO START" && t.SceneObject.ActiveInHierarchy) is { } hint)
                Tap(hint.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
            return Ui.levelStarted;
        }, seconds, "the run's start");

    /// <summary>Refuses every offer popup on screen (the outfit offer opens over the level end once an outfit fills).</summary>
    public void CloseOffers()
    {
        for (int i = 0; i < 10 && Find("Close") is { IsInteractable: true } close; i++)
        {
            Tap(close);
            Steps(30);
        }
    }

    /// <summary>The button of that name on screen, or none.</summary>
    public Button? Find(string name) => Rt.FindAll<Button>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.Name == name);

    /// <summary>The button of that name on screen.</summary>
    public Button Button(string name) => Find(name) ?? throw new InvalidOperationException("no button '" + name + "' on screen");
}
