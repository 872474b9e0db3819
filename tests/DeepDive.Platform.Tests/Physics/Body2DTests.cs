/*
 * Checks that Body2D moves its object by velocity times scaled frame time, ahead of the updates,
 * and only while it is enabled on an active object. Watcher records the x position that each
 * Update sees.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Physics;

namespace DeepDive.Platform.Tests.Physics;

public sealed class Body2DTests
{
    sealed class Watcher : Behaviour
    {
        public Body2D? body;
        public readonly List<float> seenX = new();
        protected override void Update() => seenX.Add(body!.transform.position.X);
    }

    [Fact]
    public void BodyMovesByScaledVelocityBeforeUpdates()
    {
        var t = new TestScene(0.25f);
        var p = new GameObject("p");
        p.transform.localScale = new Vector3(2, 2, 2);
        var go = new GameObject("fish", p.transform);
        go.transform.position = new Vector3(1, 1, 5);
        var body = go.AddComponent<Body2D>();
        body.velocity = new Vector2(4, -2);
        var w = new GameObject("w").AddComponent<Watcher>();
        w.body = body;

        t.Step(2);
        // A velocity of 4 over 0.25 adds 1 a frame, and the first Update already sees the move
        // from 1 to 2.
        Assert.Equal(new[] { 2f, 3f }, w.seenX);
        Time.timeScale = 0.5f;
        t.Step();
        Assert.Equal(3.5f, w.seenX[^1]);
        Assert.Equal(new Vector3(3.5f, -0.25f, 5f), go.transform.position); // world units, whatever the parent's scale

        body.enabled = false;
        t.Step();
        Assert.Equal(3.5f, w.seenX[^1]);
        go.SetActive(false);
        // Enabling the body is not enough while its object is inactive; it moves again only after
        // SetActive(true).
        body.enabled = true;
        t.Step();
        Assert.Equal(3.5f, go.transform.position.X);
        go.SetActive(true);
        t.Step();
        Assert.Equal(4f, go.transform.position.X);
    }
}
