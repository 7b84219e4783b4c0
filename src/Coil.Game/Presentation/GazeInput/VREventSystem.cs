using System.Collections;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Physics3D;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Engine.Vr;
using Coil.Game.Assets;

namespace GazeInput;

/// <summary>
/// The gaze pointer: casts a ray from the head-tracked main camera every frame, makes the gaze target it meets the
/// current item, keeps a crosshair on it, and clicks it after a dwell (or on a button press when auto-click is off)
/// with the deselect, pointer-down, pointer-up and click events a pointer would send. One live instance at a time.
/// </summary>
public sealed class VREventSystem : Component
{
    public const string CrosshairTag = "Crosshair";
    public const string CrosshairCanvasResource = "Crosshair_Canvas";
    public const string GrowState = "Start";

    /// <summary>Raised on every frame the gaze ray hits something.</summary>
    public event Action<RaycastHit>? OnRaycasthit;

    public float scale = 0.5f;
    public int _exclusionLayers;
    public bool growAnim = true;
    public bool autoClick = true;
    public float clickDelay = 1f;
    public bool AutoAddVRInteract = true;
    public float _rayLength = 500f;
    public float autoClickTime = 1f;
    public bool classicCursor = true;
    public CrosshairType fillAnimation = CrosshairType.Radial;
    public PointerEventData? eventSystem;
    VRInteractiveItem? _CurrentInteractible;
    internal VRInteractiveItem? _LastInteractible;
    public bool clicking;
    public GameObject? cursor;
    public UiImage? _imageFill;
    public float lookTime;
    public Transform? _camera;
    public GameObject? crosshairCanvas;
    public GameObject? crosshairFillObj;
    public bool cardboardTrigger;
    public Vector3 crosshairLocation = Vector3.Zero;
    public static Ray gazeRay;
    public static event Hover? OnHover;
    public static event Deselect? OnDeselect;
    public Animator? fillAnimator;
    public Animator? crosshairAnimator;
    public static VREventSystem? curEventSystem;

    // A later instance stands down for good, even if something enables it again.
    bool _standsDown;
    bool _reportedNoCamera;

    /// <summary>The item under the gaze this frame, or null.</summary>
    public VRInteractiveItem? CurrentInteractible => Live(_CurrentInteractible);

    public static VREventSystem? GetCurrent() => curEventSystem;

    /// <summary>Switches the live gaze pointer off.</summary>
    public static void DisableEvents()
    {
        if (EngineObject.IsAlive(curEventSystem)) curEventSystem!.Enabled = false;
    }

    /// <summary>
    /// The registration of one runtime. <see cref="curEventSystem"/> and <see cref="gazeRay"/> are class-wide and
    /// hold whichever runtime's gaze pointer registered or looked last; the pointer itself works from its own
    /// runtime's registration, so that a second runtime in the process (a test's, a server's) cannot stand it down
    /// or bend its ray.
    /// </summary>
    public sealed class Registration
    {
        public VREventSystem? Current;
    }

    /// <summary>The live gaze pointer of <paramref name="runtime"/>, or null.</summary>
    public static VREventSystem? Of(Runtime runtime) =>
        runtime.Service<Registration>().Current is { } live && EngineObject.IsAlive(live) ? live : null;

    /// <summary>Switches the live gaze pointer of <paramref name="runtime"/> off.</summary>
    public static void DisableEvents(Runtime runtime)
    {
        if (Of(runtime) is { } live) live.Enabled = false;
    }

    // The ray of this frame, as this pointer cast it.
    Ray _gazeRay;

