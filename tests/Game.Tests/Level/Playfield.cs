using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Level;
using Knockforge.Game.Level.Templates;
using Knockforge.Game.Player;
using Knockforge.Game.Tests.Player;

namespace Knockforge.Game.Tests.Level;

/// <summary>
/// The fighter's headless track with the level objects' templates, a wallet of coins (with the
/// flow's coin templates) and the filling-door registry, as the game scene holds them.
/// </summary>
sealed class Playfield : IDisposable
{
    public FighterHost Host { get; }
    public CurrenciesHandler Wallet { get; }
    public FillingDoorHandler Doors { get; }

    public Playfield(params (StatTypes Type, float Value)[] stats)
    {
        Host = new FighterHost(stats);
        LevelTemplates.Register(Rt);
        FlowTemplates.Register(Rt);
        Wallet = new SceneObject(Rt, "Wallet").AddComponent(new CurrenciesHandler
        {
            currencies =
            [
                new CurrenciesHandler.Currency { type = CurrencyTypes.Coins, coinTemplate = FlowTemplates.PhysicalCoin, collectibleTemplate = FlowTemplates.CollectibleCoin },
                new CurrenciesHandler.Currency { type = CurrencyTypes.TempCoin },
            ],
        });
        Doors = new SceneObject(Rt, "FillingDoorHandler").AddComponent<FillingDoorHandler>();
    }

    public Runtime Rt => Host.Rt;

    public long Coins => Wallet.GetAmount(CurrencyTypes.Coins);

    public List<string> Warnings => Host.Logs.Warnings;

    /// <summary>A copy of the template at a world position, its component of kind T set up before its start step.</summary>
    public T Place<T>(string template, Vector3 at, Action<T>? set = null) where T : class
    {
        var obj = Rt.Templates.Instantiate(template) ?? throw new InvalidOperationException(template + " is not registered");
        obj.Transform.Position = at;
        var component = obj.GetComponent<T>() ?? throw new InvalidOperationException(template + " has no " + typeof(T).Name);
        set?.Invoke(component);
        return component;
    }

    /// <summary>The player template standing at z, past its first frame (not running).</summary>
    public PlayerBehaviour Player(float z = 0) => Host.Player(new Vector3(0, 0, z));

    public void Step() => Host.Step();
    public void Steps(int n) => Host.Steps(n);
    public void StepsFor(float seconds) => Host.Steps((int)MathF.Ceiling(seconds / HeadlessHost.Frame));

    public void Dispose() => Host.Dispose();
}
