/*
 * Runs each JSON file under content/Animations through its loader, as one test case per file. The
 * file's ending decides whether it is loaded as a controller, which is then played for 30 frames,
 * or as a single clip. Both paths end at the same log check, where even a warning fails the case.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Core;
using Xunit;

namespace Orvanta.Tests.Runtime.Animation;

/// <summary>Every clip and state machine under content/Animations reads cleanly.</summary>
public class AnimationContentTests : RuntimeTestBase
{
    static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        // Sorting keeps the case order stable, and forward slashes give the same case names on
        // each platform.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Root, "Animations"), "*.json", SearchOption.AllDirectories).Order())
            data.Add(Path.GetRelativePath(Root, f).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void ContentFileLoadsWithoutComplaint(string file)
    {
        if (file.EndsWith(AnimatorControllerLoader.Extension, StringComparison.Ordinal))
        {
            var c = AnimatorController.Load(file[..^AnimatorControllerLoader.Extension.Length]);
            Assert.NotNull(c);
            Assert.NotEmpty(c!.states);
            var o = new SceneObject("Holder");
            // The objects its clips move, as the template that carries it has them.
            foreach (var path in c.states.Where(s => s.clip != null).SelectMany(s => s.clip!.Curves).Select(k => k.path).Where(p => p.Length > 0).Distinct())
            {
                // Builds the path one name at a time and reuses objects that exist, so that "A/B"
                // and "A/C" share one "A". A curve whose object is missing would log a warning and
                // fail the test.
                var parent = o.transform;
                foreach (var name in path.Split('/'))
                    parent = parent.Find(name) ?? new SceneObject(name, parent).transform;
            }
            o.AddComponent<StateAnimator>().controller = c;
            host.Step(30);
        }
        else
        {
            var clip = AnimationClip.Load(file[..^AnimationClipLoader.Extension.Length]);
            Assert.NotNull(clip);
            Assert.NotEmpty(clip!.Curves);
        }
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }
}
