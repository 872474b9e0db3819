/*
 * Moves a fish with two independent motions: the Bob routine shifts and tilts the first child,
 * while Turn tweens the fish itself from side to side. Start launches both, and each finished
 * tween calls Turn again, so the crossing repeats without end.
 */
using System.Collections;
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Tweening;

namespace DeepDive.Platform.Tests.Fixtures;

/// <summary>Demo fish: bobs with a step routine and drifts across with tweens.</summary>
public sealed class DemoSwimmer : Behaviour
{
    public float phase;
    static readonly WaitForSeconds Pause = new(0.5f);
    /// <summary>
    /// Held in a field so every turn passes the same delegate instead of allocating a new one.
    /// </summary>
    Action? _turn;
    bool _right = true;

    protected override void Start()
    {
        _turn = Turn;
        StartRoutine(Bob());
        Turn();
    }

    IEnumerator Bob()
    {
        var body = transform.GetChild(0);
        while (true)
        {
            body.localPosition = new Vector3(0, 0.3f * MathF.Sin(Time.time * 2f + phase), 0);
            body.localEulerAngles = new Vector3(0, 0, 8f * MathF.Sin(Time.time * 3f + phase));
            yield return null;
            if (Time.frameCount % 240 == 0) yield return Pause;
        }
    }

    void Turn()
    {
        _right = !_right;
        GetComponentInChildren<SpriteRenderer>()!.flipX = !_right;
        var p = transform.position;
        Tween.MoveLocal(this, new Vector3(_right ? 7f : -7f, p.Y, 0), 4f + phase).SetEase(Ease.InOutSine).OnComplete(_turn);
    }
}
