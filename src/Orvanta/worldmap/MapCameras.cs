using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Every view change of the map goes through here, so the two map camera controllers always
/// get their matching calls, whichever of them the scene has enabled. The panner's zoom level 0
/// goes with the orbit camera's rate 1, the panner's height rate r with the camera's rate 1 + r,
/// and the camera's rate 0 is the walker close-up. A controller that is not in the scene is skipped.
/// </summary>
public static class MapCameras
{
    /// <summary>Locks or unlocks the player's pan and pinch on both.</summary>
    public static bool locked
    {
        set
        {
            if (Panner is { } m) m.locked = value;
            if (Orbit is { } c) c.locked = value;
        }
    }

    /// <summary>Whether either controller is zoomed out (panner target height far, camera rate away from 1).</summary>
    public static bool AnyZoomedOut =>
        Panner?.ZoomLevel == 1 || Orbit?.ZoomLevel == 1;

    /// <summary>Centres on the chapter walker (p: its position, plus an offset when zooming in); gliding, or at once.</summary>
    public static void CentreOnWalker(Vec3 p, bool instant)
    {
        if (instant)
        {
            Panner?.SetPosition(p, 0);
            Orbit?.set_position(p, 1f);
        }
        else
        {
            Panner?.SetTargetPosition(p, 0);
            Orbit?.set_target_position(p, 1f);
        }
    }

    /// <summary>Where the map starts for the reached level.</summary>
    public static void MapStart(Vec3 p)
    {
        Panner?.SetPosition(p, 0);
        Orbit?.set_position(p, 1f);
    }

    /// <summary>Every frame of a walk: the close-up follows the walker.</summary>
    public static void FollowWalker(Vec3 walker)
    {
        Panner?.SetTargetPosition(walker, 0);
        Orbit?.set_target_position(walker, 0f);
    }

    /// <summary>A walk step of a cutscene ended: back to the map view over the walker.</summary>
    public static void WalkEnded(Vec3 walker)
    {
        Panner?.SetTargetPosition(walker, 0);
        Orbit?.set_target_position(walker, 1f);
    }

    /// <summary>A story dialog starts: close on the walker, the orbit camera between walker and story actor.</summary>
    public static void StoryDialogStarted(Vec3 walker, Vec3? storyActor)
    {
        if (Panner is { } m)
        {
            m.SetTargetPosition(walker + new Vec3(0f, 0f, 1f), 0);
            m.SetZoom(0, 0.8f);
        }
        var focus = storyActor is { } actor ? (walker + actor) * 0.5f : walker;
        Orbit?.set_target_position(focus, 0f);
    }

    public static void StoryDialogEnded(Vec3 walker)
    {
        Panner?.SetZoom(0, 1f);
        Orbit?.set_target_position(walker, 1f);
    }

    /// <summary>The level-up zoom-out, s rising from 0 to 1.</summary>
    public static void LevelUpZoomOut(float s)
    {
        Panner?.SetHeightRate(s);
        Orbit?.set_target_height(1f + s);
    }

    /// <summary>The level-up jump to the newly revealed chapter.</summary>
    public static void LevelUpReveal(Vec3 p)
    {
        // Placed for the near view the reveal ends in, so the new chapter ends up in the middle of it.
        Panner?.JumpForZoomIn(p);
        Orbit?.set_position(p, 2f);
    }

    /// <summary>
    /// One frame of the level-up zoom back in: the orbit camera heads for rate 1; once it is there
    /// the panner goes back to its near height and this returns true. An orbit camera that is
    /// switched off never moves its rate, so it is not waited for.
    /// </summary>
    public static bool LevelUpZoomIn()
    {
        if (Orbit is { } orbit)
        {
            orbit.set_target_height(1f);
            if (orbit.isActiveAndEnabled && orbit.ZoomLevel != 0) return false;
        }
        Panner?.SetZoom(0, 1f);
        return true;
    }

    /// <summary>The did-you-know ribbon opens over an icon; d and r are its rise distance and rate.</summary>
    public static void DidYouKnowOpened(Vec3 icon, float d, float r)
    {
        Panner?.SetTargetPosition(icon + new Vec3(0f, 0f, d), 0);
        Orbit?.set_target_position(icon + new Vec3(0f, 0f, d * r), -1f);
    }

    // The live controllers, or null: a destroyed one compares equal to null but is not a null reference.
    static MapPanner? Panner
    {
        get
        {
            var m = MapPanner.instance;
            return m != null ? m : null;
        }
    }

    static WorldMapCamera? Orbit
    {
        get
        {
            var c = WorldMapCamera.instance;
            return c != null ? c : null;
        }
    }
}
