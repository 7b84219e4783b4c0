/*
 * Fills three parallel arrays in Awake, where index i holds one dot's transform, phase and base
 * size, and reads them back in Update to rescale each dot along a sine wave.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Game.Scenes;

/// <summary>A thousand coloured dots in a ring, each pulsing: the kind of load the pellets put on the sprite batch.</summary>
public sealed class DemoSpriteField : Component
{
    public const int Count = 1000;

    readonly Transform[] _dots = new Transform[Count];
    readonly float[] _phase = new float[Count];
    readonly float[] _size = new float[Count];

    protected override void Awake()
    {
        var dot = DemoTextures.Dot(Runtime);
        for (int i = 0; i < Count; i++)
        {
            var go = GameObject.CreateChild("Dot");
            float angle = Random.FloatInclusive(0f, MathF.PI * 2f);
            // The root of a value drawn evenly between the squared radii spreads the dots evenly
            // by area; a radius drawn evenly would crowd the inner edge.
            float radius = MathF.Sqrt(Random.FloatInclusive(2.6f * 2.6f, 4.4f * 4.4f));
            go.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = dot;
            sr.Color = ColorUtil.FromHsv(Random.Value, 1f, 1f);
            _dots[i] = go.Transform;
            _phase[i] = Random.FloatInclusive(0f, MathF.PI * 2f);
            // Base scales run from 0.1 to 0.4 in steps of 0.05; the pulse in Update moves the
            // largest between 0.32 and 0.48.
            _size[i] = 0.1f * Random.IntInclusive(2, 8) * 0.5f;
        }
    }

    protected override void Update()
    {
        float t = Time.TimeSinceStart;
        for (int i = 0; i < Count; i++)
        {
            float s = _size[i] * (1f + 0.2f * MathF.Sin(t * 3f + _phase[i]));
            _dots[i].LocalScale = new Vector3(s, s, s);
        }
    }
}
