using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Rendering;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// Owns the two values the rest of the game steers by: a target direction and a turbo flag, taken from the
/// control scheme the profile names, or in VR mode from where the head looks on the world plane.
/// </summary>
public sealed class InputManager : Component
{
    public const string TagName = "InputManager";

    public Vector2 targetDirection = Vector2.Zero;
    public bool isTurbo;
    public SnakeState? playerSnake;
    public GameWorld? gameWorld;
    public ControlScheme? activeControlScheme;
    public FollowFingerControlScheme? followFingerControlScheme;
    public JoystickControlScheme? joystickControlScheme;
    public AccelerometerControlScheme? accelerometerControlScheme;

    /// <summary>
    /// Desktop players expect a held key to boost; Space or the right mouse button also ask for turbo, beside the
    /// double tap every scheme has.
    /// </summary>
    public bool desktopTurboKeys = true;

    public Vector2 TargetDirection() => targetDirection;

    public bool IsTurbo() => isTurbo;

    public void SetControlScheme()
    {
        int scheme = PlayerProfile.Of(Runtime)?.inputScheme ?? 0;
        if (scheme == 2) ActivateControlScheme(accelerometerControlScheme);
        else if (scheme == 1) ActivateControlScheme(joystickControlScheme);
        else ActivateControlScheme(followFingerControlScheme);
    }

    public void ActivateControlScheme(ControlScheme? inputScheme)
    {
        if (inputScheme is null) return;
        inputScheme.GameObject.SetActive(true);
        activeControlScheme = inputScheme;
    }

    protected override void Start() => SetControlScheme();

    protected override void Update()
    {
        GetReferences();
        if (Runtime.Services.VrMode) UpdateVRInput();
        else UpdateInput();
    }

    public void GetReferences()
    {
        var player = FindWithTag("Player");
        if (player is null) return;
        playerSnake = player.GetComponent<SnakeState>();
        gameWorld = FindWithTag("World")?.GetComponent<GameWorld>();
    }

    public void UpdateInput()
    {
        if (activeControlScheme is null) return;
        targetDirection = activeControlScheme.TargetDirection();
        isTurbo = activeControlScheme.IsTurbo() || (desktopTurboKeys && DesktopTurboHeld());
    }

    public void UpdateVRInput()
    {
        var input = Runtime.Input;
        var camera = Camera.FindMain(Runtime);
        if (camera is not null && EngineObject.IsAlive(gameWorld) && EngineObject.IsAlive(playerSnake))
        {
            var ray = camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
            if (ray.Intersect(gameWorld!.GetWorldPlane(), out float distance))
            {
                Vector3 hit = ray.GetPoint(distance);
                Vector3 d = hit - playerSnake!.Transform.Position;
                targetDirection = new Vector2(d.X, d.Y) * 1000f;
            }
        }
        isTurbo = input.AnyKeyHeld;
    }

    bool DesktopTurboHeld() => Runtime.Input.IsKeyHeld(Key.Space) || Runtime.Input.IsButtonHeld(PointerButton.Right);
}
