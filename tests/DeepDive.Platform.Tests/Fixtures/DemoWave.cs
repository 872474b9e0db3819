/*
 * Rewrites the line's points on every update, spacing them evenly from x = -9 to 9 and lifting
 * them by a sine that slides right as time grows.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.Platform.Tests.Fixtures;

/// <summary>Demo wave line: a travelling sine written into a polyline.</summary>
public sealed class DemoWave : Behaviour
{
    protected override void Update()
    {
        var line = GetComponent<LineRenderer>()!;
        int n = line.positionCount;
        for (int i = 0; i < n; i++)
        {
            float x = -9f + 18f * i / (n - 1);
            line.SetPosition(i, new Vector3(x, 3.5f + 0.15f * MathF.Sin(x * 1.3f - Time.time * 2f), 0));
        }
    }
}
