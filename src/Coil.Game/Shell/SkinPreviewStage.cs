using System.Globalization;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Shell;

/// <summary>
/// A menu's snake preview as the game draws it: a snake with the real body mesh, shader, skin texture and head
/// pieces waves on a little stage far out of everyone's sight, and a camera of its own draws it into a render
/// texture that a UI image shows. The stage follows the UI's preview snake (its skin) and draws only while the
/// preview is on screen.
/// </summary>
public sealed class SkinPreviewStage : Component
{
    /// <summary>The layer the stages are drawn on; only their own cameras look at it.</summary>
    public const int PreviewLayer = 21;

    /// <summary>Texels per layout unit: twice, so the picture stays sharp on a large window.</summary>
    public const float Resolution = 2f;

    // Stages stand in a row this far out, a body length apart, where no game camera ever looks.
    const float StageFar = 20000f;
    const float StageSpacing = 40f;

    // Stages made so far in one runtime, which places the next; a runtime's own count keeps the places the same
    // however many other runtimes the process has run.
    sealed class StageCount
    {
        public int Made;
    }

    /// <summary>The stage snake's score: a body seven units long, as thick as a snake a minute into a round.</summary>
    public const int StageScore = 600;

    /// <summary>The UI's preview snake, whose skin this stage shows; the stage goes with it.</summary>
    public SnakeState? source;

    /// <summary>The UI image that shows the picture; drawing stops while it is not on screen.</summary>
    public UiImage? image;

    public SnakeState? snake;
    public SnakeMeshGenerator? generator;
    public Camera? stageCamera;
    public RenderTexture? picture;

    int _shownSkin = int.MinValue;
    int _turn;

    /// <summary>
    /// Builds a stage for <paramref name="sourceSnake"/> (a waving display snake on a UI node of
    /// <paramref name="size"/> layout units) and shows its picture in a UI image on that node.
    /// </summary>
    public static SkinPreviewStage Create(GameObject node, SnakeState sourceSnake, SnakeSineBackbone wave, Vector2 size, Vector4 background)
    {
        var rt = node.Runtime;
        int index = ++rt.Service<StageCount>().Made;
        var origin = new Vector2(StageFar + StageSpacing * (index % 1000), StageFar);
        var picture = new RenderTexture(Math.Clamp((int)MathF.Round(size.X * Resolution), 8, 2048), Math.Clamp((int)MathF.Round(size.Y * Resolution), 8, 2048))
        {
            Name = "SkinPreview" + index.ToString(CultureInfo.InvariantCulture),
        };
        var image = node.AddComponent<UiImage>();
        image.Texture = picture;
        image.RaycastTarget = false;

        var root = rt.CreateGameObject("SkinPreviewStage");
        root.Transform.Position = new Vector3(origin, 0f);
        var snakeGo = root.CreateChild("Snake");
        snakeGo.Transform.Position = new Vector3(origin, 0f);
        snakeGo.Transform.Rotation = SnakeCore.StartRotation;
        var snake = snakeGo.AddComponent<SnakeState>();
        snake.hardPosition = false;
        snake.snakeSkinID = sourceSnake.snakeSkinID;
        var stageWave = snakeGo.AddComponent<SnakeSineBackbone>();
        stageWave.snake = snake;
        stageWave.numBackbonePoints = wave.numBackbonePoints;
        stageWave.pointSpacing = wave.pointSpacing;
        stageWave.amplitude = wave.amplitude;
        stageWave.frequency = wave.frequency;
        stageWave.offsetFactor = wave.offsetFactor;
        // Long and thick enough to show the skin's pattern; the UI's own snake only keeps the skin.
        stageWave.lengthFactor = StageScore;
        stageWave.origin = origin;
        SnakeLooks.Add(snakeGo);
        // A preview has no name over its head.
        if (snakeGo.GetComponent<SnakeNameTag>() is { } tag) rt.DestroyImmediate(tag);
        SetLayer(snakeGo, PreviewLayer);

        // The body's extent when it waves: from the tail to just past the head, and the wave's height with a
        // body's thickness on each side. The camera frames it whatever the picture's shape.
        float thickness = SnakeState.MIN_THICKNESS + SnakeState.GROWTH_RATE * MathF.Sqrt(StageScore);
        float length = MathF.Min(SnakeState.MIN_LENGTH + SnakeState.GROWTH_RATE * StageScore, wave.pointSpacing * (wave.numBackbonePoints - 1));
        float width = length + thickness * 2f;
        float height = (wave.amplitude + thickness) * 2f;
        float aspect = picture.Width / (float)picture.Height;
        var camGo = root.CreateChild("Camera");
        camGo.Transform.Position = new Vector3(origin.X - length * 0.5f + thickness * 0.2f, origin.Y, -1f);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = MathF.Max(height * 0.5f, width / aspect * 0.5f) * 1.04f;
        cam.NearClipPlane = 0.01f;
        cam.FarClipPlane = 10f;
        cam.CullingMask = 1 << PreviewLayer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        cam.TargetTexture = picture;
        cam.Depth = -100f;

        var stage = root.AddComponent<SkinPreviewStage>();
        stage.source = sourceSnake;
        stage.image = image;
        stage.snake = snake;
        stage.generator = snakeGo.GetComponent<SnakeMeshGenerator>();
        stage.stageCamera = cam;
        stage.picture = picture;
        stage._turn = index & 1;
        return stage;
    }

    static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer);
    }

    protected override void LateUpdate()
    {
        if (!IsAlive(source) || !IsAlive(image))
        {
            Destroy(GameObject);
            return;
        }
        // Nothing is drawn for a preview that is not on screen (a shop that is closed), and a shown one is drawn
        // every other frame, the stages taking turns: a gentle wave reads the same at half the rate, and each
        // switch to a picture's framebuffer costs a software renderer dearly.
        bool shown = image!.GameObject.ActiveInHierarchy && image.Enabled;
        bool draw = shown && ((Time.FrameCount + _turn) & 1) == 0;
        if (IsAlive(stageCamera) && stageCamera!.Enabled != draw) stageCamera.Enabled = draw;
        int skin = source!.snakeSkinID;
        if (skin == _shownSkin || !IsAlive(snake)) return;
        _shownSkin = skin;
        snake!.snakeSkinID = skin;
        // The head pieces' materials are picked when a snake starts; a preview changes skin as the player chooses.
        if (generator is not null)
        {
            generator.mhad = Runtime.Resources.Load<Material>("hadematerial" + skin.ToString(CultureInfo.InvariantCulture));
            generator.mcar = Runtime.Resources.Load<Material>("charm" + skin.ToString(CultureInfo.InvariantCulture));
        }
    }
}
