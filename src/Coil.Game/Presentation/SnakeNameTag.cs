using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// The snake's name floating just above its head. The text is drawn at a fixed size on screen, so it reads the
/// same however far the camera zooms out, after the world's pictures (over every body) and before the screen's
/// own (under the HUD). It shows only while the snake itself can be seen: never for a dead, hidden or undrawn
/// snake, nor for one out in the fog, where the name would float over a snake nobody can see.
/// </summary>
public sealed class SnakeNameTag : Component
{
    public const string ChildName = "NameTag";

    /// <summary>Height of the name on screen, in pixels.</summary>
    public float fontSize = 17f;

    /// <summary>Gap between the head's edge and the name, in world units.</summary>
    public float gap = 0.12f;

    // Sine of the heading's angle below level beyond which the name moves under the head, and above which back.
    const float FlipBand = 0.35f;

    public Vector4 color = new(1f, 1f, 1f, 0.82f);

    /// <summary>How far the player sees, in fog distances.</summary>
    public const float SightFactor = 1.5f;

    SnakeState? _snake;
    MeshRenderer? _body;
    TextRenderer? _text;
    string? _shown;
    bool _below;

    /// <summary>The text drawn for this snake; created when the snake starts.</summary>
    public TextRenderer? Text => _text;

    protected override void Start()
    {
        _snake = GetComponent<SnakeState>();
        _body = GetComponent<MeshRenderer>();
        var child = GameObject.CreateChild(ChildName);
        _text = child.AddComponent<TextRenderer>();
        _text.Space = TextSpace.World;
        _text.FontSize = fontSize;
        _text.Color = color;
        // Bottom centre on the anchor: the name grows upward, away from the head.
        _text.Pivot = new Vector2(0.5f, 0f);
        _text.Enabled = false;
    }

    protected override void LateUpdate()
    {
        // Only the picture reads the name; a run that draws nothing (a headless game of hundreds of snakes) has
        // no use for placing it.
        if (_snake is null || _text is null || !Runtime.FramesDrawn) return;
        string name = _snake.name ?? "";
        if (!ReferenceEquals(name, _shown))
        {
            _shown = name;
            _text.Text = name;
        }
        Vector2 head = _snake.GetHeadPosition();
        float thickness = _snake.GetSnakeThickness();
        // On the side of the head away from the body, so that the name never lies across the snake: above it,
        // or below it while the snake heads down the screen. The band between the two keeps it from flipping on
        // a snake that runs level.
        if (_snake.GetBackboneLength() > 1)
        {
            Vector2 along = head - _snake.GetBackbonePoint(1);
            float len = along.Length();
            if (len > 1e-5f)
            {
                float up = along.Y / len;
                if (up < -FlipBand) _below = true;
                else if (up > FlipBand) _below = false;
            }
        }
        float offset = thickness * 0.5f + gap;
        _text.Pivot = new Vector2(0.5f, _below ? 1f : 0f);
        _text.Transform.Position = new Vector3(head.X, head.Y + (_below ? -offset : offset), 0f);
        _text.Enabled = name.Length > 0 && (_body is null || _body.Enabled) && InView(head);
    }

    // Within sight of the player's head: the camera spans the fog distance and the fog closes in at half as far
    // again. With no player snake (the game is over, or not begun) every drawn snake is named.
    bool InView(Vector2 head)
    {
        var player = FindWithTag("Player");
        if (player is null || ReferenceEquals(player, GameObject)) return true;
        var own = player.GetComponent<SnakeState>();
        if (own is null) return true;
        float reach = SightFactor * own.SnakeFogDistance();
        return Vector2.DistanceSquared(head, own.GetHeadPosition()) <= reach * reach;
    }
}
