/*
 * Creates its star images once, hidden, and reuses them for each run. Play starts the clock and
 * poses the first frame, Update advances it and poses again, and when the duration is over the
 * stars are hidden until the next Play. Calling Play during a run starts it over.
 */
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Flow.Screens;

/// <summary>A burst of stars flying out of a UI point and fading, on real time (a menu's celebration).</summary>
public sealed class UIBurst : Behaviour
{
    /// <summary>
    /// In seconds; must be above zero, because Pose divides by it.
    /// </summary>
    public float duration = 0.6f;
    public float reach = 140f;
    Image[] _stars = [];
    /// <summary>
    /// Seconds since Play; a negative value means idle.
    /// </summary>
    float _t = -1f;

    public bool IsPlaying => _t >= 0f;

    /// <summary>Makes a burst of count stars of the colour under parent.</summary>
    public static UIBurst Create(SceneObject parent, string name, Color color, int count = 10, float size = 34f)
    {
        var obj = new SceneObject(parent.Runtime, name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = Vector2.Zero;
        var burst = obj.AddComponent<UIBurst>();
        burst._stars = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var star = UIFactory.CreateImage(obj, color, new Vector2(size), "Star " + i);
            star.Texture = UITextures.Star;
            star.RaycastTarget = false;
            star.Enabled = false;
            burst._stars[i] = star;
        }
        return burst;
    }

    public void Play()
    {
        _t = 0f;
        Pose();
    }

    protected override void Update()
    {
        if (_t < 0f) return;
        _t += Runtime.Time.UnscaledDeltaTime;
        if (_t >= duration)
        {
            _t = -1f;
            foreach (var s in _stars) s.Enabled = false;
            return;
        }
        Pose();
    }

    void Pose()
    {
        float k = Math.Clamp(_t / duration, 0f, 1f);
        // Ease-out: halfway through the time the stars are already at 0.75 of reach, 105 of 140
        // units, while their alpha has fallen evenly to 0.5.
        float out1 = 1f - (1f - k) * (1f - k);
        for (int i = 0; i < _stars.Length; i++)
        {
            float a = MathF.Tau * i / _stars.Length + 0.3f;
            var star = _stars[i];
            star.Enabled = true;
            star.RectTransform.AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach * out1;
            star.Alpha = 1f - k;
        }
    }
}
