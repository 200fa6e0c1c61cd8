using System.Collections;
using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Tweens;
using Knockforge.Engine.UI;
using Knockforge.Game.Ads.Mediation;

namespace Norvik.WonderWheel;

public sealed partial class WonderWheelManager
{
    /// <summary>The haptic pattern's beat, in seconds.</summary>
    internal const float HapticStep = 0.043f;

    const string WheelTurnId = "WonderWheel.Turn";

    bool _isSpinning;
    Routine? _spinRoutine;
    Tween? _wheelArmRotatingAnim;
    // A paid spin not yet handed to the host, and the segment it won (-1 before the pick).
    bool _claimPending;
    int _pickedPart = -1;

    /// <summary>A spin routine is running (close and information buttons are ignored).</summary>
    public bool IsSpinning => _isSpinning;

    /// <summary>The spin button: refused when no spin is left today, else an ad is asked for when one is ready.</summary>
    public void TrySpin()
    {
        if (HasDailySpinCountReached())
        {
            SetEnabledSpinButton(false);
            return;
        }
        var ads = _advertisementAPI;
        if (ads == null) return;
        bool available;
        try { available = ads.IsRewardedVideoAvailable(); }
        catch (Exception e)
        {
            log.Error("the ad host failed to say whether an ad is ready", e);
            return;
        }
        if (!available) return;
        try { ads.ShowRewardedVideo(OnRewardedResult); }
        catch (Exception e) { log.Error("the ad host failed to show an ad", e); }
    }

    /// <summary>Only a finished ad spins; a late result for a wheel that is gone is dropped.</summary>
    internal void OnRewardedResult(VTRewardedAdResult result)
    {
        if (!IsAlive)
        {
            log.Info("a rewarded ad ended after the wheel was gone; the result " + result + " is dropped");
            return;
        }
        if (result == VTRewardedAdResult.Finished) SpinWheel();
    }

    /// <summary>A paid spin: counts it, resets the arm and turns the wheel; a second one while spinning only enables the button.</summary>
    public void SpinWheel()
    {
        if (_isSpinning)
        {
            SetEnabledSpinButton(true);
            return;
        }
        WonderWheelPrefsManager.IncreaseDailySpin();
        UpdateSpinCount();
        _lastRotateSpeed = _finalRotateDuration;
        DisableArmRB();
        if (_wheelArm != null)
        {
            _wheelArm.Position = _armInitPos;
            _wheelArm.LocalRotation = Quaternion.Identity;
        }
        EnableArmRB();
        SetEnabledSpinButton(false);
        _isSpinning = true;
        _claimPending = true;
        _pickedPart = -1;
        _spinRoutine = StartRoutine(SpinRoutine());
        HostCalls.Tell(_wonderWheelAPI, api => api.TrackWonderWheelSpinTapped());
    }

    /// <summary>The segment won: the first whose running sum of weights reaches a random share of the total; segment 0 when none does.</summary>
    public int GetRandomWheelPart()
    {
        if (_wheelPartDatas.Length == 0) return -1;
        float total = 0f;
        foreach (var p in _wheelPartDatas) total += p?.Probability ?? 0f;
        float r = RandomValue() * total;
        float sum = 0f;
        for (int i = 0; i < _wheelPartDatas.Length; i++)
        {
            sum += _wheelPartDatas[i]?.Probability ?? 0f;
            if (sum >= r) return i;
        }
        return 0;
    }

    WheelPartData? Picked => _pickedPart >= 0 && _pickedPart < _wheelPartDatas.Length ? _wheelPartDatas[_pickedPart] : null;

    void Pick()
    {
        _pickedPart = GetRandomWheelPart();
        var positions = Picked?.Positions;
        if (positions is { Length: > 0 }) _targetRotation = positions[RandomIndex(positions.Length)];
        else log.Error($"segment {_pickedPart} has no stop angle; the wheel stops at 0");
    }

