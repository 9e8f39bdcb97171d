using Orvanta.Runtime;

namespace Orvanta;

/// <summary>What the map's cameras and wrapping objects read of the core, with the core's defaults when it is absent.</summary>
internal static class WorldMap
{
    const float DefaultMapWidth = 70f;

    /// <summary>Half the period of the horizontally cyclic map.</summary>
    internal static float MapWidth => GameEngine.instance != null ? GameEngine.instance._mapWidth : DefaultMapWidth;

    internal static bool DialogOpen => GameEngine.instance != null && GameEngine.instance._isDialogActive;

    /// <summary>
    /// Keeps an object within half a period of the main camera along x: it moves by a whole
    /// period when it is farther than that, so it crosses the seam together with the camera.
    /// </summary>
    internal static void Wrap(SceneTransform t, float cameraX)
    {
        float w = MapWidth;
        var p = t.position;
        if (p.x - cameraX > w) p.x -= 2f * w;
        else if (cameraX - p.x > w) p.x += 2f * w;
        else return;
        t.position = p;
    }

    /// <summary>
    /// The back key on the map opens the quit menu, unless the game is paused, a window is open or
    /// a minigame runs (its own back key opens the pause window; a test mission counts no window).
    /// </summary>
    internal static void BackKeyOpensQuitMenu()
    {
        if (GameEngine.paused || DialogOpen || Minigame.instance != null || !BackKey.PressedForMap()) return;
        var engine = GameEngine.instance;
        if (engine == null || engine.quitMenuPrefab == null)
        {
            Log.Warning("Map: the back key has no quit menu to open");
            return;
        }
        engine.quitMenuPrefab.Instantiate().SetActive(true);
    }
}

/// <summary>A map object that follows the horizontal wrap of the map (pickups, map tips).</summary>
public class Location : SceneComponent
{
    // After the cameras' own late step, so the object and the view cross the seam in the same frame.
    protected override void onLateFrame()
    {
        var cam = SceneCamera.main;
        if (cam == null) return;
        WorldMap.Wrap(transform, cam.transform.position.x);
    }
}

/// <summary>Applies the map's wrap to every direct child of its object (ground tiles, groups of scenery).</summary>
public class ScrollozhatoTerkepMiattKell : SceneComponent
{
    protected override void onLateFrame()
    {
        var cam = SceneCamera.main;
        if (cam == null) return;
        float c = cam.transform.position.x;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) WorldMap.Wrap(t.GetChild(i), c);
    }
}
