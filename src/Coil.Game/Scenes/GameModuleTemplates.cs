using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Assets;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>
/// The VR and the flat game modules: each brings the cameras, the input objects and the pellet culling of a game
/// scene; the flat one also the fog mask, the direction arrow and the screen's scoreboard and radar.
/// </summary>
public static class GameModuleTemplates
{
    /// <summary>Fog distance of the thinnest snake: the flat camera's first zoom.</summary>
    public const float StartViewDimension = SnakeState.MIN_THICKNESS * GameConfig.SNAKE_FOG_MULTIPLIER;

    /// <summary>The VR module: a head-tracked rig behind the player's snake, steering by gaze, with the gaze pointer.</summary>
    public static Template<GameModule> VR() => VrModuleTemplate.Create();

    public static Template<GameModule> Flat() => new("GameModule2D", go =>
    {
        var module = go.AddComponent<GameModule>();
        var camGo = go.CreateChild("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = StartViewDimension / (16f / 9f);
        // The body's depth order along its length needs fine depth steps; nothing lies further than this.
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = Background;
        var follow = camGo.AddComponent<CameraController>();
        follow.camera = cam;
        follow.maxViewportDimension = StartViewDimension;

        var input = InputTemplates.AddInputManager(go);
        go.CreateChild("ObjectOptimizer").AddComponent<ObjectOptimizer>();

        var fog = go.CreateChild("FogMask");
        var fogSprite = fog.AddComponent<SpriteRenderer>();
        fogSprite.Sprite = go.Runtime.Resources.Load<Sprite>(GameArt.FogMaskSprite);
        fogSprite.SortingOrder = DrawOrder.Fog;
        fog.AddComponent<FogMaskController>();

        var arrow = go.CreateChild("DirectionArrow");
        var arrowRenderer = arrow.AddComponent<MeshRenderer>();
        arrowRenderer.Mesh = go.Runtime.Resources.Load<Mesh>(GameArt.ArrowMesh);
        arrowRenderer.SharedMaterial = go.Runtime.Resources.Load<Material>(GameArt.ArrowMaterial);
        arrowRenderer.SortingOrder = DrawOrder.DirectionArrow;
        var pointer = arrow.AddComponent<DirectionArrowController>();
        pointer.inputManager = input;
        pointer.materialarrow = arrow;

        HudTemplates.AddHud(go);
        return module;
    });

    /// <summary>The night around the world.</summary>
    static readonly Vector4 Background = new(0.015f, 0.012f, 0.03f, 1f);
}
