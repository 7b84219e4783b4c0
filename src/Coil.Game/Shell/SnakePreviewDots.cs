using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Simulation;

namespace Coil.Game.Shell;

/// <summary>
/// A menu preview of a snake drawn simply: a row of round UI dots laid along the first points of its backbone, the
/// head at the right end of the rectangle, thinning toward the tail, in its skin's colours. It stands in for the
/// snake mesh inside menus.
/// </summary>
public sealed class SnakePreviewDots : Component
{
    public SnakeState? snake;

    /// <summary>Backbone points the dots are spread over, head first.</summary>
    public int backbonePoints = 40;

    public int dotCount = 34;

    /// <summary>Layout units per world unit.</summary>
    public float unitsPerWorldUnit = 34f;

    public float headSize = 30f;
    public float tailSize = 12f;

    /// <summary>A texture for each dot (a round shape); null draws squares.</summary>
    public object? dotTexture;

    readonly List<UiRect> _dots = new();
    readonly List<UiImage> _images = new();
    readonly UiRect[] _eyes = new UiRect[4];
    int _shownSkin = int.MinValue;

    protected override void Start()
    {
        for (int i = dotCount - 1; i >= 0; i--)
        {
            // Tail first, so that the head is drawn on top of the body.
            var go = GameObject.CreateChild("Dot" + i);
            go.Layer = GameObject.Layer;
            var rect = go.AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0.5f);
            var image = go.AddComponent<UiImage>();
            image.Texture = dotTexture;
            image.RaycastTarget = false;
            _dots.Insert(0, rect);
            _images.Insert(0, image);
        }
        // Two eyes on the head: a white and a pupil each, drawn after (over) the body.
        for (int e = 0; e < _eyes.Length; e++)
        {
            var go = GameObject.CreateChild(e < 2 ? "EyeWhite" + e : "Pupil" + (e - 2));
            go.Layer = GameObject.Layer;
            var rect = go.AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0.5f);
            var image = go.AddComponent<UiImage>();
            image.Texture = dotTexture;
            image.RaycastTarget = false;
            image.Color = e < 2 ? new Vector4(0.97f, 0.98f, 1f, 1f) : new Vector4(0.05f, 0.06f, 0.09f, 1f);
            _eyes[e] = rect;
        }
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(snake) || _dots.Count == 0) return;
        int points = Math.Min(backbonePoints, snake!.GetBackboneLength());
        if (points < 2) return;
        Vector2 head = snake.GetBackbonePoint(0);
        int skin = snake.snakeSkinID;
        bool recolour = skin != _shownSkin;
        _shownSkin = skin;
        for (int i = 0; i < _dots.Count; i++)
        {
            float t = _dots.Count == 1 ? 0f : i / (float)(_dots.Count - 1);
            Vector2 p = snake.GetBackbonePoint((int)MathF.Round(t * (points - 1))) - head;
            float size = headSize + (tailSize - headSize) * t;
            var rect = _dots[i];
            // The head sits a head's width in from the right edge; the body runs off to the left.
            rect.AnchoredPosition = new Vector2(-headSize + p.X * unitsPerWorldUnit, p.Y * unitsPerWorldUnit);
            rect.SizeDelta = new Vector2(size, size);
            if (recolour) _images[i].Color = i % 6 >= 3 ? SkinPalette.Band(skin) : SkinPalette.Body(skin);
        }
        PlaceEyes(head, snake.GetBackbonePoint(1));
    }

    void PlaceEyes(Vector2 head, Vector2 neck)
    {
        if (_eyes[0] is null) return;
        Vector2 forward = head - neck;
        float length = forward.Length();
        forward = length > 1e-5f ? forward / length : Vector2.UnitX;
        var side = new Vector2(-forward.Y, forward.X);
        Vector2 centre = new(-headSize, 0f);
        for (int e = 0; e < 2; e++)
        {
            float sign = e == 0 ? 1f : -1f;
            Vector2 at = centre + side * (sign * headSize * 0.24f) + forward * (headSize * 0.12f);
            _eyes[e].AnchoredPosition = at;
            _eyes[e].SizeDelta = new Vector2(headSize * 0.36f, headSize * 0.36f);
            _eyes[e + 2].AnchoredPosition = at + forward * (headSize * 0.06f);
            _eyes[e + 2].SizeDelta = new Vector2(headSize * 0.18f, headSize * 0.18f);
        }
    }
}
