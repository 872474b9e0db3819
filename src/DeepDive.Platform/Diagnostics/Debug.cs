namespace DeepDive.Platform.Diagnostics;

// Placeholder until the log sinks land.
public static class Debug
{
    public static void Log(string m) => Console.WriteLine(m);
    public static void LogWarning(string m) => Console.Error.WriteLine(m);
    public static void LogError(string m) => Console.Error.WriteLine(m);
    public static void LogException(string where, Exception e) => LogError($"{where}: {e}");
}
