using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;

namespace DeepDive.Tests.Localisation;

/// <summary>A clean process for the localisation tests: no stored language, no locale set, the real table.</summary>
internal static class FreshLanguage
{
    public static HeadlessHost Start(string? locale = null)
    {
        DeepDive.GameStatics.ResetAll();
        UseEnvironment(locale == null ? new() : new() { ["LANG"] = locale });
        Scene.CreateCurrent();
        return new HeadlessHost();
    }

    /// <summary>The locale variables as the game will read them; anything not listed is unset.</summary>
    public static void UseEnvironment(Dictionary<string, string> variables) =>
        SystemLanguage.environment = name => variables.TryGetValue(name, out var v) ? v : null;

    public static void UseTable(string? table) => CsvLoader.tableSource = () => table;
}
