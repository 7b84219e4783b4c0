/*
 * Gives the UI tests a running engine without a window. The constructor sets up the host, screen
 * size, canvas and event system; Box, Image and Button then add objects, and the input helpers
 * write to the runtime's InputState and step a frame so that the components see it. Draw collects
 * the current state without advancing time. Input persists between frames, so a button stays down
 * from Press until Release.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

/// <summary>A headless host with one 1280×720 canvas at scale 1 and an event system, plus pointer and key helpers.</summary>
public sealed class UiScene
{
    public UiScene(float screenWidth = 1280, float screenHeight = 720)
    {
        Host = new HeadlessHost(seed: 1, log: Log.InMemory(out var sink));
        LogSink = sink;
        // The canvas scale follows from this size: 1280 × 720 gives 1 and 2560 × 1440 gives 2.
        // Pointer positions are in these pixels, whereas Box takes canvas units.
        Input.ScreenSize = new Vector2(screenWidth, screenHeight);
        Canvas = Runtime.CreateGameObject("Canvas").AddComponent<Canvas>();
        Events = Runtime.CreateGameObject("EventSystem").AddComponent<EventSystem>();
        // Off the screen, so that no object is under the pointer until a test places it.
        Input.PointerPosition = new Vector2(-1, -1);
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink LogSink { get; }

    public Runtime Runtime => Host.Runtime;

    public InputState Input => Runtime.Input;

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    /// <summary>An object whose rectangle is (x, y, w, h) in its parent's units, measured from the parent's bottom-left.</summary>
    public GameObject Box(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var go = (parent ?? Canvas.GameObject).CreateChild(name);
        // A zero anchor is the parent's bottom-left corner, which x and y are then measured from.
        go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return go;
    }

    public UiImage Image(string name, float x, float y, float w, float h, GameObject? parent = null) =>
        Box(name, x, y, w, h, parent).AddComponent<UiImage>();

    /// <summary>A button with an image, counting its clicks into <paramref name="clicks"/>.</summary>
    public Button Button(string name, float x, float y, float w, float h, List<string> clicks, GameObject? parent = null)
    {
        var go = Box(name, x, y, w, h, parent);
        go.AddComponent<UiImage>();
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// With the button held by an earlier Press this is a drag; otherwise it only moves the
    /// pointer.
    /// </summary>
    public void Move(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Step();
    }

    /// <summary>
    /// Position and button change within the same frame, so the press begins at the new point with
    /// no hover frame before it.
    /// </summary>
    public void Press(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Input.SetButton(PointerButton.Left, true);
        Step();
    }

    public void Release(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Input.SetButton(PointerButton.Left, false);
        Step();
    }

    /// <summary>
    /// Takes two frames, since the down and up states must each be seen by a step.
    /// </summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        // No step follows, so the engine first sees the key up in the next frame a test runs.
        Input.SetKey(key, false);
    }

    public void Type(string text)
    {
        Input.AddTypedText(text);
        Step();
    }

    public UiDrawList Draw()
    {
        var list = new UiDrawList();
        // A new renderer with its default measurer; a test that needs exact character widths has
        // to collect with its own.
        new UiRenderer().Collect(Runtime, list);
        return list;
    }
}
