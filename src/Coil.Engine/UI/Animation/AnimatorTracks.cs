using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>Ready-made tracks for <see cref="AnimatorState.AddTrack"/>: the properties menu animations usually move.</summary>
public static class AnimatorTracks
{
    /// <summary>Uniform scale of a transform (x and y; z stays).</summary>
    public static Action<float> Scale(Transform target, AnimationCurve curve) => t =>
    {
        float s = curve.Evaluate(t);
        target.LocalScale = new Vector3(s, s, target.LocalScale.Z);
    };

    public static Action<float> Alpha(CanvasGroup target, AnimationCurve curve) => t => target.Alpha = curve.Evaluate(t);

    /// <summary>A straight blend between two colours.</summary>
    public static Action<float> Color(UiGraphic target, Vector4 from, Vector4 to) => t => target.Color = Vector4.Lerp(from, to, t);

    public static Action<float> Fill(UiImage target, AnimationCurve curve) => t => target.FillAmount = curve.Evaluate(t);

    public static Action<float> AnchoredPosition(UiRect target, Vector2 from, Vector2 to) =>
        t => target.AnchoredPosition = Vector2.Lerp(from, to, t);
}
