/*
 * Disposal restores the culture found at construction, so nested scopes must end in reverse order.
 */
using System.Globalization;

namespace Oriel.TestSupport;

/// <summary>Runs a block under another current culture.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body switches cultures, so it holds the caller's.
    /// </summary>
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
