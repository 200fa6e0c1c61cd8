using Knockforge.Engine;
using Knockforge.Engine.Physics;

namespace Knockforge.Game.Level.Templates;

/// <summary>
/// A fallen piece stays where it came to rest on the road, as a shape only: its body and
/// collider go once it lies still low down (or after a while wherever it is).
/// </summary>
sealed class Settling : Behaviour
{
    const float MinAge = 1f, MaxAge = 15f, Still = 0.05f, Low = 0.8f, StillFor = 0.5f;
    float _age, _stillSince = -1f;

    protected override void Update()
    {
        _age += Runtime.Time.DeltaTime;
        var body = GetComponent<Rigidbody>();
        if (body == null) { Runtime.Destroy(this); return; }
        bool still = body.IsSleeping || (body.Velocity.LengthSquared() < Still && body.AngularVelocity.LengthSquared() < Still);
        // Slow is not yet at rest: a piece that hit the road hard is still being pushed out of it.
        if (!still || Transform.Position.Y >= Low) _stillSince = -1f;
        else if (_stillSince < 0f) _stillSince = _age;
        bool settled = _stillSince >= 0f && _age - _stillSince >= StillFor;
        if (_age < MinAge || (!settled && _age < MaxAge)) return;
        Runtime.Destroy(body);
        Runtime.Destroy(GetComponent<Collider>());
        Runtime.Destroy(this);
    }
}
