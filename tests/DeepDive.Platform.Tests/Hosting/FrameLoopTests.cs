/*
 * Steps the headless host once against a preference file in a temporary folder. Writer sets
 * preferences from its Update, one of them only if the key press has arrived, and a second store
 * opened on the same path shows what was on disk when Step returned.
 */
using DeepDive.Platform.Core;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Platform.Tests.Storage;

namespace DeepDive.Platform.Tests.Hosting;

public sealed class FrameLoopTests
{
    sealed class Writer : Behaviour
    {
        public int writes;
        protected override void Update()
        {
            for (int i = 0; i < writes; i++) Prefs.SetInt("Frame" + i, Time.frameCount);
            if (Input.GetKeyDown(Key.W)) Prefs.SetInt("Pressed", 1);
        }
    }

    [Fact]
    public void The_headless_host_applies_input_and_ends_each_frame_with_the_changed_preferences_on_disk()
    {
        using var folder = new TempFolder();
        string path = folder.File("prefs.txt");
        EngineStatics.ResetAll();
        Scene.CreateCurrent();
        var host = new HeadlessHost();
        // Assigned after ResetAll, which would otherwise put the static store back.
        Prefs.Store = new FilePreferenceStore(path);
        var writer = new GameObject("Writer").AddComponent<Writer>();
        writer.writes = 3;

        host.SetKey(Key.W, true);
        host.Step();
        // The frame's changes are written at its end: a kill right now leaves them behind.
        Assert.False(Prefs.IsDirty);
        var onDisk = new FilePreferenceStore(path);
        Assert.Equal(1, onDisk.GetInt("Pressed"));
        // Frame2 is the last of the three writes, whose indices run from 0 to 2.
        Assert.Equal(Time.frameCount, onDisk.GetInt("Frame2"));
        EngineStatics.ResetAll();
    }
}
