namespace Coil.Engine.UI;

/// <summary>One point of an <see cref="AnimationCurve"/>: a value at a time (normalized 0 to 1 within a state).</summary>
public readonly record struct Keyframe(float Time, float Value);
