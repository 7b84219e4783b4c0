using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Scenes;

/// <summary>
/// Small builders for menu objects written as code: canvases, cards, texts, buttons, fields and sliders, all in the
/// 1280 × 720 layout units of the reference canvas. Anchors are fractions of the parent; positions offset the pivot.
/// </summary>
public static class UiFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);

    /// <summary>Button tints by state: a little darker at rest, full colour under the pointer, darker while pressed.</summary>
    public static readonly ColorBlock ButtonTints = new(
        new Vector4(0.92f, 0.92f, 0.92f, 1f),
        Vector4.One,
        new Vector4(0.72f, 0.72f, 0.72f, 1f),
        new Vector4(0.97f, 0.97f, 0.97f, 1f),
        new Vector4(0.6f, 0.6f, 0.6f, 0.85f));

    /// <summary>A screen canvas scaled from 1280 × 720, fair to both width and height.</summary>
    public static Canvas Canvas(Runtime rt, string name, int sortingOrder = 0)
    {
        var go = rt.CreateGameObject(name);
        go.Layer = UiLayer;
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>Distance from the head to a menu panel in VR, in world units.</summary>
    public const float VrMenuDistance = 3f;

    /// <summary>Width of a menu panel in VR, in world units: about 56° of view at <see cref="VrMenuDistance"/>.</summary>
    public const float VrMenuWidth = 3.2f;

    /// <summary>
    /// The canvas a menu screen is built on: on the screen, or in VR a world-space panel straight ahead of a
    /// head-tracked rig with the gaze pointer, whose controls the pointer finds on the UI layer.
    /// </summary>
    public static Canvas MenuCanvas(Runtime rt, string name, int sortingOrder = 0)
    {
        var canvas = Canvas(rt, name, sortingOrder);
        if (!rt.Services.VrMode) return canvas;
        VrModuleTemplate.CreateMenuRig().Instantiate(rt);
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = canvas.ReferenceResolution;
        // The head looks toward +z with y up; the panel faces it a few units ahead.
        var head = Coil.Engine.Rendering.Camera.FindMain(rt)!.Transform;
        var t = canvas.Transform;
        t.Position = head.Position + new Vector3(0f, 0f, VrMenuDistance);
        t.LocalScale = new Vector3(VrMenuWidth / canvas.WorldSize.X);
        return canvas;
    }

    /// <summary>
    /// Slides a VR menu panel in its own plane so that the head's rest line meets <paramref name="target"/>. A head
    /// at rest should look at something that does nothing when looked at (the title), never at a control that a
    /// dwell would click before the player has chosen anything.
    /// </summary>
    public static void AimVrPanelAt(Canvas canvas, GameObject target)
    {
        if (canvas.RenderMode != CanvasRenderMode.WorldSpace) return;
        var head = Coil.Engine.Rendering.Camera.FindMain(canvas.Runtime);
        var rect = target.GetComponent<UiRect>();
        if (head is null || rect is null) return;
        Vector3 at = canvas.CanvasToWorld(rect.GetScreenRect().Center);
        Vector3 h = head.Transform.Position;
        canvas.Transform.Position += new Vector3(h.X - at.X, h.Y - at.Y, 0f);
    }

    /// <summary>The VR HUD's canvas in layout units: about one eye's share of a side-by-side pair.</summary>
    public static readonly Vector2 VrHudResolution = new(800f, 720f);

    /// <summary>Height of the VR HUD in world units at <see cref="VrHudDistance"/>: three quarters of a 60° view.</summary>
    public const float VrHudHeight = 1.73f;

    /// <summary>Distance from the head to the VR HUD, in world units.</summary>
    public const float VrHudDistance = 2f;

    /// <summary>
    /// The canvas a game scene's HUD is built on: on the screen, or in VR a world-space panel fixed to the camera
    /// rig in front of the head (<see cref="VrHudPanel"/>), since a screen overlay has no place in a headset.
    /// <paramref name="nearer"/> brings the panel a little closer, for one that must cover another.
    /// </summary>
    public static Canvas HudCanvas(GameObject go, int sortingOrder = 0, float nearer = 0f)
    {
        go.Layer = UiLayer;
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.MatchWidthOrHeight = 0.5f;
        if (!go.Runtime.Services.VrMode)
        {
            canvas.ReferenceResolution = new Vector2(1280, 720);
            return canvas;
        }
        canvas.ReferenceResolution = VrHudResolution;
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = VrHudResolution;
        canvas.Transform.LocalScale = new Vector3(VrHudHeight / VrHudResolution.Y);
        go.AddComponent<Coil.Game.Presentation.VrHudPanel>().distance = VrHudDistance - nearer;
        return canvas;
    }

    /// <summary>Layer number the menus' objects are put on (the "UI" layer).</summary>
    public const int UiLayer = 5;

    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.CreateChild(name);
        go.Layer = UiLayer;
        go.AddComponent<UiRect>().Place(anchor, position, size);
        return go;
    }

    public static GameObject Fill(GameObject parent, string name, float inset = 0f)
    {
        var go = parent.CreateChild(name);
        go.Layer = UiLayer;
        go.AddComponent<UiRect>().Stretch(inset);
        return go;
    }

    /// <summary>A plain coloured rectangle that does not catch the pointer.</summary>
    public static UiImage Block(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector4 color)
    {
        var image = Node(parent, name, anchor, position, size).AddComponent<UiImage>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded card with a one-unit edge; it catches the pointer, so clicks do not fall through it.</summary>
    public static UiImage Card(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector4? color = null)
    {
        var edge = Node(parent, name, anchor, position, size).AddComponent<UiImage>();
        edge.Color = MenuStyle.CardEdge;
        edge.Texture = MenuTextures.Of(edge.Runtime).RoundedRect(size.X, size.Y, MenuStyle.Corner + 2f);
        var face = Fill(edge.GameObject, "Face", 2f).AddComponent<UiImage>();
        face.Color = color ?? MenuStyle.Card;
        face.Texture = MenuTextures.Of(face.Runtime).RoundedRect(size.X - 4f, size.Y - 4f, MenuStyle.Corner);
        face.RaycastTarget = false;
        return edge;
    }

    /// <summary>A full-screen dimming layer that also swallows clicks meant for what lies behind.</summary>
    public static UiImage Scrim(GameObject parent, string name)
    {
        var image = Fill(parent, name).AddComponent<UiImage>();
        image.Color = MenuStyle.Scrim;
        return image;
    }

    public static UiText Text(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector4? color = null)
    {
        var label = Node(parent, name, anchor, position, box).AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color ?? MenuStyle.Text;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A text that covers its parent, inset a little.</summary>
    public static UiText FillText(GameObject parent, string name, string text, float size, TextAnchor alignment, Vector4 color, float inset = 4f)
    {
        var label = Fill(parent, name, inset).AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> runs on each click.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Vector4 face, Vector4 textColor, Action? onClick = null, float fontSize = MenuStyle.ButtonSize)
    {
        var go = Node(parent, name, anchor, position, size);
        var image = go.AddComponent<UiImage>();
        image.Color = face;
        image.Texture = MenuTextures.Of(image.Runtime).RoundedRect(size.X, size.Y);
        FillText(go, "Caption", caption, fontSize, TextAnchor.MiddleCenter, textColor, 8f);
        var button = go.AddComponent<Button>();
        button.Colors = ButtonTints;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    public static Button Primary(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null) =>
        Button(parent, name, caption, anchor, position, size, MenuStyle.Accent, MenuStyle.AccentText, onClick);

    public static Button Secondary(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null) =>
        Button(parent, name, caption, anchor, position, size, MenuStyle.Secondary, MenuStyle.Text, onClick);

    public static UiText CaptionOf(Button button) => button.GameObject.Transform.Find("Caption")!.GameObject.GetComponent<UiText>()!;

    /// <summary>
    /// A choice button: inert while its choice is in use, dimmed then (<see cref="Shell.EnableDisableButton"/>) and
    /// covered by a bright chip that says "chosen". The control's own disabled tint stays neutral so the two never
    /// multiply.
    /// </summary>
    public static Shell.EnableDisableButton Switchable(Button button)
    {
        button.Colors = ButtonTints with { Disabled = ButtonTints.Normal };
        var edb = button.GameObject.AddComponent<Shell.EnableDisableButton>();
        edb.button = button;
        edb.buttonBackground = button.GameObject.GetComponent<UiImage>();
        edb.buttonText = CaptionOf(button);
        var size = button.GetComponent<UiRect>()!.SizeDelta;
        var chip = Fill(button.GameObject, "InUse").AddComponent<UiImage>();
        chip.Color = MenuStyle.Accent;
        chip.Texture = MenuTextures.Of(chip.Runtime).RoundedRect(size.X, size.Y);
        chip.RaycastTarget = false;
        var chipCaption = FillText(chip.GameObject, "Caption", CaptionOf(button).Text, CaptionOf(button).FontSize, TextAnchor.MiddleCenter, MenuStyle.AccentText, 8f);
        var marker = button.GameObject.AddComponent<Shell.InUseMarker>();
        marker.button = button;
        marker.marker = chip;
        marker.markerCaption = chipCaption;
        marker.buttonCaption = CaptionOf(button);
        return edb;
    }

    /// <summary>
    /// The scene's event system with its focus ring. In a menu the first control takes the focus by itself, so
    /// the keyboard can start at once; in a game nothing is selected unless a panel asks, or Space (turbo) and
    /// Enter would press a button.
    /// </summary>
    public static EventSystem Events(Runtime rt, bool autoSelectFirst)
    {
        var events = EventSystem.Find(rt) ?? rt.CreateGameObject("EventSystem").AddComponent<EventSystem>();
        events.AutoSelectFirst = autoSelectFirst;
        if (events.GetComponent<Shell.FocusRing>() is null) events.GameObject.AddComponent<Shell.FocusRing>().events = events;
        return events;
    }

    /// <summary>A one-line text field with a placeholder; the text is cut with an ellipsis when it does not fit.</summary>
    public static InputField Field(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string placeholder, int characterLimit)
    {
        var go = Node(parent, name, anchor, position, size);
        var frame = go.AddComponent<UiImage>();
        frame.Color = MenuStyle.CardEdge;
        frame.Texture = MenuTextures.Of(frame.Runtime).RoundedRect(size.X, size.Y, 10f);
        var inner = Fill(go, "Inner", 2f).AddComponent<UiImage>();
        inner.Color = MenuStyle.Field;
        inner.Texture = MenuTextures.Of(inner.Runtime).RoundedRect(size.X - 4f, size.Y - 4f, 8f);
        inner.RaycastTarget = false;
        var text = FillText(go, "Text", "", MenuStyle.BodySize, TextAnchor.MiddleLeft, MenuStyle.Text, 14f);
        text.Overflow = TextOverflow.Ellipsis;
        var hint = FillText(go, "Placeholder", placeholder, MenuStyle.BodySize, TextAnchor.MiddleLeft, MenuStyle.SubtleText * new Vector4(1, 1, 1, 0.7f), 14f);
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = characterLimit;
        field.Colors = ButtonTints with { Normal = Vector4.One, Selected = Vector4.One };
        return field;
    }

    /// <summary>A horizontal slider from 0 to 1 with a track, a fill and a round handle.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool wholeNumbers)
    {
        var go = Node(parent, name, anchor, position, size);
        var hit = go.AddComponent<UiImage>();
        hit.Color = new Vector4(0, 0, 0, 0.001f);
        var track = Node(go, "Track", Center, Vector2.Zero, new Vector2(size.X - 24f, 10f));
        var trackImage = track.AddComponent<UiImage>();
        trackImage.Color = MenuStyle.Field;
        trackImage.Texture = MenuTextures.Of(trackImage.Runtime).RoundedRect(size.X - 24f, 10f, 5f);
        trackImage.RaycastTarget = false;
        var fillArea = Fill(track, "Fill Area");
        var fill = fillArea.CreateChild("Fill");
        var fillRect = fill.AddComponent<UiRect>();
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = Vector2.One;
        fillRect.SizeDelta = Vector2.Zero;
        var fillImage = fill.AddComponent<UiImage>();
        fillImage.Color = MenuStyle.Accent;
        fillImage.RaycastTarget = false;
        var handleArea = Fill(track, "Handle Area");
        var handle = handleArea.CreateChild("Handle");
        var handleRect = handle.AddComponent<UiRect>();
        handleRect.SizeDelta = new Vector2(26f, 26f);
        var handleImage = handle.AddComponent<UiImage>();
        handleImage.Color = MenuStyle.Text;
        handleImage.Texture = MenuTextures.Of(handleImage.Runtime).RoundedRect(26f, 26f, 13f);
        handleImage.RaycastTarget = false;
        var slider = go.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.WholeNumbers = wholeNumbers;
        slider.TargetGraphic = handleImage;
        slider.Colors = ButtonTints;
        return slider;
    }

    /// <summary>A panel that fades in when a menu controller opens it.</summary>
    public static GameObject Screen(GameObject parent, string name)
    {
        var go = Fill(parent, name);
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        go.AddComponent<Shell.Fader>().duration = 0.25f;
        go.SetActive(false);
        return go;
    }
}
