using DeepDive.Platform.Core;

namespace DeepDive.Platform.Tests.Core;

/// <summary>Writes every lifecycle hook to a shared log as "name:Hook".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> log = new();
    public string tag = "";
    public Action<Recorder>? onAwake, onUpdate, onDestroy;
    public bool recordUpdates = true;

    string Tag => tag.Length > 0 ? tag : name;
    void Write(string hook) => log.Add($"{Tag}:{hook}");

    protected override void Awake() { Write("Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() => Write("OnEnable");
    protected override void Start() => Write("Start");
    protected override void Update() { if (recordUpdates) Write("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() { if (recordUpdates) Write("LateUpdate"); }
    protected override void OnDisable() => Write("OnDisable");
    protected override void OnDestroy() { Write("OnDestroy"); onDestroy?.Invoke(this); }

    /// <summary>Returns and clears what was logged since the last call.</summary>
    public static string Take()
    {
        var s = string.Join(" ", log);
        log.Clear();
        return s;
    }
}

/// <summary>A second recorder type, for lookups by type.</summary>
public sealed class OtherRecorder : Recorder { }
