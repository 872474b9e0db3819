using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;

namespace DeepDive.Platform.Hosting;

/// <summary>Every static of the engine layer, put back to its start-up value: a fresh "process" for each test.</summary>
public static class EngineStatics
{
    /// <summary>The mutable statics this reset covers, as "Type.member"; a test checks none is missing.</summary>
    public static readonly string[] Covered =
    {
        "Scene._current", "Time.<deltaTime>k__BackingField", "Time.<unscaledDeltaTime>k__BackingField",
        "Time._timeScale", "Time.<timeAsDouble>k__BackingField", "Time.<unscaledTimeAsDouble>k__BackingField",
        "Time.<realtimeAsDouble>k__BackingField", "Time.<frameCount>k__BackingField",
        "Screen.<width>k__BackingField", "Screen.<height>k__BackingField", "Screen.<windowWidth>k__BackingField",
        "Screen.<windowHeight>k__BackingField", "Screen.<targetFrameRate>k__BackingField",
        "Screen.<vSyncCount>k__BackingField", "Screen.<fullScreen>k__BackingField", "Screen.<resolutionVersion>k__BackingField",
        "Camera._main", "CameraShaker.<allowed>k__BackingField", "Texture._nextId",
    };

    public static void ResetAll()
    {
        Scene.ResetStatics();
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Camera.ResetStatics();
        Rng.Reset();
        CameraShaker.ResetStatics();
        RenderRegistry.ResetStatics();
        Prefs.Reset();
        DeepDive.Platform.Audio.AudioEngine.Reset();
        Debug.ResetSinks();
        AppPaths.Reset();
    }
}
