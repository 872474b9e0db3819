using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.Scenery;

/// <summary>Rocks and weed along the sea floor: a fixed set of objects moved ahead as the camera travels.</summary>
public sealed class FloorDecor : Behaviour
{
    public SpriteRenderer[] pieces = Array.Empty<SpriteRenderer>();
    public Sprite[][] looks = Array.Empty<Sprite[]>();  // per piece kind: its frames (one for rocks, several for weed)
    public int[] kindOf = Array.Empty<int>();           // which look each piece wears
    public float spacing = 3.1f;
    public float floorY = -25.85f;
    public float swayFramesPerSecond = 2f;

    int[] _slot = Array.Empty<int>();

    protected override void Start()
    {
        _slot = new int[pieces.Length];
        for (int i = 0; i < _slot.Length; i++) _slot[i] = int.MinValue;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || pieces.Length == 0) return;
        float cx = cam.transform.position.X;
        float half = cam.viewSize.X * 0.5f + spacing * 2f;
        int first = (int)MathF.Floor((cx - half) / spacing);
        int n = pieces.Length;
        for (int i = 0; i < n; i++)
        {
            // Piece i always takes the slots congruent to i: each slot gets the same piece every visit.
            int slot = first + Mod(i - first, n);
            var piece = pieces[i];
            if (_slot[i] != slot)
            {
                _slot[i] = slot;
                uint h = Hash(slot);
                float jitter = (h & 0xFF) / 255f - 0.5f;
                float scale = 0.75f + ((h >> 8) & 0xFF) / 255f * 0.6f;
                piece.transform.position = new Vector3(slot * spacing + jitter * spacing * 0.6f, floorY + 0.35f, 0f);
                piece.transform.localScale = new Vector3(((h >> 16) & 1) == 0 ? scale : -scale, scale, 1f);
            }
            var frames = looks[kindOf[i]];
            if (frames.Length > 1)
            {
                int f = (int)(Time.time * swayFramesPerSecond + i * 0.37f) % (frames.Length * 2 - 2);
                if (f >= frames.Length) f = frames.Length * 2 - 2 - f; // ping-pong sway
                piece.sprite = frames[f];
            }
            else if (piece.sprite != frames[0]) piece.sprite = frames[0];
        }
    }

    static int Mod(int a, int n) => ((a % n) + n) % n;

    static uint Hash(int x)
    {
        uint h = (uint)x * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        return h;
    }
}
