namespace Knockforge.Game.Level;

/// <summary>An object that carries one number a spawner or reward thrower can set (stat gates, collectible coins).</summary>
public interface IValue
{
    float Value { get; set; }
}
