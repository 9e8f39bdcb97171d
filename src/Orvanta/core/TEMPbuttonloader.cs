using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The loader scene: secures the storage permission, asks for the privacy consent once, then
/// loads the world map behind a progress bar and an animated "Loading" label.
/// </summary>
public class TEMPbuttonloader : SceneComponent
{
    public const string FirstPermissionText = "Orvanta needs access to the file system to run properly.";
    public const string RefusedPermissionText =
        "The game can not run without accepting the permissions.\nIf the system is not asking for it, you can manually set it under\nSettings / Application Manager / Orvanta / Permissions.";
    public const string ConsentKey = "GDPR_Agreed";

    public UiSlider? slider;
    public SceneObject? loadingScreen;
    public UiText? loadingtext;
    public float loadingtextanimwaittime = 0.1f;
    public ObjectTemplate? permissionsDialogPrefab;
    public ObjectTemplate? gdprDialogPrefab;
    public int triing;

    /// <summary>What the bar shows; it never goes back.</summary>
    [NonSerialized] public float progress = -1f;

    protected override void onStart() => showPermissionDialog(InitGDPR);

    public void showPermissionDialog(Action done)
    {
        if (PermissionRequester.Current.HasPermission(PermissionRequester.ExternalStorage))
        {
            done();
            return;
        }
        var dialog = permissionsDialogPrefab != null ? permissionsDialogPrefab.Instantiate<PermissionsDialog>() : null;
        if (dialog == null)
        {
            // Without the explanation window the request itself still has to be made.
            Log.Error("TEMPbuttonloader: no permission window template; asking without an explanation");
            allowPermissions(done);
            return;
        }
        dialog.init(triing < 3 ? FirstPermissionText : RefusedPermissionText, () => allowPermissions(done));
    }

    public void allowPermissions(Action done)
    {
        Log.Info("allowPermissions");
        PermissionRequester.Current.Request(PermissionRequester.ExternalStorage, granted =>
        {
            if (this == null) return;
            if (granted)
            {
                Log.Info("allowPermissions yes");
                done();
                return;
            }
            Log.Info("allowPermissions no");
            triing++;
            showPermissionDialog(done);
        });
    }

    public void InitGDPR()
    {
        if (StoredSettings.Current.HasKey(ConsentKey))
        {
            Log.Info("TEMPbuttonloader: consent was given before; loading the map");
            loadScene(TargetFpsAndQuit.MapScene);
            return;
        }
        Log.Info("TEMPbuttonloader: asking for consent");
        var dialog = gdprDialogPrefab != null ? gdprDialogPrefab.Instantiate<GDPRDialog>() : null;
        if (dialog == null)
        {
            // Loading on without asking would take consent nobody gave: stay here and say why.
            Log.Error("TEMPbuttonloader: no consent window template; the game cannot go on without consent");
            return;
        }
        dialog.callback = () => loadScene(TargetFpsAndQuit.MapScene);
    }

    public void loadScene(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return;
        if (loadingScreen != null) loadingScreen.SetActive(true);
        StartRoutine(loadAsync(sceneName));
    }

    public IEnumerator loadAsync(string level_name)
    {
        var op = SceneLoader.LoadSceneAsync(level_name);
        // The loaded scene replaces this one in the same step, so the routine never sees the end itself.
        op.completed += _ => Log.Info("load done");
        StartRoutine(loadingtextanim(op));
        progress = -1f;
        while (true)
        {
            if (op.isDone) yield break;
            yield return Routine.NextFrame;
            progress = MathF.Max(progress, op.progress / 0.9f);
            if (slider != null) slider.value = progress;
        }
    }

    public IEnumerator loadingtextanim(SceneLoadOperation op)
    {
        string[] steps = { "Loading", "Loading.", "Loading..", "Loading..." };
        while (true)
        {
            foreach (var step in steps)
            {
                if (op.isDone) yield break;
                if (loadingtext != null) loadingtext.text = step;
                yield return Routine.Seconds(loadingtextanimwaittime);
            }
        }
    }
}
