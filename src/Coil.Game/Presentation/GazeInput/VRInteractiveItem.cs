using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics3D;
using Coil.Engine.UI;

namespace GazeInput;

/// <summary>
/// Makes a UI element a gaze target: it carries a box collider (added with it when missing) that covers the
/// element's rectangle, and it makes the options of a dropdown it opens gaze targets too.
/// </summary>
public sealed class VRInteractiveItem : Component
{
    public bool autoScale = true;

    BoxCollider? _collider;

    /// <summary>The collider the gaze ray hits.</summary>
    public BoxCollider? Collider => EngineObject.IsAlive(_collider) ? _collider : _collider = GetComponent<BoxCollider>();

    /// <summary>Where the element is in the world: its collider's centre, which follows the drawn rectangle.</summary>
    public Vector3 Position => Collider is { } c ? c.WorldCenter : Transform.Position;

    protected override void Awake()
    {
        _collider = GetComponent<BoxCollider>() ?? AddComponent<BoxCollider>();
        FollowDrawnRect();
    }

    protected override void Start()
    {
        var rect = GetComponent<UiRect>();
        var collider = Collider;
        if (rect is not null && autoScale && collider is not null)
        {
            var r = rect.Rect;
            collider.Size = new Vector3(r.Width, r.Height, 0f);
        }
        FollowDrawnRect();
    }

    protected override void LateUpdate()
    {
        var list = Transform.Find(Dropdown.ListName);
        if (list is not null) AddToToggles(list);
        FollowDrawnRect();
    }

    static void AddToToggles(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            if (go.GetComponent<Toggle>() is not null && go.GetComponent<VRInteractiveItem>() is null) go.AddComponent<VRInteractiveItem>();
            AddToToggles(children[i]);
        }
    }

    /// <summary>
    /// UI layout places an element by its anchors, not by its transform's position, so on a world-space canvas the
    /// collider's centre is moved each frame onto the rectangle as it is drawn (scroll views move their content).
    /// Its size needs no such care: layout and transform share the same scales.
    /// An element of a screen canvas is not in the world at all: its rectangle is in pixels, and a box of that
    /// size at its transform would stand across the arena for the gaze to rest on. Its collider stays off.
    /// </summary>
    void FollowDrawnRect()
    {
        var rect = GetComponent<UiRect>();
        var collider = Collider;
        if (rect is null || collider is null) return;
        var canvas = rect.RootCanvas;
        if (canvas is null) return;
        bool inWorld = canvas.RenderMode == CanvasRenderMode.WorldSpace;
        if (collider.Enabled != inWorld) collider.Enabled = inWorld;
        if (!inWorld) return;
        Vector3 world = canvas.CanvasToWorld(rect.GetScreenRect().Center);
        collider.Center = Transform.InverseTransformPoint(world);
    }
}
