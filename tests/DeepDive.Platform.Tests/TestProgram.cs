using DeepDive.Platform.Tests.Storage;

namespace DeepDive.Platform.Tests;

/// <summary>Entry point used only when a test starts this assembly as a child process.</summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SaveLoop.Command) return SaveLoop.Run(args[1]);
        if (args.Length == 2 && args[0] == StoreChild.LockCommand) return StoreChild.Lock(args[1]);
        if (args.Length == 4 && args[0] == StoreChild.LogCommand) return StoreChild.LogLines(args[1], args[2], int.Parse(args[3]));
        if (args.Length == 4 && args[0] == StoreChild.SaveCommand) return StoreChild.Save(args[1], args[2], int.Parse(args[3]));
        return 0;
    }
}
