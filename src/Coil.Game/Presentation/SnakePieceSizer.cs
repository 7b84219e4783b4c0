using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// Sizes the snake's head piece ("hade") and charm ("car") with its thickness, and keeps the charm on the neck;
/// the mesh generator places the head piece itself.
/// </summary>
public sealed class SnakePieceSizer : Component
{
    /// <summary>The charm's size and place behind the head point, in thicknesses.</summary>
    public float charmSize = 0.55f;
    public float charmBack = 0.85f;

    SnakeState? _snake;
    Transform? _head, _charm;

    protected override void Start()
    {
        _snake = GetComponent<SnakeState>();
        _head = Transform.Find("hade");
        _charm = Transform.Find("car");
    }

    protected override void LateUpdate()
    {
        if (_snake is null) return;
        float t = _snake.GetSnakeThickness();
        if (_head is not null) _head.LocalScale = new Vector3(t, t, t);
        if (_charm is not null)
        {
            _charm.LocalScale = Vector3.One * (t * charmSize);
            _charm.LocalPosition = new Vector3(0f, 0.1f, -charmBack * t);
        }
    }
}
