using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Player;

/// <summary>
/// An on-screen hand that follows the pointer (over the tap-to-start screen): it closes while the
/// pointer is held and, with sway on, rolls a little with the pointer's motion.
/// </summary>
public sealed class HandController : Behaviour
{
    static readonly int IsHoldingId = Animator.StringToHash("isHolding");

    /// <summary>The hand's animator, with the bool "isHolding".</summary>
    public Animator? _animator;
    public bool _hideMouse;
    public bool _swayActive;
    /// <summary>Degrees per pixel of pointer motion.</summary>
    public float intensity = 0.5f;
    public float smooth = 8f;
    /// <summary>The screen layer the hand is drawn on.</summary>
    public Canvas? UICamera;
    public Quaternion origin_rotation = Quaternion.Identity;
    public bool _isHolding;

    RectTransform? _rect;

    protected override void Start()
    {
        origin_rotation = Transform.LocalRotation;
        _rect = GetComponent<RectTransform>();
        if (_hideMouse) Runtime.Input.CursorVisible = false;
    }

    protected override void OnEnable()
    {
        if (_hideMouse && Runtime.Time.FrameCount > 0) Runtime.Input.CursorVisible = false;
    }

    // The system pointer comes back when the hand goes.
    protected override void OnDisable()
    {
        if (_hideMouse) Runtime.Input.CursorVisible = true;
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        FollowPointer(input.PointerPosition);
        if (input.PointerPressed) _isHolding = true;
        else if (input.PointerReleased && _isHolding) _isHolding = false;
        _animator?.SetBool(IsHoldingId, _isHolding);
        if (_swayActive) UpdateSway(input.PointerDelta);
    }

    void FollowPointer(Vector2 screen)
    {
        if (UICamera == null || _rect == null) return;
        var point = UICamera.WorldToCanvas(new Vector3(screen, 0f));
        _rect.AnchorMin = _rect.AnchorMax = Vector2.Zero;
        _rect.AnchoredPosition = point;
    }

    /// <summary>The hand rolls about its z axis only, toward the turn the pointer's motion asks for.</summary>
    void UpdateSway(Vector2 motion)
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(motion.X * intensity) * MathF.PI / 180f);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, motion.Y * intensity * MathF.PI / 180f);
        var q = origin_rotation * yaw * pitch;
        var target = Quaternion.Normalize(new Quaternion(0f, 0f, q.Z, 1f));
        float k = Math.Clamp(Runtime.Time.DeltaTime * smooth, 0f, 1f);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(Transform.LocalRotation, target, k));
    }
}
