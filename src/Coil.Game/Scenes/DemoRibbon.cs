using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Game.Scenes;

/// <summary>
/// A ribbon drawn from a fixed strip mesh and a float texture of points along its path: only the texture changes
/// from frame to frame, the strip is uploaded once, as the snakes will be drawn.
/// </summary>
public sealed class DemoRibbon : Component
{
    public const string ShaderName = "Demo/BackboneStrip";
    public const int TextureSize = 64;
    public const int Points = 80;
    public const float Spacing = 0.1f;
    public const float Radius = 0.3f;

    /// <summary>Centre and radius of the circle the ribbon's head runs round.</summary>
    public Vector2 Centre { get; set; }

    public float Orbit { get; set; } = 1.6f;

    /// <summary>Radians per second along the orbit; 0 keeps it still.</summary>
    public float AngularSpeed { get; set; } = 0.9f;

    public Vector4 Color { get; set; } = new(0.2f, 0.55f, 1f, 1f);

    public Vector4 StripeColor { get; set; } = new(0.95f, 0.95f, 1f, 1f);

    public Texture2D? Backbone { get; private set; }

    MeshRenderer? _renderer;
    Mesh? _mesh;

    protected override void Awake()
    {
        Backbone = new Texture2D(TextureSize, TextureSize, TextureFormat.RgbaFloat) { Name = "Demo/RibbonBackbone", FilterMode = FilterMode.Point };
        _mesh = BuildStrip(Points + 4, Spacing);
        _renderer = AddComponent<MeshRenderer>();
        _renderer.Mesh = _mesh;
        _renderer.Material = new Material(Shader.Find(ShaderName)) { Name = "Demo/Ribbon" };
        _renderer.SortingOrder = 5;
        WritePoints(0f);
    }

    protected override void Update() => WritePoints(Time.TimeSinceStart);

    void WritePoints(float t)
    {
        var tex = Backbone!;
        var floats = tex.Floats;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        // The body trails behind the head along the orbit, one point per Spacing of arc.
        float step = Spacing / Orbit * (AngularSpeed < 0f ? -1f : 1f);
        for (int i = 0; i < Points; i++)
        {
            float a = t * AngularSpeed - i * step;
            float wobble = 0.25f * MathF.Sin(a * 5f + t * 2f);
            float r = Orbit + wobble;
            var p = Centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            int k = i * 4;
            floats[k] = p.X;
            floats[k + 1] = p.Y;
            floats[k + 2] = 0f;
            floats[k + 3] = 0f;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        tex.Apply();

        var m = _renderer!.Material;
        m.SetTexture("_BackboneTex", tex);
        m.SetInt("_BackboneTexDim", TextureSize);
        m.SetInt("_BackboneLength", Points);
        m.SetFloat("_PointSpacing", Spacing);
        m.SetFloat("_BodyLength", (Points - 1) * Spacing);
        m.SetFloat("_Radius", Radius);
        m.SetColor("_Color", Color);
        m.SetColor("_StripeColor", StripeColor);
        m.SetFloat("_Time", t);
        // The shader places the points in the world itself, so the box follows them.
        _mesh!.Bounds = Bounds.FromMinMax(new Vector3(min - new Vector2(Radius), -0.1f), new Vector3(max + new Vector2(Radius), 0.1f));
    }

    /// <summary>Rows of two vertices, x the distance along the body, y the side (−1 or +1), z across (1 or 0).</summary>
    public static Mesh BuildStrip(int rows, float spacing)
    {
        var verts = new Vector3[rows * 2];
        for (int i = 0; i < rows; i++)
        {
            float x = i * spacing;
            verts[2 * i] = new Vector3(x, -1f, 1f);
            verts[2 * i + 1] = new Vector3(x, 1f, 0f);
        }
        return new Mesh { Name = "Demo/Strip", Vertices = verts, Indices = Mesh.StripIndices(rows) };
    }
}
