using DeepDive.Platform.Core;

namespace DeepDive.Services;

/// <summary>Kept for its place in the scene; the game asks for no location permission.</summary>
public sealed class RequestLocationPermissions : Behaviour
{
    protected override void Start() { }

    public void RequestPermissions() { }
}
