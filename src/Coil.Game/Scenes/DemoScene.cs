using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Game.Scenes;

/// <summary>
/// A scene that shows what the renderer can do until the game's own scenes exist: a thousand sprites, a ribbon
/// bent by a float texture, and text. A red marker sits at the top-left and a green one at the bottom-right of
/// the world, so a picture that comes out mirrored or upside down is obvious.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Where the orientation markers sit in the world: red top-left, green bottom-right.</summary>
    public static readonly Vector2 RedMarker = new(-7.5f, 3.8f);

    public static readonly Vector2 GreenMarker = new(7.5f, -3.8f);

    public const float CameraSize = 5f;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    public static void Build(Runtime runtime)
    {
        var camGo = runtime.CreateGameObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = CameraSize;
        cam.BackgroundColor = new Vector4(0.07f, 0.08f, 0.11f, 1f);

        var square = DemoTextures.Square(runtime);
        AddMarker(runtime, "Red Marker", RedMarker, ColorUtil.Red, square);
        AddMarker(runtime, "Green Marker", GreenMarker, ColorUtil.Green, square);

        runtime.CreateGameObject("Sprite Field").AddComponent<DemoSpriteField>();
        runtime.CreateGameObject("Ribbon").AddComponent<DemoRibbon>();

        var title = runtime.CreateGameObject("Title").AddComponent<TextRenderer>();
        title.Text = "Coil";
        title.FontSize = 48;
        title.Pivot = new Vector2(0.5f, 1f);
        title.GameObject.AddComponent<DemoTitleAnchor>();

        var label = runtime.CreateGameObject("Label");
        label.Transform.Position = new Vector3(0, -4.75f, 0);
        var text = label.AddComponent<TextRenderer>();
        text.Space = TextSpace.World;
        text.Text = "1000 sprites · a ribbon bent by a float texture · Inter";
        text.FontSize = 20;
        text.Color = new Vector4(0.85f, 0.88f, 0.95f, 1f);
    }

    /// <summary>A square sprite of one colour, 1.2 units wide, at a world position.</summary>
    public static SpriteRenderer AddMarker(Runtime runtime, string name, Vector2 position, Vector4 color, Sprite square)
    {
        var go = runtime.CreateGameObject(name);
        go.Transform.Position = new Vector3(position, 0f);
        go.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = square;
        sr.Color = color;
        sr.SortingOrder = 10;
        return sr;
    }
}
