using System.Globalization;

namespace WordIdle.Game.Tests;

/// <summary>Runs a test's texts under a named culture and puts the caller's culture back afterwards.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture, _ui;

    private CultureScope(string name)
    {
        _culture = CultureInfo.CurrentCulture;
        _ui = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    /// <summary>Texts with a decimal point and a thousands comma, whatever the machine's locale.</summary>
    public static CultureScope English() => new("en-US");
    /// <summary>A comma-decimal locale.</summary>
    public static CultureScope German() => new("de-DE");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _ui;
    }
}
