namespace Orvanta.Runtime;

/// <summary>
/// Registers how animation assets load from content: clips from ".clip.json", state machines
/// from ".animator.json" ("Animations/Characters/walk" is content/Animations/Characters/walk.clip.json).
/// </summary>
public static class AnimationAssetLoaders
{
    /// <summary>Called once by the asset library when it first starts.</summary>
    internal static void RegisterAll()
    {
        AssetLibrary.RegisterLoader<AnimationClip>((path, file) =>
        {
            var clip = AnimationClipLoader.Parse(File.ReadAllText(file), FileName(file, AnimationClipLoader.Extension), path);
            clip.assetPath = path;
            return clip;
        }, AnimationClipLoader.Extension);
        AssetLibrary.RegisterLoader<AnimatorController>((path, file) =>
        {
            var controller = AnimatorControllerLoader.Parse(File.ReadAllText(file), FileName(file, AnimatorControllerLoader.Extension), path);
            controller.assetPath = path;
            return controller;
        }, AnimatorControllerLoader.Extension);
    }

    static string FileName(string file, string extension)
    {
        var name = Path.GetFileName(file);
        return name.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? name[..^extension.Length] : name;
    }
}