    IEnumerator SpinRoutine()
    {
        float L = _lastRotateSpeed;
        float A = _audioDelay;

        // 1. Title, sound and the haptic ticks.
        _titleAnimRun?.Abort();
        _title?.Play("Spin3", true);
        _wheelSpinParticle?.SceneObject.SetActive(false);
        foreach (var p in _bigWinParticles) p?.SetActive(false);
        PlaySoundOneShot(_spinSound);
        PlaySoundOneShot(_spinStartSound);
        StartRoutine(HapticPattern());
        yield return new WaitSeconds(A);

        // 2. The pick, the fast turn and the fluttering arm.
        StopArmTween();
        Pick();
        TurnWheel(_firstRotateAngle, _firstRotateSpeed, null);
        DisableArmRB();
        if (_wheelArm != null)
        {
            var arm = _wheelArm;
            var lead = Tweens.LocalRotate(arm, new Vector3(0f, 0f, 40f), 0.1f).SetEase(Ease.InOutSine);
            lead.OnComplete(() =>
            {
                if (!arm.SceneObject.IsAlive || _wheelArmRotatingAnim != lead) return;
                var flutter = Tweens.LocalRotate(arm, new Vector3(0f, 0f, 50f), 0.2f).SetLoops(-1);
                _wheelArmRotatingAnim = _wheelArmRotatingAnimCurve != null ? flutter.SetEase(_wheelArmRotatingAnimCurve) : flutter;
            });
            _wheelArmRotatingAnim = lead;
        }
        FadeTo(_wheelSpiningImage, 1f, 0.1f);
        FadeTo(_wheelPinImage, 0f, 0.1f);
        yield return new WaitSeconds(0.1f);

        // 3. Blur.
        if (_wheelSpinParticle != null)
        {
            _wheelSpinParticle.Alpha = 1f;
            _wheelSpinParticle.SceneObject.SetActive(true);
        }
        _wheelAnimator?.Play("WheelAnim", false);
        yield return new WaitSeconds(_waitForBlur);

        // 4. The slow turn to the stop angle; the arm gets a last knock when it ends.
        TurnWheel(-(_lastRotateAngle + _targetRotation), L, _wheelLastAnimCurve);
        Schedule(L, () =>
        {
            DisableArmRB();
            if (_wheelArm == null) return;
            _wheelArm.LocalRotation = Quaternion.Identity;
            Tweens.LocalRotate(_wheelArm, new Vector3(0f, 0f, 10f), 0.175f).SetEase(Ease.InOutSine).SetLoops(2, LoopType.Yoyo);
            Schedule(0.35f, EnableArmRB);
        });
        yield return new WaitSeconds(0.05f * L);

        // 5. Sharp again.
        FadeTo(_wheelSpiningImage, 0f, 0.1f);
        var pin = FadeTo(_wheelPinImage, 1f, 0.15f);
        if (pin != null) pin.OnComplete(() => { if (IsAlive) _wheelAnimator?.Play("New State", false); });
        else _wheelAnimator?.Play("New State", false);
        if (_wheelSpinParticle != null)
        {
            var group = _wheelSpinParticle;
            Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.2f).SetTarget(group).SetEase(Ease.InSine);
        }
        yield return new WaitSeconds(0.15f);

        // 6. The pins drive the arm from here on.
        StopArmTween();
        EnableArmRB();
        yield return new WaitSeconds(L - (0.05f * L + 0.125f));

        // 7. The win.
        var won = Picked;
        int value = won?.Value ?? 0;
        if (_title != null)
        {
            var title = _title;
            title.Play("Win", false);
            _titleAnimRun = Schedule(title.Length("Win"), () => title.Play("Idle", true));
        }
        if (_claimedValueText != null)
        {
            var text = _claimedValueText;
            text.SetText("+" + value.ToString(CultureInfo.InvariantCulture));
            text.Transform.LocalScale = new Vector3(0.8f);
            text.SceneObject.SetActive(true);
            Tweens.Scale(text.Transform, 1.3f, 0.2f).SetEase(Ease.OutBounce);
        }
        PlayHaptic(HapticPatterns.MediumImpact);
        if (_pickedPart == 0)
        {
            PlaySoundOneShot(_jackpotSound);
            foreach (var p in _bigWinParticles) p?.SetActive(false);
            foreach (var p in _bigWinParticles) p?.SetActive(true);
        }
        else PlaySoundOneShot(_pointEarnedSound);
        yield return new WaitSeconds(0.75f);

