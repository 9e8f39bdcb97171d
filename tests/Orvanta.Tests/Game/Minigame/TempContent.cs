using Orvanta.Runtime;

namespace Orvanta.Tests.Game.MinigameFramework;

/// <summary>A content folder of its own for one test, made the asset store until disposed.</summary>
public sealed class TempContent : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("orvanta-content").FullName;

    public TempContent() => AssetLibrary.Current = new AssetStore(Root);

    /// <summary>Writes a file below the folder, "Config/Aid_Game.json" say.</summary>
    public TempContent With(string relativePath, string text)
    {
        string file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public void Dispose()
    {
        AssetLibrary.Current = null;
        Directory.Delete(Root, true);
    }
}
