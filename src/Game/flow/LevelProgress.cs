using Knockforge.Engine;
using Knockforge.Game.Player;

namespace Knockforge.Game.Flow;

/// <summary>The HUD progress bar: how far the runner is from the level's start to its finish line.</summary>
public sealed class LevelProgress : Behaviour
{
    public Engine.UI.Slider? slider;
    /// <summary>The finish line (moved to the level's end by the level build).</summary>
    public Transform? finish;

    float _startZ = float.NaN;

    protected override void Update()
    {
        var player = PlayerBehaviour.Instance;
        if (slider == null || player == null || finish == null || !finish.SceneObject.IsAlive) return;
        float z = player.PlayerPos.Z;
        var ui = InGameUI.instance;
        if (float.IsNaN(_startZ) || ui == null || !ui.levelStarted) _startZ = z;
        float length = finish.Position.Z - _startZ;
        slider.SetValueWithoutNotify(length > 0.01f ? Math.Clamp((z - _startZ) / length, 0f, 1f) : 0f);
    }
}
