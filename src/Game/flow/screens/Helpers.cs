using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Flow.Screens;

/// <summary>Hides its object when it is shown and shows it again after some seconds (real time): a secondary choice that waits its turn.</summary>
public sealed class ShowLater : Behaviour
{
    public float seconds = 2f;
    float _shownAt = -1f;
    Graphic[] _graphics = [];
    Selectable? _control;

    protected override void Awake()
    {
        _graphics = GetComponentsInChildren<Graphic>(true).ToArray();
        _control = GetComponent<Selectable>();
    }

    protected override void OnEnable()
    {
        _shownAt = (float)Runtime.Time.RealtimeSinceStartup;
        Apply(false);
    }

    protected override void Update()
    {
        if (_shownAt >= 0f && Runtime.Time.RealtimeSinceStartup - _shownAt >= seconds)
        {
            _shownAt = -1f;
            Apply(true);
        }
    }

    void Apply(bool shown)
    {
        foreach (var g in _graphics) if (g.IsAlive) g.Enabled = shown;
        if (_control != null) _control.Interactable = shown;
    }
}

/// <summary>Plays a UI animation each time its object is shown.</summary>
public sealed class PlayOnEnable : Behaviour
{
    public string trigger = "popUp";
    UIAnimator? _anim;

    protected override void OnEnable()
    {
        _anim ??= GetComponent<UIAnimator>();
        _anim?.SetTrigger(trigger);
    }
}

/// <summary>Confetti that falls in front of the game camera while shown.</summary>
public sealed class ConfettiRain : Behaviour
{
    public ParticleSystem? flakes;

    protected override void OnEnable()
    {
        Follow();
        flakes?.Play();
    }

    protected override void Update() => Follow();

    void Follow()
    {
        var cam = Runtime.Render.MainCamera;
        if (cam == null) return;
        Transform.Position = cam.Transform.Position + cam.Transform.Forward * 7f + cam.Transform.Up * 4.5f;
    }
}
