/*
 * Returns the engine layer's static state to its start by calling each subsystem's own reset in
 * turn; the start-up values live in those classes, not here.
 */
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;

namespace DeepDive.Platform.Hosting;

/// <summary>Every static of the engine layer, put back to its start-up value: a fresh "process" for each test.</summary>
public static class EngineStatics
{
    /// <summary>
    /// Nothing is caught between the calls, so a reset that throws leaves the ones after it undone.
    /// </summary>
    public static void ResetAll()
    {
        Scene.ResetStatics();
        Time.Reset();
        Transform.ResetStatics();
        Input.Reset();
        Clipboard.ResetStatics();
        Screen.Reset();
        Camera.ResetStatics();
        Rng.Reset();
        DeepDive.Platform.UI.UIScreen.Reset();
        DeepDive.Platform.UI.Canvas.ResetStatics();
        DeepDive.Platform.UI.EventSystem.ResetStatics();
        DeepDive.Platform.UI.WindowStack.ResetStatics();
        DeepDive.Platform.UI.UIDrawList.ResetStatics();
        CameraShaker.ResetStatics();
        RenderRegistry.ResetStatics();
        Texture.ResetStatics();
        Prefs.Reset();
        DeepDive.Platform.Audio.AudioEngine.Reset();
        // Leaves a new console sink alone: a LogCapture still open stops collecting here, and its
        // later Dispose finds nothing to remove.
        Debug.ResetSinks();
        AppPaths.Reset();
        DeepDive.Platform.Video.VideoBackend.ResetStatics();
        DeepDive.Platform.AdNetwork.AdNetworkBackend.ResetStatics();
        DeviceRegion.ResetStatics();
        // Only points back at the offline client; a transport set before is not disposed by this.
        DeepDive.Platform.Net.Http.Reset();
        ImageDecoding.ResetStatics();
        AppInfo.ResetStatics();
    }
}
