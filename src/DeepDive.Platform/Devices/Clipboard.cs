using DeepDive.Platform.Diagnostics;

namespace DeepDive.Platform.Devices;

/// <summary>Where a paste comes from; without a host clipboard, pasting gives nothing.</summary>
public static class Clipboard
{
    public static IClipboard? provider { get; set; }

    public static string GetText()
    {
        if (provider == null) return "";
        try
        {
            return provider.GetText() ?? "";
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not read the clipboard: {e.Message}");
            return "";
        }
    }

    /// <summary>Puts <paramref name="text"/> on the host's clipboard; false when there is none or it refused.</summary>
    public static bool SetText(string text)
    {
        if (provider == null) return false;
        try
        {
            provider.SetText(text);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not write the clipboard: {e.Message}");
            return false;
        }
    }

    internal static void ResetStatics() => provider = null;
}
