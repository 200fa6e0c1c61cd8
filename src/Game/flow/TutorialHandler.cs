using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Flow;

/// <summary>
/// The one-time pointing hand at the level where PVP unlocks: it points at the PVP tab, waits
/// until that tab is open, then points at the arena's enter button and stays there; "pvpTut" is
/// saved once the hand reaches the enter button.
/// </summary>
public sealed class TutorialHandler : Behaviour
{
    public const string SavedKey = "pvpTut";

    static readonly Color Dimmed = new(0f, 0f, 0f, 0.75f);

    public SceneObject? handHolder;
    /// <summary>The full-screen dimming image.</summary>
    public Image? dark;
    public RectTransform? tabButton;
    public RectTransform? enterButton;
    public Routine? handRoutine;

    protected override void Start()
    {
        if (SaveLoadManager.GetFakeLevel() != RemoteHelper.GetInstance().GetPVPButtonUnlockStage()) return;
        if (Runtime.Prefs.HasKey(SavedKey)) return;
        StartRoutine(TutorialEnum());
    }

    IEnumerator TutorialEnum()
    {
        SetHand(tabButton?.WorldPosition ?? Vector3.Zero, true);
        var menu = Runtime.FindFirst<MainMenuHandler>();
        yield return new WaitUntil(() => menu == null || !menu.IsAlive || menu.currentTab == 2);
        if (menu == null || !menu.IsAlive) yield break;
        SetHand(Vector3.Zero, false);
        yield return new WaitSeconds(0.2f);
        SetHand(enterButton?.WorldPosition ?? Vector3.Zero, true);
        Runtime.Prefs.SetInt(SavedKey, 1);
    }

    /// <summary>Shows the hand at a point over a dimmed screen, or fades the dimming and then hides the hand.</summary>
    public void SetHand(Vector3 position, bool active)
    {
        this.KillAsync(handRoutine);
        handRoutine = null;
        var image = dark;
        var c0 = image?.Color ?? Color.Clear;
        if (active)
        {
            if (handHolder != null)
            {
                handHolder.SetActive(true);
                if (handHolder.GetComponent<RectTransform>() is { } rect) rect.WorldPosition = position;
            }
            handRoutine = AsyncVirtual.Float(0f, 1f, 0.2f, f => Dim(image, c0, Dimmed, f));
        }
        else
        {
            var hand = handHolder;
            handRoutine = AsyncVirtual.Float(0f, 1f, 0.2f, f => Dim(image, c0, Color.Clear, f),
                new AsyncEffector(LerpCurves.Lineer, 0f, 0, TimeSteps.Update,
                    onComplete: () => { if (hand != null && hand.IsAlive) hand.SetActive(false); }));
        }
    }

    static void Dim(Image? image, Color from, Color to, float f)
    {
        if (image == null || !image.IsAlive) return;
        image.Color = Color.Lerp(from, to, Math.Clamp(f, 0f, 1f));
    }
}
