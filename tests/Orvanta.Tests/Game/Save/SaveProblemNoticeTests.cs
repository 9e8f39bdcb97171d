/*
 * Loads the map on a damaged store, on a store that refuses writes while full and on a healthy
 * one, and checks whether the player gets a notice. The tests set StoredSettings.Current before
 * LoadMap, because the notice is expected as soon as the map is up. The two problem cases then
 * share one helper that clicks the notice away and waits for a return.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Data;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Save;

/// <summary>The map tells the player once when progress could not be read or saved, and plays on.</summary>
public class SaveProblemNoticeTests : GameTestBase, IDisposable
{
    readonly TempFolder folder = new();

    /// <summary>
    /// The tests look for English wording in the notice, so the texts are loaded before a map can
    /// show one.
    /// </summary>
    public SaveProblemNoticeTests() => Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);

    // A notice goes away at a click and does not come back for the same problem.
    void DismissAndCheckItStaysAway()
    {
        host.StepSeconds(0.5f);
        host.MouseDown(0, new Vec2(640, 360));
        host.Step();
        host.MouseUp(0);
        host.Step(2);
        Assert.Null(SaveProblemNotice.Showing);
        // In the full disk test the changes are still unsaved here, so a notice tied to that state
        // alone would return within this second.
        host.StepSeconds(1f);
        Assert.Null(SaveProblemNotice.Showing);
    }

    [Theory]
    [MemberData(nameof(DamagedStore.Cases), MemberType = typeof(DamagedStore))]
    public void A_damaged_store_is_moved_aside_told_once_and_a_new_game_starts(string how)
    {
        // The damage is done before Open, which has to find it, move the file aside and give the
        // new name in MovedAsideTo.
        DamagedStore.Make(folder.Path, how);
        using var settings = StoredSettings.Open(folder.Path);
        StoredSettings.Current = settings;
        LoadMap(host);

        var notice = SaveProblemNotice.Showing;
        Assert.NotNull(notice);
        Assert.Contains("could not be read", notice!.message);
        Assert.Contains(System.IO.Path.GetFileName(settings.MovedAsideTo!), notice.message);
        Assert.DoesNotContain("Saves/", notice.message);
        Assert.Equal(1, LevelupSystem.instance!.ActLevel);
        Assert.Equal(5, LifeSystem.instance!.Life);
        Assert.Equal(1, settings.GetInt("Resource/Level"));
        DismissAndCheckItStaysAway();
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_full_disk_is_told_once_the_game_plays_on_and_the_next_save_retries()
    {
        var disk = new FullDiskStore();
        StoredSettings.Current = new StoredSettings(disk);
        LoadMap(host);
        // Loading the map has already tried to save, and the refused changes stay pending.
        Assert.True(StoredSettings.Current.HasUnsaved);
        var notice = SaveProblemNotice.Showing;
        Assert.NotNull(notice);
        Assert.Contains("could not be saved", notice!.message);
        DismissAndCheckItStaysAway();

        // More failed saves tell nothing new; once the disk has room the next save carries everything.
        Node("Mission 2").unlock();
        LoadSave.Save();
        host.Step(2);
        Assert.Null(SaveProblemNotice.Showing);
        disk.Full = false;
        // Nothing changes between the refused save and this one, so the level and the unlock
        // (locked = 0) found below come from the pending changes.
        LoadSave.Save();
        Assert.False(StoredSettings.Current.HasUnsaved);
        Assert.Equal(1, disk.Inner.Rows["Resource/Level"].Int);
        Assert.Equal(0, disk.Inner.Rows["Chapter 1/Mission 2/locked"].Int);
        StoredSettings.Current.Dispose();
    }

    [Fact]
    public void A_healthy_store_shows_nothing()
    {
        using var settings = StoredSettings.Open(folder.Path);
        StoredSettings.Current = settings;
        LoadMap(host);
        host.Step(10);
        Assert.Null(SaveProblemNotice.Showing);
    }

    /// <summary>
    /// IDisposable is listed again on the class, so a Dispose call through the interface reaches
    /// this method and not the base one.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        folder.Dispose();
    }
}
