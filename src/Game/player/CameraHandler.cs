using System.Collections;
using Knockforge.Engine;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Rendering;
using AsyncOperands;

namespace Knockforge.Game.Player;

/// <summary>
/// The scene's camera service: shakes the follow camera through its noise gains, tweens its field
/// of view, and sets the background and fog colour. One per scene, reached through <see cref="instance"/>.
/// </summary>
public sealed class CameraHandler : Behaviour
{
    public static CameraHandler? instance;

    /// <summary>The rendering camera.</summary>
    public Camera? _camera;
    /// <summary>The follow camera; taken from this object when not set.</summary>
    public VirtualCamera? _vcam;
    /// <summary>The follow camera's noise; taken from the follow camera's object when not set.</summary>
    public CameraNoise? _perlin;

    public float startFOV;
    public Color startColor;

    /// <summary>Noise gains while the game is playing (<see cref="isPlaying"/>).</summary>
    public float inGameShakeAmplitude;
    public float inGameShakeFrequency;
    public bool isPlaying;

    public Routine? shakeCoroutine;

    internal static void ResetForTests() => instance = null;

    protected override void Awake()
    {
        instance = this;
        _vcam ??= GetComponent<VirtualCamera>();
        _perlin ??= _vcam?.GetComponent<CameraNoise>() ?? GetComponent<CameraNoise>();
        if (_vcam != null) startFOV = _vcam.FieldOfView;
        if (_camera != null) startColor = _camera.ClearColor;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shakes at once with these gains for duration seconds of game time; the latest shake decides when it ends.</summary>
    public void Shake(float duration, float amplitude, float frequency)
    {
        StopRoutine(shakeCoroutine);
        shakeCoroutine = StartRoutine(ShakeEnum(duration, amplitude, frequency));
    }

    IEnumerator ShakeEnum(float duration, float amplitude, float frequency)
    {
        SetGains(amplitude, frequency);
        yield return new WaitSeconds(duration);
        if (isPlaying) SetGains(inGameShakeAmplitude, inGameShakeFrequency);
        else SetGains(0f, 0f);
    }

    void SetGains(float amplitude, float frequency)
    {
        if (_perlin == null) return;
        _perlin.AmplitudeGain = amplitude;
        _perlin.FrequencyGain = frequency;
    }

    /// <summary>Background and fog colour; the start-up background when none is given.</summary>
    public void SetBGColor(Color? color = null)
    {
        var c = color ?? startColor;
        if (_camera != null) _camera.ClearColor = c;
        Runtime.Render.Settings.FogColor = c;
    }

    /// <summary>Tweens the follow camera's field of view to the given one (the start-up one when none) in 0.2 s.</summary>
    public void SetFOV(float? fov = null)
    {
        if (_vcam == null) return;
        var cam = _vcam;
        AsyncVirtual.Float(cam.FieldOfView, fov ?? startFOV, 0.2f, v => cam.FieldOfView = v);
    }

    public void SetGamePlaying(bool value) => isPlaying = value;
}
