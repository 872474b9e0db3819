using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Scenery;

/// <summary>Keeps the tail in the body's frame while the picture turns with its pose (the swimming one lies head-right).</summary>
public sealed class BodyFrame : Behaviour
{
    Transform _model = null!;

    protected override void Awake() => _model = transform.parent!;

    protected override void LateUpdate() => transform.localRotation = Quaternion.Conjugate(_model.localRotation);
}
