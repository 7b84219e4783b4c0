using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.Vr;

namespace Coil.Game.Presentation;

/// <summary>
/// Holds a world-space HUD canvas in front of the VR head, fixed to the camera rig: the rig carries it along with
/// the snake, but it does not turn with the head. Each time the head is recentred the panel is swung onto the
/// head's rest direction again, so it starts where the player looks and stays put while they look around it.
/// A panel locked to the head could never be looked at off its centre, so its Menu control would be out of the
/// gaze cursor's reach; a panel that swims after the head with a lag would slide away under a dwell.
/// </summary>
public sealed class VrHudPanel : Component
{
    /// <summary>Distance from the head to the panel in world units: near enough to sit in front of any snake.</summary>
    public float distance = 2f;

    /// <summary>
    /// Panels (game over, pause) that swing the whole canvas onto where the head looks at the moment they open: a
    /// player who has looked away from the HUD must still see the panel that now waits for them.
    /// </summary>
    public readonly List<GameObject> reaimWhenShown = new();

    VrHead? _head;
    int _seenRecentres = -1;
    Quaternion _aim = Quaternion.Identity;
    ulong _shownMask;

    protected override void LateUpdate() => Place();

    protected override void Start() => Place();

    public void Place()
    {
        if (!EngineObject.IsAlive(_head)) _head = Camera.FindMain(Runtime)?.GetComponent<VrHead>();
        if (_head is null) return;
        if (_head.Recentres != _seenRecentres)
        {
            _seenRecentres = _head.Recentres;
            _aim = _head.RecentredRotation;
        }
        ulong shown = 0;
        for (int i = 0; i < reaimWhenShown.Count && i < 64; i++)
            if (EngineObject.IsAlive(reaimWhenShown[i]) && reaimWhenShown[i].ActiveInHierarchy) shown |= 1UL << i;
        if ((shown & ~_shownMask) != 0) _aim = _head.Transform.LocalRotation;
        _shownMask = shown;
        var head = _head.Transform;
        Quaternion frame = head.Parent?.Rotation ?? Quaternion.Identity;
        Vector3 origin = head.Position;
        Quaternion rotation = frame * _aim;
        Transform.Position = origin + Vector3.Transform(new Vector3(0f, 0f, distance), rotation);
        Transform.Rotation = rotation;
    }
}
