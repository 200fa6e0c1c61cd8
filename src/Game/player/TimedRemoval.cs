using Knockforge.Engine;

namespace Knockforge.Game.Player;

/// <summary>Destroys its object after a number of seconds of game time (short-lived effect copies).</summary>
public sealed class TimedRemoval : Behaviour
{
    public float seconds = 1f;
    float _age;

    protected override void Update()
    {
        _age += Runtime.Time.DeltaTime;
        if (_age >= seconds) Runtime.Destroy(SceneObject);
    }
}
