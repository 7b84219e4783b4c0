using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// An arrow riding on the player's head, further ahead the stronger the steering; opaque while a key or button is
/// held, fading otherwise. Tilt players get no arrow.
/// </summary>
public sealed class DirectionArrowController : Component
{
    public InputManager? inputManager;
    public float heightOffPlane = 0.5f;
    public GameObject? materialarrow;
    public float distance = 0f;
    public float alpha = 0f;

    protected override void Update()
    {
        alpha -= 0.05f;
        if ((PlayerProfile.Of(Runtime)?.ControlScheme ?? 0) == 2) Destroy(GameObject);

        var player = FindWithTag("Player");
        var snake = player?.GetComponent<SnakeState>();
        if (player is not null && snake is not null)
        {
            Transform.LocalScale = Vector3.One * snake.GetSnakeThickness() * 2f;
            Transform.SetParent(player.Transform, worldPositionStays: false);
            float steer = inputManager is null ? 0f : inputManager.targetDirection.Length();
            distance = MathF.Log(1f + 0.007f * steer);
            Transform.LocalPosition = new Vector3(0f, heightOffPlane, distance);
            if (Runtime.Input.AnyKeyHeld) alpha = 1f;
        }

        var renderer = materialarrow?.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Material.Color = new Vector4(1f, 1f, 1f, alpha);
    }
}
