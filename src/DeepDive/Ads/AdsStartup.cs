using System.Collections;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Ads;

/// <summary>
/// Runs the ad manager's start-up wait on a component of its own, so that the requests and cancels that stop the
/// manager's waits can never stop the start-up with them.
/// </summary>
public sealed class AdsStartup : Behaviour
{
    public AdsManagement? manager;

    public IEnumerator WaitForInternet()
    {
        Debug.Log("Waiting for internet connection");
        while (!AdsManagement.isConnected()) yield return null;
        manager?.InitializeNetwork(manager.netAppId);
    }
}
