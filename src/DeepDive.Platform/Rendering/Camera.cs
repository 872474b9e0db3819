using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Rendering;

/// <summary>An orthographic camera; size is half the visible height in world units.</summary>
public sealed class Camera : Behaviour
{
    static Camera? _main;

    /// <summary>The first enabled camera marked main.</summary>
    public static Camera? main => _main != null && _main.isActiveAndEnabled ? _main : null;

    public bool isMain { get; set; } = true;
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = new(0.1f, 0.3f, 0.5f, 1f);
    /// <summary>Where the camera draws; null draws to the screen.</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Cameras draw in ascending depth order.</summary>
    public int depth { get; set; }

    /// <summary>Width over height of what the camera shows. A camera with <see cref="fixedAspect"/> keeps it whatever
    /// its target's size (a render scale that rounds 1280x720 to 853x480, a window of another shape).</summary>
    public float aspect => fixedAspect > 0f ? fixedAspect
        : targetTexture != null
        ? (float)targetTexture.width / targetTexture.height
        : (float)Screen.width / Screen.height;

    /// <summary>When above 0, the camera's aspect; the picture is letterboxed to it anyway.</summary>
    public float fixedAspect { get; set; }

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;

    /// <summary>The point the view is centred on: the object's position plus any shake.</summary>
    public Vector3 viewPosition
    {
        get
        {
            var p = transform.position;
            var shaker = _shaker;
            return shaker != null && shaker.isActiveAndEnabled ? p + shaker.offset : p;
        }
    }

    CameraShaker? _shaker;
    internal void AttachShaker(CameraShaker s) => _shaker = s;

    protected override void Awake() { _shaker ??= GetComponent<CameraShaker>(); }
    protected override void OnEnable() { if (isMain && (_main == null || !_main.isActiveAndEnabled)) _main = this; }
    protected override void OnDisable() { if (_main == this) _main = null; }

    internal static void ResetStatics() => _main = null;

    public Vector2 viewSize => new(2f * orthographicSize * aspect, 2f * orthographicSize);

    /// <summary>World point → viewport (0, 0 lower-left; 1, 1 upper-right); z is the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = viewPosition;
        var size = viewSize;
        return new Vector3((world.X - c.X) / size.X + 0.5f, (world.Y - c.Y) / size.Y + 0.5f, world.Z - c.Z);
    }

    /// <summary>As <see cref="WorldToViewportPoint"/> from where the camera stands, without any shake: what the game
    /// decides by the view must not depend on a look (a shake, the reduced-motion setting).</summary>
    public Vector3 WorldToSteadyViewportPoint(Vector3 world)
    {
        var c = transform.position;
        var size = viewSize;
        return new Vector3((world.X - c.X) / size.X + 0.5f, (world.Y - c.Y) / size.Y + 0.5f, world.Z - c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = viewPosition;
        var size = viewSize;
        return new Vector3(c.X + (viewport.X - 0.5f) * size.X, c.Y + (viewport.Y - 0.5f) * size.Y, c.Z + viewport.Z);
    }

    /// <summary>World point → pixels of the camera's target, origin lower-left.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
}
