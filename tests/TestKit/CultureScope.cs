using System.Globalization;

namespace Knockforge.TestKit;

/// <summary>Runs a block under another current culture ("" for the invariant one) and puts the previous one back.</summary>
public sealed class CultureScope : IDisposable
{
    readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) =>
        CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
