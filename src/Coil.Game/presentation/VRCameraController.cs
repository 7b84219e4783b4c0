using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// Eases the VR camera rig to a point behind the player's snake, further back the thicker it is, and ends the main
/// camera's view just beyond the fog distance.
/// </summary>
public sealed class VRCameraController : Component
{
    public SnakeState? snakeToTrack;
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
        if (player is null)
        {
            snakeToTrack = null;
            return;
        }
        snakeToTrack = player.GetComponent<SnakeState>();
        if (snakeToTrack is null) return;
        targetPosition = player.Transform.Position + new Vector3(0f, 0f, -1f) * 20f * snakeToTrack.GetSnakeThickness();
        Transform.Position = Vector3.Lerp(Transform.Position, targetPosition, LerpAmount);
    }

    public void CalculateFarPlane()
    {
        if (snakeToTrack is null) return;
        var camera = Camera.FindMain(Runtime);
        if (camera is null) return;
        Vector3 p = snakeToTrack.Transform.Position + new Vector3(0f, 1f, 0f) * snakeToTrack.SnakeFogDistance();
        camera.FarClipPlane = Vector3.Distance(targetPosition, p) * 1.1f;
    }
}
