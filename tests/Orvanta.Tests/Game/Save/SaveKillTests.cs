using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Orvanta.Runtime;
using Orvanta.Tests.Runtime.Data;
using Xunit;

namespace Orvanta.Tests.Game.Save;

/// <summary>
/// A child plays a life spend, a mission and the level-up its reward brings, and is killed with
/// SIGKILL after each write in turn. Every time, the file must pass SQLite's integrity check and
/// each save that belongs together must be wholly before or wholly after.
/// </summary>
public class SaveKillTests
{
    static readonly string[] LifeKeys = { "LifeCount", "LastSaveDate" };
    static readonly string[] MissionKeys =
    {
        "Chapter 1/Mission 1/rank", "Chapter 1/Mission 1/playcount", "Chapter 1/Mission 2/locked",
        "MissionPlayedCount", "MissionSuccessCount", "PlayedTriviaMission", "SucceededTriviaMission",
    };
    static readonly string[] LevelKeys = { "Resource/Level", "Chapter 2/isactive" };
    static readonly string[] PillarKeys = { "Resource/Planet", "Resource/Manpower", "Resource/Assets", "Resource/Superpower" };

    sealed record ChildRun(int ExitCode, int Setup, int Done, string Output);

    static ChildRun RunChild(string dataDir, int killAfter)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(SaveKillChild).Assembly.Location);
        info.ArgumentList.Add(SaveKillChild.Verb);
        info.ArgumentList.Add(dataDir);
        info.ArgumentList.Add(killAfter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the child did not finish: " + output);
        }
        int Count(string word) =>
            output.Split('\n').Where(l => l.StartsWith(word + " ", StringComparison.Ordinal)).Select(l => int.Parse(l[(word.Length + 1)..].Trim())).DefaultIfEmpty(-1).First();
        return new ChildRun(p.ExitCode, Count("setup"), Count("done"), output + err.Result);
    }

    /// <summary>Every row of the file as text, after SQLite's integrity check has passed.</summary>
    static Dictionary<string, string> ReadChecked(string dataDir, int n)
    {
        string path = Path.Combine(dataDir, SqliteStoredSettings.FileName);
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWrite }.ToString());
        c.Open();
        using (var check = c.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            Assert.True("ok" == check.ExecuteScalar() as string, $"after write {n} the file fails the integrity check");
        }
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, quote(value) FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.GetInt64(1) + ":" + r.GetString(2);
        return rows;
    }

    static string Part(Dictionary<string, string> rows, string[] keys) =>
        string.Join("|", keys.Select(k => k + "=" + (rows.TryGetValue(k, out var v) ? v : "-")));

    [Fact]
    public void A_kill_after_any_write_leaves_each_save_whole()
    {
        using var folder = new TempFolder();
        string Dir(string name) => Directory.CreateDirectory(Path.Combine(folder.Path, name)).FullName;

        var whole = RunChild(Dir("whole"), 0);
        Assert.True(whole.ExitCode == 0 && whole.Done > whole.Setup && whole.Setup > 0, whole.Output);
        var after = ReadChecked(Path.Combine(folder.Path, "whole"), whole.Done);
        var setupRun = RunChild(Dir("setup"), whole.Setup);
        Assert.NotEqual(0, setupRun.ExitCode);
        var before = ReadChecked(Path.Combine(folder.Path, "setup"), whole.Setup);

        // The run must touch every group, or the checks below prove nothing.
        foreach (var keys in new[] { LifeKeys, MissionKeys, LevelKeys, PillarKeys })
            Assert.NotEqual(Part(before, keys), Part(after, keys));

        var kills = Enumerable.Range(whole.Setup + 1, whole.Done - whole.Setup).ToArray();
        var results = new (int N, ChildRun Run, Dictionary<string, string>? Rows)[kills.Length];
        Parallel.For(0, kills.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            string dir = Dir("kill-" + kills[i]);
            var run = RunChild(dir, kills[i]);
            // A play may make a write fewer than the first one (a timed save falls either side of
            // its moment): a run that ends whole before its kill point counts as the whole after.
            results[i] = (kills[i], run, run.ExitCode == 137 ? ReadChecked(dir, kills[i])
                : run.ExitCode == 0 && run.Done < kills[i] ? ReadChecked(dir, run.Done) : null);
        });

        foreach (var (n, run, rows) in results)
        {
            Assert.True(rows != null, $"the child was not killed after write {n}: {run.Output}");
            bool Is(string[] keys, Dictionary<string, string> state) => Part(rows!, keys) == Part(state, keys);
            string where = $"killed after write {n} of {whole.Done}";
            Assert.True(Is(LifeKeys, before) || Is(LifeKeys, after), $"{where}: the lives are torn: {Part(rows!, LifeKeys)}");
            Assert.True(Is(MissionKeys, before) || Is(MissionKeys, after), $"{where}: the mission is torn: {Part(rows!, MissionKeys)}");
            Assert.True(Is(LevelKeys, before) || Is(LevelKeys, after), $"{where}: the level-up is torn: {Part(rows!, LevelKeys)}");
            bool missionDone = Is(MissionKeys, after), levelDone = Is(LevelKeys, after);
            if (missionDone) Assert.True(Is(LifeKeys, after), $"{where}: the mission is stored but its life is not spent");
            if (levelDone) Assert.True(missionDone, $"{where}: the level-up is stored before the mission that brought it");
            // The pillars go with whichever of the two was stored last: unpaid, paid, or emptied by the level-up.
            if (!missionDone) Assert.True(Is(PillarKeys, before), $"{where}: the pillars moved without the mission: {Part(rows!, PillarKeys)}");
            else if (levelDone) Assert.True(Is(PillarKeys, after), $"{where}: the level is stored without its pillars: {Part(rows!, PillarKeys)}");
            else Assert.False(Is(PillarKeys, before) || Is(PillarKeys, after), $"{where}: the mission is stored without its reward: {Part(rows!, PillarKeys)}");
        }
    }
}
