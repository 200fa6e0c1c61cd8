using Knockforge.Engine;

namespace Knockforge.Game.Player;

/// <summary>
/// Destroys its object after a number of seconds of game time (short-lived effect copies), or
/// puts it away (deactivates it) to be shown again; the seconds count afresh each time it is shown.
/// </summary>
public sealed class TimedRemoval : Behaviour
{
    public float seconds = 1f;
    public bool putAway;
    float _age;

    protected override void OnEnable() => _age = 0f;

    protected override void Update()
    {
        _age += Runtime.Time.DeltaTime;
        if (_age < seconds) return;
        if (putAway) SceneObject.SetActive(false);
        else Runtime.Destroy(SceneObject);
    }
}
