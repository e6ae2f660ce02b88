using System.Globalization;
using System.Runtime.CompilerServices;

namespace Hopdown.Desktop.Tests;

// Every test runs under a comma-decimal culture so a parse or format that forgets the
// invariant culture fails here rather than on a player's machine.
internal static class TestCulture
{
    [ModuleInitializer]
    internal static void UseCommaDecimalCulture()
    {
        var culture = CultureInfo.GetCultureInfo("de-DE");
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }
}
