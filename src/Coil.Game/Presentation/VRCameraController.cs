using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// Eases the VR camera rig to a point behind the player's snake, further back the thicker the snake, and ends the
/// main camera's view just beyond the snake's fog distance.
/// </summary>
public sealed class VRCameraController : Component
{
    public SnakeState? snakeToTrack;

    /// <summary>Share of the remaining gap closed each frame, whatever the frame's length.</summary>
    public float LerpAmount = 0.1f;

    public Vector3 targetPosition;

    protected override void Update()
    {
        FollowSnake();
        CalculateFarPlane();
    }

    public void FollowSnake()
    {
        var player = FindWithTag("Player");
        snakeToTrack = player?.GetComponent<SnakeState>();
        if (snakeToTrack is null) return;
        targetPosition = snakeToTrack.Transform.Position + new Vector3(0f, 0f, -1f) * 20f * snakeToTrack.GetSnakeThickness();
        Transform.Position = Vector3.Lerp(Transform.Position, targetPosition, LerpAmount);
    }

    public void CalculateFarPlane()
    {
        if (!EngineObject.IsAlive(snakeToTrack)) return;
        var camera = Camera.FindMain(Runtime);
        if (camera is null) return;
        Vector3 p = snakeToTrack!.Transform.Position + new Vector3(0f, 1f, 0f) * snakeToTrack.SnakeFogDistance();
        camera.FarClipPlane = Vector3.Distance(targetPosition, p) * 1.1f;
    }
}
