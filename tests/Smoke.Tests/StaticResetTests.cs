using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Audio;
using Knockforge.Engine.Rendering;

namespace Knockforge.Smoke.Tests;

// Fixtures for the audit's own test: what it must catch and what it must let pass.
static class LeakyField { internal static int Count = 1; }
static class LeakyProperty { public static string Name { get; set; } = ""; }
static class HookInATestAssembly
{
    internal static int Count;
    internal static void ResetForTests() => Count = 0;
}
static class ReadOnlyState
{
    internal const int Limit = 3;
    internal static readonly List<int> Items = new();
    internal static Func<int, int> Doubler => static x => x * 2;
}

/// <summary>
/// Every process-wide static of the product is put back between tests by a reset hook that the
/// test kit calls. This project references the executable, so every product assembly is loaded
/// and audited here.
/// </summary>
public class StaticResetTests
{
    /// <summary>Statics that no test can see leak, each with why it needs no reset.</summary>
    static readonly Dictionary<Type, string> Allowed = new()
    {
        [typeof(SceneObject)] = "id counter: ids only need to be unique in a process, and live objects keep theirs",
        [typeof(AudioClip)] = "id counter: ids only need to be unique in a process, and live clips keep theirs",
        [typeof(RenderWorld)] = "activation stamps only grow so the latest camera wins; a reset would rank a new one below live ones",
        [typeof(Motion)] = "edit version: animators compare it to what they bound, so a reset could hide an edit",
        [typeof(AnimatorTransition)] = "edit stamp: animators compare it to what they last tested, so a reset could hide an edit",
        [typeof(Curve)] = "edit stamp: animators compare it to what they last posed from, so a reset could hide an edit",
    };

    [Fact]
    public void Every_product_class_with_a_mutable_static_has_a_reset_hook_the_kit_calls()
    {
        var assemblies = StaticResets.ProductAssemblies();
        Assert.Contains(assemblies, a => a.GetName().Name == "Knockforge.Game");
        Assert.Contains(assemblies, a => a.GetName().Name == "Knockforge.Desktop");
        Assert.Empty(StaticResets.Unreset(assemblies, Allowed));
    }

    [Fact]
    public void Allowed_classes_still_hold_statics_and_have_no_hook()
    {
        var stale = Allowed.Keys
            .Where(t => !StaticResets.MutableStatics(t).Any() || StaticResets.IsReset(t))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(stale);
    }

    [Theory]
    [InlineData(typeof(LeakyField), true)]
    [InlineData(typeof(LeakyProperty), true)]
    // The kit calls product hooks only; one in a test assembly resets nothing between tests.
    [InlineData(typeof(HookInATestAssembly), true)]
    [InlineData(typeof(ReadOnlyState), false)]
    public void The_audit_reports_a_new_static_without_a_hook(Type fixture, bool reported)
    {
        // Nested types too: the compiler's lambda caches live there and must not count.
        var problems = StaticResets.Unreset([fixture, .. fixture.GetNestedTypes(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)]);
        Assert.Equal(reported, problems.Any(p => p.StartsWith(fixture.FullName + ":", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hooks_run_engine_first_then_each_assembly_after_what_it_references()
    {
        var assemblies = StaticResets.ProductAssemblies().ToList();
        Assert.Equal("Knockforge.Engine", assemblies[0].GetName().Name);
        foreach (var a in assemblies)
            foreach (var r in a.GetReferencedAssemblies())
            {
                int dep = assemblies.FindIndex(x => x.GetName().Name == r.Name);
                Assert.True(dep < assemblies.IndexOf(a), $"{a.GetName().Name} resets before {r.Name}");
            }
        var hookOrder = StaticResets.Hooks().Select(h => assemblies.IndexOf(h.DeclaringType!.Assembly)).ToList();
        Assert.Equal(hookOrder.Order(), hookOrder);
    }
}
