using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Knockforge.TestKit;

/// <summary>
/// Puts the product's process-wide statics back to their first-use state, so each test starts
/// like a fresh process. Product code keeps the resets next to its statics, as a parameterless
/// <c>internal static void ResetForTests()</c> on the class that owns them; this finds every
/// such hook by reflection in the product assemblies (Knockforge.*) and calls them all, the
/// engine's first, then each assembly after the ones it references. A hook must be harmless to
/// call twice and in any order within its assembly.
/// </summary>
public static class StaticResets
{
    public const string HookName = "ResetForTests";

    const BindingFlags DeclaredStatics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly ConcurrentDictionary<Assembly, MethodInfo[]> HooksByAssembly = new();

    /// <summary>Whether an assembly is product code (the executable is "Knockforge"; this kit is not product).</summary>
    public static bool IsProduct(AssemblyName name) =>
        name.Name is { } n && (n == "Knockforge" || n.StartsWith("Knockforge.", StringComparison.Ordinal)) &&
        n != typeof(StaticResets).Assembly.GetName().Name;

    /// <summary>
    /// The product assemblies loaded in this process or referenced from loaded ones (loading
    /// those), each after the product assemblies it references.
    /// </summary>
    public static IReadOnlyList<Assembly> ProductAssemblies()
    {
        var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        var seen = new HashSet<Assembly>();
        while (pending.Count > 0)
        {
            var a = pending.Dequeue();
            if (a.IsDynamic || !seen.Add(a)) continue;
            if (IsProduct(a.GetName())) found[a.GetName().Name!] = a;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (!IsProduct(r) || found.ContainsKey(r.Name!)) continue;
                pending.Enqueue(Assembly.Load(r));
            }
        }
        // Dependencies first; ties by name so the order never depends on load order.
        var ordered = new List<Assembly>();
        var placed = new HashSet<string>(StringComparer.Ordinal);
        void Place(Assembly a)
        {
            if (!placed.Add(a.GetName().Name!)) return;
            foreach (var r in a.GetReferencedAssemblies().OrderBy(r => r.Name, StringComparer.Ordinal))
                if (r.Name != null && found.TryGetValue(r.Name, out var dep)) Place(dep);
            ordered.Add(a);
        }
        foreach (var name in found.Keys.OrderBy(n => n, StringComparer.Ordinal)) Place(found[name]);
        return ordered;
    }

    /// <summary>Every reset hook of the product assemblies, in the order <see cref="ResetAll"/> calls them.</summary>
    public static IReadOnlyList<MethodInfo> Hooks() => ProductAssemblies().SelectMany(HooksOf).ToArray();

    /// <summary>Calls every reset hook. A hook that throws is a broken test setup: it is rethrown after the rest ran.</summary>
    public static void ResetAll()
    {
        List<Exception>? failures = null;
        foreach (var hook in Hooks())
        {
            try { hook.Invoke(null, null); }
            catch (TargetInvocationException e)
            {
                (failures ??= new()).Add(new InvalidOperationException($"{hook.DeclaringType}.{HookName} failed", e.InnerException ?? e));
            }
        }
        if (failures != null) throw new AggregateException("Static reset hooks failed", failures);
    }

    static MethodInfo[] HooksOf(Assembly assembly) => HooksByAssembly.GetOrAdd(assembly, static a =>
        TypesOf(a)
            .Where(t => !t.ContainsGenericParameters)
            .Select(HookOf)
            .OfType<MethodInfo>()
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .ToArray());

    /// <summary>The type's own reset hook, or null.</summary>
    public static MethodInfo? HookOf(Type type)
    {
        var m = type.GetMethod(HookName, DeclaredStatics, Type.EmptyTypes);
        return m != null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition ? m : null;
    }

    /// <summary>
    /// The static fields a test could leave changed: not readonly, not const, not the
    /// compiler's own caches (auto-property and event backing fields do count).
    /// </summary>
    public static IEnumerable<FieldInfo> MutableStatics(Type type)
    {
        if (IsCompilerGenerated(type)) yield break;
        foreach (var f in type.GetFields(DeclaredStatics))
        {
            if (f.IsInitOnly || f.IsLiteral) continue;
            if (f.Name.StartsWith('<') && !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) continue;
            yield return f;
        }
    }

    /// <summary>
    /// Classes in the given assemblies that hold a mutable static but have no reset hook that
    /// <see cref="ResetAll"/> calls (on the class or one that encloses it), minus the allowed
    /// ones; each as "Type: field, field".
    /// </summary>
    public static IReadOnlyList<string> Unreset(IEnumerable<Assembly> assemblies, IReadOnlyDictionary<Type, string>? allowed = null) =>
        Unreset(assemblies.SelectMany(TypesOf), allowed);

    /// <inheritdoc cref="Unreset(IEnumerable{Assembly}, IReadOnlyDictionary{Type, string}?)"/>
    public static IReadOnlyList<string> Unreset(IEnumerable<Type> types, IReadOnlyDictionary<Type, string>? allowed = null)
    {
        var product = ProductAssemblies().ToHashSet();
        var problems = new List<string>();
        foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var fields = MutableStatics(type).Select(f => f.Name).ToArray();
            if (fields.Length == 0 || (allowed != null && allowed.ContainsKey(type)) || HasCalledHook(type, product)) continue;
            problems.Add($"{type.FullName}: {string.Join(", ", fields)}");
        }
        return problems;
    }

    /// <summary>Whether a hook that <see cref="ResetAll"/> calls covers the type (its own, or an enclosing type's).</summary>
    public static bool IsReset(Type type) => HasCalledHook(type, ProductAssemblies().ToHashSet());

    static bool HasCalledHook(Type type, HashSet<Assembly> product)
    {
        // Only product assemblies' hooks are called; one in a test assembly resets nothing.
        if (!product.Contains(type.Assembly)) return false;
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.ContainsGenericParameters) continue;
            var hook = HookOf(t);
            if (hook != null && HooksOf(t.Assembly).Contains(hook)) return true;
        }
        return false;
    }

    static bool IsCompilerGenerated(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<')) return true;
        return false;
    }

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
