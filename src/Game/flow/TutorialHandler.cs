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

    // What the hand points at, and whether something lies over it now (the hand and the dimming then step aside).
    RectTransform? _pointedAt;
    bool _covered;

    protected override void Start()
    {
        if (SaveLoadManager.GetFakeLevel() != RemoteHelper.GetInstance().GetPVPButtonUnlockStage()) return;
        if (Runtime.Prefs.HasKey(SavedKey)) return;
        StartRoutine(TutorialEnum());
    }

    IEnumerator TutorialEnum()
    {
        PointAt(tabButton);
        var menu = Runtime.FindFirst<MainMenuHandler>();
        yield return new WaitUntil(() => menu == null || !menu.IsAlive || menu.currentTab == 2);
        if (menu == null || !menu.IsAlive) yield break;
        _pointedAt = null;
        SetHand(Vector3.Zero, false);
        yield return new WaitSeconds(0.2f);
        PointAt(enterButton);
        Runtime.Prefs.SetInt(SavedKey, 1);
    }

    void PointAt(RectTransform? target)
    {
        SetHand(target?.WorldPosition ?? Vector3.Zero, true);
        _pointedAt = target;
    }

    protected override void Update()
    {
        if (_pointedAt == null) return;
        bool covered = IsCovered(_pointedAt);
        if (covered == _covered) return;
        _covered = covered;
        // A hand over a popup would point through it at something the player cannot reach: the hand and its dimming fade out of sight.
        var group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = covered ? 0f : 1f;
    }

    /// <summary>Whether the hand and its dimming are out of sight because something covers what the hand points at.</summary>
    public bool IsStandingAside => _covered;

    /// <summary>Whether a tap on the target's middle would land on something else drawn over it (a popup).</summary>
    bool IsCovered(RectTransform target)
    {
        if (!target.IsAlive || !target.SceneObject.ActiveInHierarchy) return false;
        var hit = UISystem.For(Runtime).Raycast(target.ScreenRect.Center);
        return hit != null && !hit.Transform.IsChildOf(target.Transform) && !hit.Transform.IsChildOf(Transform);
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
            _covered = false;
            if (GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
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
