using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// Eases the flat game's orthographic camera after the player's snake and zooms it so that the longer side of the
/// screen spans twice the snake's fog distance. The easing is per frame, whatever the frame's duration.
/// </summary>
public sealed class CameraController : Component
{
    public SnakeState? snakeToTrack;
    public Camera? camera;
    public float LerpAmount = 0.1f;
    public float maxViewportDimension;

    protected override void Update()
    {
        FollowSnake();
        UpdateCameraSize();
    }

    public void FollowSnake()
    {
        var player = FindWithTag("Player");
        if (player is null)
        {
            snakeToTrack = null;
            return;
        }
        snakeToTrack = player.GetComponent<SnakeState>();
        if (camera is null) return;
        var t = camera.Transform;
        t.Position = Vector3.Lerp(t.Position, player.Transform.Position, LerpAmount) + new Vector3(0f, 0f, -1f);
    }

    public void UpdateCameraSize()
    {
        if (camera is null) return;
        camera.OrthographicSize = MathUtil.Lerp(camera.OrthographicSize, ViewPortHeight(), LerpAmount);
    }

    public float ViewPortHeight()
    {
        if (snakeToTrack is not null) maxViewportDimension = snakeToTrack.SnakeFogDistance();
        float aspect = (float)Runtime.Input.ScreenWidth / Runtime.Input.ScreenHeight;
        return aspect > 1f ? maxViewportDimension / aspect : maxViewportDimension;
    }
}
