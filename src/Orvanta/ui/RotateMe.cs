using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Turns the object about its parent's z axis at <see cref="rotationSpeed"/> degrees per second of game time.</summary>
public class RotateMe : SceneComponent
{
    public float rotationSpeed = 1f;

    protected override void onFrame() =>
        transform.localRotation = Quat.AngleAxis(rotationSpeed * FrameClock.Current.deltaTime, Vec3.forward) * transform.localRotation;
}

/// <summary>Spins the object's local euler angles from <see cref="start_angle"/> at <see cref="rotation_speed"/> degrees per second.</summary>
public class Rotator : SceneComponent
{
    public Vec3 start_angle;
    public Vec3 rotation_speed;
    [NonSerialized] public Vec3 angle;

    protected override void onStart()
    {
        angle = start_angle;
        transform.localEulerAngles = angle;
    }

    protected override void onFrame()
    {
        angle += GameEngine.DT * rotation_speed;
        transform.localEulerAngles = angle;
    }
}

/// <summary>Turns the object to face along the main camera's view, upright with the camera.</summary>
public class BillboardRotator : SceneComponent
{
    protected override void onLateFrame()
    {
        var cam = SceneCamera.main;
        if (cam == null) return;
        transform.rotation = Quat.LookRotation(cam.transform.forward, cam.transform.up);
    }
}