        // 8. The flight to the coin bar; the host is told at once.
        FlyToBar();
        Claim(value);
        foreach (var segment in _wheelPartDatas)
            segment?.ValueText?.SetText(segment.Value.ToString(CultureInfo.InvariantCulture));
        SetEnabledSpinButton(true);
        _isSpinning = false;
        _spinRoutine = null;
    }

    void FlyToBar()
    {
        var text = _claimedValueText;
        if (text != null) Tweens.Scale(text.Transform, 0f, 0.15f).SetEase(Ease.InBack);
        _flyParticle?.SetActive(true);
        var parent = ClaimedParent;
        if (parent == null || _oldBarFlyParticleTarget == null || !_oldBarFlyParticleTarget.IsAlive) return;
        var target = _oldBarFlyParticleTarget.WorldPosition;
        Tweens.To(() => parent.WorldPosition, p => parent.WorldPosition = p, target, 0.5f).SetTarget(parent).SetEase(Ease.InSine).OnComplete(() =>
        {
            if (!IsAlive) return;
            _flyParticleDoneParticle?.SetActive(false);
            _flyParticleDoneParticle?.SetActive(true);
            PlayHaptic(HapticPatterns.LightImpact);
            PlaySoundOneShot(_pointFlyCompleteSound);
            Schedule(0.5f, () =>
            {
                _flyParticleDoneParticle?.SetActive(false);
                _claimedValueText?.SceneObject.SetActive(false);
                _flyParticle?.SetActive(false);
                if (ClaimedParent is { } p) p.AnchoredPosition = _claimedValueParentInitPos;
            });
        });
    }

    /// <summary>Hands the won value to the host, once per paid spin.</summary>
    void Claim(int value)
    {
        if (!_claimPending) return;
        _claimPending = false;
        HostCalls.Tell(_wonderWheelAPI, api => api.TrackWonderWheelSpinPointClaimed(value));
    }

    void TurnWheel(float angle, float seconds, Curve? curve)
    {
        foreach (var part in _wheelSpinObjects)
        {
            if (part == null || !part.SceneObject.IsAlive) continue;
            Tweens.Kill(WheelTurnId + part.GetHashCode());
            var turn = Tweens.LocalRotate(part, new Vector3(0f, 0f, angle), seconds, RotateMode.FastBeyond360)
                .SetId(WheelTurnId + part.GetHashCode()).SetUpdate(UpdateMode.Fixed);
            if (curve != null) turn.SetEase(curve);
            else turn.SetEase(Ease.Linear);
        }
    }

    void StopArmTween()
    {
        _wheelArmRotatingAnim?.Kill();
        _wheelArmRotatingAnim = null;
    }

    static Tween? FadeTo(Graphic? graphic, float alpha, float seconds)
    {
        if (graphic == null || !graphic.IsAlive) return null;
        var g = graphic;
        return Tweens.Fade(g, () => g.Color, c => g.Color = c, alpha, seconds).SetEase(Ease.InSine);
    }

    /// <summary>
    /// The beats (of <see cref="HapticStep"/>) at which the pointer's haptic ticks fall: 20 one
    /// beat apart, 7 two apart, then three, two, two, three, five and twenty-two: 33 pulses over
    /// 69 beats (about 2.97 s), the gaps growing as the wheel slows.
    /// </summary>
    internal static readonly int[] HapticBeats = MakeHapticBeats();

    static int[] MakeHapticBeats()
    {
        var gaps = new List<int>();
        gaps.AddRange(Enumerable.Repeat(1, 20));
        gaps.AddRange(Enumerable.Repeat(2, 7));
        gaps.AddRange([3, 2, 2 + 1, 5, 22]);
        var beats = new int[gaps.Count + 1];
        for (int i = 0; i < gaps.Count; i++) beats[i + 1] = beats[i] + gaps[i];
        return beats;
    }

    IEnumerator HapticPattern()
    {
        if (!Config.HapticActive) yield break;
        for (int k = 0; k < HapticBeats.Length; k++)
        {
            PlayHaptic(_hapticType);
            if (k + 1 < HapticBeats.Length) yield return new WaitSeconds((HapticBeats[k + 1] - HapticBeats[k]) * HapticStep);
        }
    }

    // ------------------------------------------------------------------ teardown

    /// <summary>A paid spin the wheel is torn down before claiming is picked if need be and claimed now.</summary>
    protected override void OnDisable()
    {
        if (_claimPending)
        {
            if (_pickedPart < 0) Pick();
            int value = Picked?.Value ?? 0;
            log.Info("the wheel went before its spin ended; the win of " + value.ToString(CultureInfo.InvariantCulture) + " is claimed now");
            Claim(value);
        }
        StopRoutine(_spinRoutine);
        _spinRoutine = null;
        _isSpinning = false;
        StopArmTween();
    }

    protected override void OnDestroy()
    {
        foreach (var run in _runs) run.Abort();
        _runs.Clear();
        _titleAnimRun = null;
    }
}
