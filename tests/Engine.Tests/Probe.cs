/*
 * Gives tests two behaviours that reveal which lifecycle steps ran and in what order. The first
 * appends its tag and the step's name to a list, then calls back on start and update. The second
 * forwards its fixed, disable, destroy and detach steps to optional delegates and merely counts
 * starts and updates.
 */
namespace Knockforge.Engine.Tests;

/// <summary>A behaviour that records every step it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Each instance begins with its own list; to compare order across several, assign them the
    /// same one.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "p";
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnStart;
    public int Updates, Fixed;

    void Note(string step) => Journal.Add($"{Tag}.{step}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    /// <summary>
    /// Counter and journal are written before the callback, so OnUpdate already sees this update
    /// recorded.
    /// </summary>
    protected override void Update() { Updates++; Note("Update"); OnUpdate?.Invoke(this); }
    protected override void PhysicsStep() { Fixed++; Note("PhysicsStep"); }
    protected override void AfterAnimation() => Note("AfterAnimation");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A behaviour whose steps run whatever the test hands it.</summary>
public sealed class StepHook : Behaviour
{
    public Action<StepHook>? Disabling, Destroying, Detaching, Fixed;
    public int Starts, Updates;
    protected override void Start() => Starts++;
    protected override void Update() => Updates++;
    protected override void PhysicsStep() => Fixed?.Invoke(this);
    protected override void OnDisable() => Disabling?.Invoke(this);
    protected override void OnDestroy() => Destroying?.Invoke(this);
    protected override void OnDetached() => Detaching?.Invoke(this);
}
