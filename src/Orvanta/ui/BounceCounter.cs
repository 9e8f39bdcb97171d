using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Debug telemetry: reports each collision of its object (name and impact speed) to a sheet uploader.</summary>
public class BounceCounter : SceneComponent, ICollisionHandler
{
    public SheetUploader? conn;
    public bool trackBounces = true;

    public void onCollisionEnter(Collision collision)
    {
        if (!trackBounces || conn == null) return;
        conn.upload(sceneObject.name, collision.relativeVelocity.magnitude);
    }
}

/// <summary>
/// The debug sheet upload. Nothing in the game depends on it, and the build sends nothing
/// anywhere: each row goes to the log.
/// </summary>
public class SheetUploader : SceneComponent
{
    public void upload(string name, float value) =>
        Log.Info($"SheetUploader: {name} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
}
