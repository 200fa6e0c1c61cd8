using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Flow.Screens;

/// <summary>
/// The scene-transition circle: while the animator's bool "on" is set it grows to cover the
/// screen, otherwise it shrinks away. A scene starts covered and opens, so a level change reads
/// as one close and open. Real time, so it moves while the game is paused.
/// </summary>
public sealed class TransitionCircle : Behaviour
{
    /// <summary>Seconds to close or open fully.</summary>
    public float seconds = 0.45f;
    public UIAnimator? anim;
    public Image? circle;

    /// <summary>0 open, 1 covering the screen.</summary>
    public float Cover { get; private set; } = 1f;

    protected override void Update()
    {
        bool on = anim != null && anim.GetBool("on");
        float step = Runtime.Time.UnscaledDeltaTime / MathF.Max(seconds, 0.01f);
        Cover = Math.Clamp(Cover + (on ? step : -step), 0f, 1f);
        if (circle == null) return;
        var screen = circle.Canvas?.Rect.Size ?? new Vector2(810f, 1440f);
        float diameter = screen.Length() * 1.05f * EaseInOut(Cover);
        circle.RectTransform.SizeDelta = new Vector2(diameter, diameter);
        circle.RaycastTarget = Cover > 0.01f;
        circle.Enabled = Cover > 0f;
    }

    static float EaseInOut(float t) => t * t * (3f - 2f * t);
}
