using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.Scenery;

/// <summary>Soft light from the surface, swaying slowly and moving with the camera at a parallax.</summary>
public sealed class LightShafts : Behaviour
{
    public SpriteRenderer[] shafts = Array.Empty<SpriteRenderer>();
    public float parallax = 0.3f;
    public float spacing = 7f;
    public float surfaceY = -4f;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        float cx = cam.transform.position.X;
        float shift = cx * (1f - parallax);
        float span = spacing * shafts.Length;
        for (int i = 0; i < shafts.Length; i++)
        {
            var s = shafts[i];
            float x = i * spacing + shift;
            // Wrap each shaft into the span around the camera.
            float rel = x - (cx - span * 0.5f);
            rel -= MathF.Floor(rel / span) * span;
            s.transform.position = new System.Numerics.Vector3(cx - span * 0.5f + rel, surfaceY, 0f);
            s.transform.localEulerAngles = new System.Numerics.Vector3(0f, 0f, 8f * MathF.Sin(Time.time * 0.3f + i * 1.7f));
            float a = 0.16f + 0.06f * MathF.Sin(Time.time * 0.5f + i);
            s.color = s.color with { a = a };
        }
    }
}
