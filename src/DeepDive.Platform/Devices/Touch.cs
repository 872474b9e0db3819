using System.Numerics;

namespace DeepDive.Platform.Devices;

/// <summary>One finger on the screen; positions in screen pixels from the lower-left corner.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