    /// <summary>
    /// Makes every UI control (toggle, button, slider, dropdown) on the active objects of <paramref name="layer"/>, and
    /// anywhere below them, inactive ones included, a gaze target.
    /// </summary>
    public static void AddVRInteractiveItems(Runtime runtime, int layer)
    {
        var objects = runtime.Objects;
        int n = objects.Count;
        for (int i = 0; i < n; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy || go.Layer != layer) continue;
            AddToControls(go.Transform);
        }
    }

    static void AddToControls(Transform t)
    {
        var go = t.GameObject;
        if (go.GetComponent<VRInteractiveItem>() is null && IsControl(go)) go.AddComponent<VRInteractiveItem>();
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) AddToControls(children[i]);
    }

    static bool IsControl(GameObject go) =>
        go.GetComponent<Toggle>() is not null || go.GetComponent<Button>() is not null
        || go.GetComponent<Slider>() is not null || go.GetComponent<Dropdown>() is not null;

    // ---- Life ------------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        var live = Of(Runtime);
        if (live is not null && !ReferenceEquals(live, this))
        {
            _standsDown = true;
            Enabled = false;
            return;
        }
        Runtime.Service<Registration>().Current = this;
        curEventSystem = this;
    }

    protected override void Start()
    {
        if (_standsDown) return;
        _camera = Camera.FindMain(Runtime)?.Transform;
        if (_camera is null) ReportNoCamera();
        eventSystem = new PointerEventData(EventSystem.Find(Runtime));
        VrHead.RecenterAll(Runtime);
        SetUp();
    }

    public void SetUp()
    {
        if (AutoAddVRInteract) AddVRInteractiveItems(Runtime, LayerNames.NameToLayer("UI"));

        crosshairCanvas = InstantiateResource(CrosshairCanvasResource);
        if (crosshairCanvas is not null)
        {
            var t = crosshairCanvas.Transform;
            if (_camera is not null) t.SetParent(_camera, worldPositionStays: false);
            t.LocalPosition = new Vector3(0f, 0f, 1f);
            t.LocalScale = new Vector3(scale, scale, scale);
            t.Rotation = Quaternion.Identity;
        }

        cursor = FindWithTag(CrosshairTag);

        string? fill = fillAnimation switch
        {
            CrosshairType.Radial => CrosshairAssets.Radial,
            CrosshairType.RadialSimple => CrosshairAssets.RadialSimple,
            CrosshairType.Simple => CrosshairAssets.Simple,
            CrosshairType.Shrink => CrosshairAssets.Shrink,
            _ => null,
        };
        if (fill is not null && cursor is not null)
        {
            crosshairFillObj = InstantiateResource(fill);
            if (crosshairFillObj is not null)
            {
                var t = crosshairFillObj.Transform;
                t.SetParent(cursor.Transform, worldPositionStays: false);
                t.LocalPosition = Vector3.Zero;
                t.LocalScale = Vector3.One;
                if (fillAnimation == CrosshairType.Simple) _imageFill = crosshairFillObj.GetComponentInChildren<UiImage>(includeInactive: true);
            }
        }

        crosshairAnimator = cursor?.GetComponentInChildren<Animator>(includeInactive: true);
        fillAnimator = crosshairFillObj?.GetComponent<Animator>();
        if (!growAnim && crosshairAnimator is not null) crosshairAnimator.Speed = 0f;
    }

    GameObject? InstantiateResource(string name)
    {
        var template = Runtime.Resources.Load<Template<ResourceInstance>>(name);
        if (template is null)
        {
            Log.Error($"VREventSystem: there is no crosshair resource \"{name}\"; the pointer goes on without it.");
            return null;
        }
        return template.Instantiate(Runtime).GameObject;
    }

    protected override void OnDisable()
    {
        // A sequence cut off halfway would leave the pointer waiting for a click that never ends.
        StopAllCoroutines();
        clicking = false;
    }

    protected override void OnDestroy()
    {
        var registration = Runtime.Service<Registration>();
        if (ReferenceEquals(registration.Current, this)) registration.Current = null;
        if (ReferenceEquals(curEventSystem, this)) curEventSystem = null;
    }

    // ---- The frame -------------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_standsDown) return;
        if (Live(crosshairFillObj) is not null)
        {
            if (Live(fillAnimator) is { } fa) fa.Speed = 2f / autoClickTime;
            if (Live(crosshairAnimator) is { } ca) ca.Speed = growAnim ? 1f / clickDelay : 0f;
        }
        if (!autoClick)
        {
            SetShown(crosshairFillObj, false);
            if (Runtime.Input.WasButtonPressed(PointerButton.Left) || cardboardTrigger) HandleClick();
        }
        if (autoClick && Live(_imageFill) is { } image) image.FillAmount = (lookTime - clickDelay) / autoClickTime;
        EyeRaycast();
        if (Live(cursor) is { } c && c.ActiveInHierarchy) PlaceCursor();
    }

    void EyeRaycast()
    {
        var head = Live(_camera) ?? (_camera = Camera.FindMain(Runtime)?.Transform);
        if (head is null)
        {
            ReportNoCamera();
            return;
        }
        _gazeRay = new Ray(head.Position, head.Forward);
        gazeRay = _gazeRay;
        if (!Runtime.Physics3D.Raycast(_gazeRay, _rayLength, ~_exclusionLayers, out var hit))
        {
            _CurrentInteractible = null;
            SetShown(crosshairFillObj, false);
            DeactiveLastInteractible();
            if (!classicCursor) SetShown(cursor, false);
            return;
        }

        var item = hit.GameObject.GetComponent<VRInteractiveItem>();
        _CurrentInteractible = item;
        // Without auto-click there is no dwell to show: the fill stays hidden rather than promising a click.
        if (autoClick) SetShown(crosshairFillObj, true);
        if (eventSystem is not null) eventSystem.Position = new Vector2(hit.Point.X, hit.Point.Y);
        if (item is not null && !ReferenceEquals(item, Live(_LastInteractible))) DeactiveLastInteractible();
        if (item is not null && ReferenceEquals(item, Live(_LastInteractible)))
        {
            HandleHover();
            SetShown(cursor, true);
        }
        _LastInteractible = item;
        OnRaycasthit?.Invoke(hit);
    }

    void DeactiveLastInteractible()
    {
        lookTime = 0f;
        var last = Live(_LastInteractible);
        _LastInteractible = null;
        if (last is null) return;
        SendDeselect(last.GameObject);
        OnDeselect?.Invoke();
    }

    void HandleHover()
    {
        var item = CurrentInteractible;
        if (item is null || clicking) return;
        if (autoClick) HandleAutoClick();
        OnHover?.Invoke();
        SendSelect(item.GameObject);
    }

    void HandleAutoClick()
    {
        float dt = Time.DeltaTime;
        if (lookTime <= clickDelay)
        {
            lookTime += dt;
            if (fillAnimation != CrosshairType.Simple) SetShown(crosshairFillObj, false);
            return;
        }
        if (fillAnimation != CrosshairType.Simple)
        {
            SetShown(crosshairFillObj, true);
            if (Live(crosshairAnimator) is { } animator)
            {
                if (!growAnim) animator.StopPlayback();
                else if (animator.HasState(GrowState)) animator.Play(GrowState);
            }
        }
        if (lookTime > autoClickTime + clickDelay)
        {
            SetShown(cursor, false);
            HandleClick();
            lookTime = 0f;
        }
        else
        {
            lookTime += dt;
        }
    }

    /// <summary>Starts a click sequence on the current item, unless there is none or one is running.</summary>
    public void HandleClick()
    {
        if (CurrentInteractible is null || clicking) return;
        clicking = true;
        StartCoroutine(preformClick());
    }

    /// <summary>Deselect, pointer down, pointer up and click, one frame end apart, each to whatever item is current then.</summary>
    IEnumerator preformClick()
    {
        yield return WaitForEndOfFrame.Instance;
        if (CurrentInteractible is { } a) SendDeselect(a.GameObject);
        yield return WaitForEndOfFrame.Instance;
        if (CurrentInteractible is { } b) SendPointerDown(b.GameObject);
        yield return WaitForEndOfFrame.Instance;
        if (CurrentInteractible is { } c) SendPointerUp(c.GameObject);
        yield return WaitForEndOfFrame.Instance;
        if (CurrentInteractible is { } d) SendClick(d.GameObject);
        clicking = false;
        HandleDeselect();
    }

    void HandleDeselect()
    {
        lookTime = 0f;
        if (Live(_LastInteractible) is null) return;
        var current = CurrentInteractible;
        if (current is not null) SendDeselect(current.GameObject);
        _LastInteractible = current;
        OnDeselect?.Invoke();
    }

    public void HandleUp()
    {
        if (CurrentInteractible is { } item) SendPointerUp(item.GameObject);
    }

    public void HandleDown()
    {
        if (CurrentInteractible is { } item) SendPointerDown(item.GameObject);
    }

    /// <summary>Distance from the camera to the last item, or 1 when there is none.</summary>
    public float CursorDistance()
    {
        var last = Live(_LastInteractible);
        var camera = Live(_camera);
        return last is null || camera is null ? 1f : Vector3.Distance(camera.Position, last.Position);
    }

    void PlaceCursor()
    {
        var t = cursor!.Transform;
        var camera = Live(_camera);
        if (CurrentInteractible is { } item)
        {
            float d = camera is null ? 1f : Vector3.Distance(camera.Position, item.Position);
            if (Runtime.Physics3D.Raycast(_gazeRay, out var hit)) crosshairLocation = hit.Point;
            t.LocalScale = new Vector3(d, d, 0f);
            t.Position = crosshairLocation;
            return;
        }
        t.LocalPosition = new Vector3(0f, 0f, 1f);
        t.LocalScale = Vector3.One;
        if (camera is not null)
        {
            // Facing the camera: the cursor's own +z points away from it, as the camera's does.
            Vector3 away = t.Position - camera.Position;
            if (away.LengthSquared() > 1e-12f) t.Rotation = MathUtil.LookRotation(away, camera.Up);
        }
    }

    // ---- Helpers ---------------------------------------------------------------------------------------------

    // Events go through the scene's UI event system when there is one, and straight to the handlers otherwise; either
    // way with this pointer's own event data, as a pointer would send them.
    PointerEventData Data()
    {
        var data = eventSystem ??= new PointerEventData(EventSystem.Find(Runtime));
        data.Reset();
        return data;
    }

    EventSystem? UiEvents(PointerEventData data) => EngineObject.IsAlive(data.EventSystem) ? data.EventSystem : null;

    void SendSelect(GameObject go)
    {
        var data = Data();
        if (UiEvents(data) is { } es) es.SendSelect(go, data);
        else ExecuteEvents.ExecuteHierarchy(go, (BaseEventData)data, ExecuteEvents.Select);
    }

    void SendDeselect(GameObject go)
    {
        var data = Data();
        if (UiEvents(data) is { } es) es.SendDeselect(go, data);
        else ExecuteEvents.ExecuteHierarchy(go, (BaseEventData)data, ExecuteEvents.Deselect);
    }

    void SendPointerDown(GameObject go)
    {
        var data = Data();
        if (UiEvents(data) is { } es) es.SendPointerDown(go, data);
        else ExecuteEvents.ExecuteHierarchy(go, data, ExecuteEvents.PointerDown);
    }

    void SendPointerUp(GameObject go)
    {
        var data = Data();
        if (UiEvents(data) is { } es) es.SendPointerUp(go, data);
        else ExecuteEvents.ExecuteHierarchy(go, data, ExecuteEvents.PointerUp);
    }

    void SendClick(GameObject go)
    {
        var data = Data();
        if (UiEvents(data) is { } es) es.SendClick(go, data);
        else ExecuteEvents.ExecuteHierarchy(go, data, ExecuteEvents.PointerClick);
    }

    static void SetShown(GameObject? go, bool shown)
    {
        if (EngineObject.IsAlive(go)) go!.SetActive(shown);
    }

    static T? Live<T>(T? obj) where T : class => obj switch
    {
        null => null,
        EngineObject e when e.IsDestroyed => null,
        Transform tr when tr.GameObject.IsDestroyed => null,
        _ => obj,
    };

    void ReportNoCamera()
    {
        if (_reportedNoCamera) return;
        _reportedNoCamera = true;
        Log.Error($"VREventSystem on \"{GameObject.Name}\" found no main camera; the gaze pointer waits for one.");
    }
}
