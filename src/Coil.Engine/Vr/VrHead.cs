using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.Vr;

/// <summary>
/// Head tracking for a desktop without a headset: turns its object by a yaw and a pitch that the mouse (pointer
/// movement) and a gamepad's right stick drive. Yaw 0 and pitch 0 look straight ahead along the parent's +z axis;
/// positive yaw turns toward +x, positive pitch looks up toward +y, and pitch stops short of straight up or down.
/// <see cref="Recenter"/> (also the <see cref="RecenterKey"/>) looks along the rest direction again, straight ahead
/// unless <see cref="SetRest"/> aimed it.
/// </summary>
public sealed class VrHead : Component
{
    /// <summary>How far up or down the head can look, in degrees: short of the poles, where yaw would spin.</summary>
    public const float MaxPitch = 89f;

    Vector2 _lastPointer;
    bool _hasPointer;

    /// <summary>The mouse speed a head starts with, in degrees per pixel.</summary>
    public const float DefaultMouseDegreesPerPixel = 0.15f;

    /// <summary>Degrees turned per pixel of pointer movement.</summary>
    public float MouseDegreesPerPixel { get; set; } = DefaultMouseDegreesPerPixel;

    /// <summary>Degrees per second turned with the right stick pushed all the way.</summary>
    public float StickDegreesPerSecond { get; set; } = 120f;

    /// <summary>Stick readings below this are taken as rest, so a worn stick does not drift the view.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>Whether pointer movement turns the head.</summary>
    public bool FollowPointer { get; set; } = true;

    /// <summary>The key that looks straight ahead again; <see cref="Key.None"/> for none.</summary>
    public Key RecenterKey { get; set; } = Key.R;

    /// <summary>Distance between the two eyes in world units, for a renderer that draws a stereo pair.</summary>
    public float EyeSeparation { get; set; } = 0.064f;

    /// <summary>Degrees turned toward +x, kept within −180 to 180.</summary>
    public float Yaw { get; private set; }

    /// <summary>Degrees looked up toward +y, kept within ±<see cref="MaxPitch"/>.</summary>
    public float Pitch { get; private set; }

    /// <summary>Turns the head by the given degrees and applies the rotation at once.</summary>
    public void Look(float yawDegrees, float pitchDegrees)
    {
        if (!float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees)) return;
        float yaw = (Yaw + yawDegrees) % 360f;
        if (yaw > 180f) yaw -= 360f;
        else if (yaw < -180f) yaw += 360f;
        Yaw = yaw;
        Pitch = Math.Clamp(Pitch + pitchDegrees, -MaxPitch, MaxPitch);
        Apply();
    }

    /// <summary>Yaw of the rest direction that <see cref="Recenter"/> returns to; 0 unless a game aims it.</summary>
    public float RestYaw { get; private set; }

    /// <summary>Pitch of the rest direction that <see cref="Recenter"/> returns to.</summary>
    public float RestPitch { get; private set; }

    /// <summary>
    /// Points the rest direction along <paramref name="direction"/>, given in the parent's axes; the head itself
    /// turns there only when it is next recentred. A zero or non-finite direction is ignored.
    /// </summary>
    public void SetRest(Vector3 direction)
    {
        float length = direction.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length)) return;
        Vector3 d = direction / length;
        RestYaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        RestPitch = Math.Clamp(MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathUtil.Rad2Deg, -MaxPitch, MaxPitch);
    }

    /// <summary>The rest direction as a rotation in the parent's axes.</summary>
    public Quaternion RestRotation => Rotation(RestYaw, RestPitch);

    /// <summary>How many times the head has been recentred; what follows the rest direction watches this.</summary>
    public int Recentres { get; private set; }

    /// <summary>The way the head looked, in the parent's axes, when it was last recentred.</summary>
    public Quaternion RecentredRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Looks along the rest direction again: straight ahead, unless a game has aimed it elsewhere.</summary>
    public void Recenter()
    {
        Yaw = RestYaw;
        Pitch = RestPitch;
        Recentres++;
        RecentredRotation = RestRotation;
        Apply();
    }

    /// <summary>Recentres every live head of the runtime (what a headset's recentre request does).</summary>
    public static void RecenterAll(Runtime runtime)
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed) continue;
            var head = go.GetComponent<VrHead>();
            if (head is not null && head.IsActiveAndEnabled) head.Recenter();
        }
    }

    protected internal override void OnEnable()
    {
        // The pointer may have moved while the head was off; that movement is not a turn.
        _hasPointer = false;
        Apply();
    }

    protected internal override void Update()
    {
        var input = Runtime.Input;
        float yaw = 0f, pitch = 0f;

        Vector2 pointer = input.PointerPosition;
        if (FollowPointer && _hasPointer)
        {
            Vector2 delta = pointer - _lastPointer;
            yaw += delta.X * MouseDegreesPerPixel;
            pitch += delta.Y * MouseDegreesPerPixel;
        }
        _lastPointer = pointer;
        _hasPointer = true;

        Vector2 stick = input.RightStick;
        float dt = Time.DeltaTime;
        if (MathF.Abs(stick.X) >= StickDeadZone) yaw += stick.X * StickDegreesPerSecond * dt;
        if (MathF.Abs(stick.Y) >= StickDeadZone) pitch += stick.Y * StickDegreesPerSecond * dt;

        if (yaw != 0f || pitch != 0f) Look(yaw, pitch);
        if (RecenterKey != Key.None && input.WasKeyPressed(RecenterKey)) Recenter();
    }

    void Apply() => Transform.LocalRotation = Rotation(Yaw, Pitch);

    // Pitch first about the head's own x axis, then yaw about the parent's y axis; a positive turn about +x would
    // tip +z down, so looking up is a negative one.
    static Quaternion Rotation(float yaw, float pitch) => Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, -pitch * MathUtil.Deg2Rad, 0f);
}
