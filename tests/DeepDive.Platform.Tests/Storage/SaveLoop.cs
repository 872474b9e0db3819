using DeepDive.Platform.Storage;

namespace DeepDive.Platform.Tests.Storage;

/// <summary>A child process that saves related values again and again until it is killed.</summary>
internal static class SaveLoop
{
    public const string Command = "save-loop";
    public const string ReadyLine = "saved";

    /// <summary>Large enough that a kill often lands in the middle of writing it.</summary>
    public static string Payload(int round) => string.Concat(Enumerable.Repeat("round " + round + " \"=\"\n", 4000));

    public static int Run(string path)
    {
        var store = new FilePreferenceStore(path);
        int round = store.GetInt("Round");
        bool announced = false;
        while (true)
        {
            round++;
            store.SetInt("Round", round);
            store.SetString("Text", Payload(round));
            store.SetFloat("Half", round * 0.5f);
            if (!store.Save()) return 1;
            if (!announced)
            {
                Console.Out.WriteLine(ReadyLine);
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
