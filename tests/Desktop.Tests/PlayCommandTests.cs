/*
 * Drives the headless `play` command through Cli.Run and checks its exit code, its one-line JSON
 * report, the replay it records and the files it leaves in the data folder. Most tests make a
 * temporary folder, play one or more runs with an input script, compare the results and delete the
 * folder in a finally block. LevelScript writes a shipped level's script to a temporary file for
 * this, and the caller has to delete it. Several tests play the same script again and rely on
 * equal inputs giving equal runs, to the byte. The tests of a run won offline also follow its
 * files under "replays" from one launch to the next.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Sources.Content;

namespace Mumo.Desktop.Tests;

/// <summary>The headless <c>play</c> command reports the run as one JSON line on standard output.</summary>
public class PlayCommandTests
{
    [Fact]
    public void Play_PrintsOneJsonLine_AboutTheSceneAndTheRun()
    {
        var (code, output, error) = Cli.Run(["play", "SampleScene", "--frames", "30"]);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        // Assert.Single fails on a second line as well as on none, so any stray print on standard
        // output breaks this test.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        var report = json.RootElement;
        Assert.Equal("SampleScene", report.GetProperty("scene").GetString());
        Assert.Equal(30, report.GetProperty("frames").GetInt32());
        // The level file's entries are a lower bound: the running scene may hold more objects than
        // the file lists.
        Assert.True(report.GetProperty("objects").GetInt32() >= ObjectLinesOf("SampleScene"));
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
    }

    [Theory]
    [InlineData(new string[0], "Player1")]
    [InlineData(new[] { "-playerName", "Bob" }, "Bob")]
    public void Play_GoesThroughTheNameMenu_OrTakesTheNameGiven(string[] name, string expected)
    {
        var file = Path.Combine(Path.GetTempPath(), $"mumo-name-{Guid.NewGuid():N}.mumo");
        try
        {
            // The spread adds nothing in the first case, so the run has to get its name from the
            // menu, which gives Player1. The report isn't used for this: the name is read back
            // from the recorded replay with `replay info`.
            var (code, _, error) = Cli.Run(["play", "Level000", "--server", "none", "--frames", "5", "--replay-out", file, .. name]);
            Assert.True(code == 0, error);
            var (_, info, _) = Cli.Run(["replay", "info", file]);
            using var json = JsonDocument.Parse(info);
            Assert.Equal(expected, json.RootElement.GetProperty("playerName").GetString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The names refused here are an empty one, one with a space, one of 17 characters, one with a
    /// letter outside ASCII and one ending in an invisible character that reverses the text
    /// direction.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Bob Smith")]
    [InlineData("Seventeen1234567x")]
    [InlineData("Zo\u00EB")]
    [InlineData("Ann\u202E")]
    public void Play_WithANameTheNameFieldWouldRefuse_SaysSoInOneLine(string name)
    {
        var (code, output, error) = Cli.Run(["play", "SampleScene", "--frames", "5", "--server", "none", "-playerName", name]);

        // Exit code 2 marks a mistake on the command line. Nothing may reach standard output,
        // where a caller expects JSON.
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("mumo: -playerName: ", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Play_WithoutFrames_RunsOneSecond()
    {
        var (_, output, _) = Cli.Run(["play", "SampleScene"]);

        using var json = JsonDocument.Parse(output);
        Assert.Equal(60, json.RootElement.GetProperty("frames").GetInt32());
    }

    /// <summary>
    /// "under a file" is a marker, since the temporary file's path isn't known until the test runs.
    /// The test turns it into a path below an ordinary file, where no folder can be created. An
    /// empty string is passed on as it is.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "under a file")]
    [InlineData("--data-dir", "")]
    [InlineData("--inputs", "")]
    [InlineData("--ghost", "")]
    [InlineData("--replay-out", "")]
    public void Play_WithAFileOrFolderThatCantBeUsed_SaysSoInOneLine(string option, string path)
    {
        var file = Path.GetTempFileName();
        try
        {
            var (code, output, error) = Cli.Run(["play", "SampleScene", "--frames", "5", "--server", "none", option, path == "under a file" ? Path.Combine(file, "data") : path]);

            // The exact code is left open here, unlike for a refused name: what counts is a
            // failure, an empty standard output and one line that names the option.
            Assert.NotEqual(0, code);
            Assert.Equal("", output);
            Assert.StartsWith($"mumo: {option}: ", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task SameScript_PlayedOnSeveralThreadsAtOnce_RecordsTheSameReplayByteForByte()
    {
        // Several runs at once load the machine, and each talks to its own embedded server
        // (opponent, usage event, upload), so requests take a different wall time in every run.
        const int Runs = 8;
        var folder = Directory.CreateTempSubdirectory("mumo-repeat-").FullName;
        try
        {
            var script = Path.Combine(AppContext.BaseDirectory, "SampleScene.inputs");
            // LongRunning asks for a thread of its own for each run. On the shared pool some runs
            // could wait for others to end, and the load this test wants would be lost.
            var runs = await Task.WhenAll(Enumerable.Range(0, Runs)
                .Select(i => Task.Factory.StartNew(
                    () => Cli.Run(["play", "SampleScene", "--inputs", script, "--replay-out", Path.Combine(folder, $"run{i}.mumo")]),
                    TaskCreationOptions.LongRunning)));

            var first = File.ReadAllBytes(Path.Combine(folder, "run0.mumo"));
            // The loop starts at 0, though run 0 is the measure for the others, so that its exit
            // code is checked too.
            for (var i = 0; i < Runs; i++)
            {
                var (code, output, error) = runs[i];
                Assert.True(code == 0, error);
                Assert.Equal(runs[0].Output, output);
                // Comparing spans gives one true or false, so a failure names the run instead of
                // printing the bytes of both replays.
                Assert.True(first.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, $"run{i}.mumo"))), $"run {i} recorded another replay than run 0");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Play_OnADataFolderWhoseServerAnotherLaunchRuns_PlaysWithoutAServer()
    {
        var dataDir = Directory.CreateTempSubdirectory("mumo-play-").FullName;
        try
        {
            // This server holds the folder that the launch below would use for its embedded
            // server, and stays up until the block ends. The launch must still exit with 0 and
            // play its 30 frames.
            await using (await Mumo.Server.GameServer.StartAsync(Path.Combine(dataDir, ServerChoice.EmbeddedFolder)))
            {
                var (code, output, _) = Cli.Run(["play", "SampleScene", "--frames", "30", "--data-dir", dataDir]);

                Assert.Equal(0, code);
                using var json = JsonDocument.Parse(output);
                Assert.Equal(30, json.RootElement.GetProperty("frames").GetInt32());
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void WonLevel_OfflineSkipsTheFailedUpload_AndReportsGoalsAndTheWinnerAgainstTheKeptRun()
    {
        var data = Directory.CreateTempSubdirectory("mumo-play-").FullName;
        var script = LevelScript("Level000");
        try
        {
            // Both runs share these arguments, and above all the data folder: the first leaves its
            // replay there and the second finds it as its opponent.
            string[] args = ["play", "Level000", "--server", "none", "--data-dir", data, "--inputs", script];
            var reports = new List<JsonElement>();
            for (var run = 0; run < 2; run++)
            {
                var (code, output, error) = Cli.Run(args);
                Assert.True(code == 0, error);
                // The clone doesn't depend on the lifetime of the document it was parsed from, so
                // it can be kept in the list.
                reports.Add(JsonDocument.Parse(output).RootElement.Clone());
            }

            // Without a server the level still counts as completed with two goals met, and -1 is
            // the id of a run that no server has taken.
            Assert.All(reports, r => Assert.Equal((true, -1, 2), (r.GetProperty("completed").GetBoolean(), r.GetProperty("replayId").GetInt32(), r.GetProperty("goalsMet").GetArrayLength())));
            Assert.Equal(JsonValueKind.Null, reports[0].GetProperty("winner").ValueKind);
            // The second run races the first, kept on this computer: as fast, so the ghost wins the tie.
            Assert.Equal("opponent", reports[1].GetProperty("winner").GetString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            File.Delete(script);
        }
    }

    [Theory]
    [InlineData("Level000")]
    [InlineData("Level002")]
    public void AWonRun_WithTheGamesOwnServer_IsTheRunPlayedWithout_ToTheByte(string level)
    {
        var folder = Directory.CreateTempSubdirectory("mumo-same-").FullName;
        var script = LevelScript(level);
        try
        {
            var reports = new Dictionary<string, JsonObject>();
            // The two runs differ only in the server and the replay's file name. Requests to a
            // server must therefore have no effect on the simulation or on what is recorded.
            foreach (var server in new[] { "embedded", "none" })
            {
                var (code, output, error) = Cli.Run(["play", level, "--server", server, "--inputs", script, "--replay-out", Path.Combine(folder, server + ".mumo")]);
                Assert.True(code == 0, error);
                reports[server] = JsonNode.Parse(output)!.AsObject();
            }

            // Only the server gives the run an id.
            Assert.True(reports["embedded"]["replayId"]!.GetValue<long>() > 0);
            Assert.Equal(-1, reports["none"]["replayId"]!.GetValue<long>());
            Assert.True(reports["none"]["completed"]!.GetValue<bool>());
            // The id is the one field allowed to differ. With it gone from both reports, the rest
            // is compared as text, so a field added to just one of them fails the test.
            reports["embedded"].Remove("replayId");
            reports["none"].Remove("replayId");
            Assert.Equal(reports["none"].ToJsonString(), reports["embedded"].ToJsonString());
            Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "none.mumo")), File.ReadAllBytes(Path.Combine(folder, "embedded.mumo")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            File.Delete(script);
        }
    }

    /// <summary>
    /// Ends the game at its earliest point: the embedded server is disposed right after it has
    /// begun to start.
    /// </summary>
    [Fact]
    public void QuittingWhileTheGamesServerStarts_LosesNothing_AndTheNextLaunchSendsTheRunWonOffline() =>
        AGameEndedEarly_LosesNothing_AndTheNextLaunchSendsTheRunWonOffline(data => ServerChoice.EmbeddedServer.Begin(data).Dispose());

    /// <summary>
    /// The same scenario through the real window program. The text it returns must hold "first
    /// frame shown", which proves that the window got that far before it closed.
    /// </summary>
    [WindowFact]
    public void TheWindowClosedInItsFirstFrame_EndsAsAlways_LosesNothing_AndTheNextLaunchSendsTheRunWonOffline() =>
        AGameEndedEarly_LosesNothing_AndTheNextLaunchSendsTheRunWonOffline(data =>
            Assert.Contains("first frame shown", WindowProgram.RunUntilStopped(data), StringComparison.Ordinal));

    // A run won offline is kept unsent; a game that ends as soon as it began, its own server starting, leaves it so.
    private static void AGameEndedEarly_LosesNothing_AndTheNextLaunchSendsTheRunWonOffline(Action<string> endEarly)
    {
        var data = Directory.CreateTempSubdirectory("mumo-quit-").FullName;
        var script = LevelScript("Level000");
        // The run is won without a server first, which leaves Level000.mumo and the marker
        // Level000.unsent here. The early end must change neither. The next launch, with its
        // server, has to send the run, after which Level000.id exists and the marker is gone.
        var replays = Path.Combine(data, "replays");
        try
        {
            var (code, _, error) = Cli.Run(["play", "Level000", "--server", "none", "--data-dir", data, "--inputs", script]);
            Assert.True(code == 0, error);
            var kept = File.ReadAllBytes(Path.Combine(replays, "Level000.mumo"));
            Assert.True(File.Exists(Path.Combine(replays, "Level000.unsent")));

            endEarly(data);

            // The replay is compared by content, because a file cut short or written anew would
            // still exist.
            Assert.Equal(kept, File.ReadAllBytes(Path.Combine(replays, "Level000.mumo")));
            Assert.True(File.Exists(Path.Combine(replays, "Level000.unsent")));
            (code, _, error) = Cli.Run(["play", "Level000", "--data-dir", data, "--frames", "1"]);
            Assert.True(code == 0, error);
            // That launch played a single frame, so the sending must be done by the time the
            // command returns and can't depend on a long game.
            Assert.True(File.Exists(Path.Combine(replays, "Level000.id")), "the run won offline did not reach the next launch's server");
            Assert.False(File.Exists(Path.Combine(replays, "Level000.unsent")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            File.Delete(script);
        }
    }

    [Fact]
    public void SeveralGhosts_RaceTogether_AndTheReportGivesEachOnesSplits_AtMostFour()
    {
        var folder = Directory.CreateTempSubdirectory("mumo-pack-").FullName;
        var script = LevelScript("Level000");
        try
        {
            // Bob sets off a tenth later than Ann and Cyd, who run alike.
            var later = Path.Combine(folder, "later.inputs");
            File.WriteAllLines(later, File.ReadAllLines(script).Select(Later));
            // Records a run under the player's name and returns its replay. The name given here is
            // the one the report later shows for the ghost.
            string Record(string player, string inputs)
            {
                var file = Path.Combine(folder, player + ".mumo");
                var (code, _, error) = Cli.Run(["play", "Level000", "--server", "none", "--inputs", inputs, "--replay-out", file, "-playerName", player]);
                Assert.True(code == 0, error);
                return file;
            }
            // The order matters: the first ghost becomes the report's "opponent", and the report's
            // own "splits" are those against it.
            string[] ghosts = [Record("Ann", script), Record("Bob", later), Record("Cyd", script)];

            var (raced, output, failed) = Cli.Run(["play", "Level000", "--server", "none", "--inputs", script, .. ghosts.SelectMany(g => new[] { "--ghost", g })]);

            Assert.True(raced == 0, failed);
            var report = JsonDocument.Parse(output).RootElement;
            Assert.Equal("Ann", report.GetProperty("opponent").GetString());
            var each = report.GetProperty("ghosts").EnumerateArray().ToDictionary(g => g.GetProperty("player").GetString()!, g => g.GetProperty("splits").EnumerateArray().Select(s => s.GetSingle()).ToArray());
            Assert.Equal(["Ann", "Bob", "Cyd"], each.Keys);
            Assert.Equal(report.GetProperty("splits").EnumerateArray().Select(s => s.GetSingle()), each["Ann"]);
            // Assert.All passes on an empty list, so the list has to be shown to hold something
            // first.
            Assert.NotEmpty(each["Ann"]);
            Assert.All(each["Ann"], s => Assert.Equal(0f, s));
            Assert.Equal(each["Ann"], each["Cyd"]);
            // A split is the hero's time less the ghost's. The hero runs Ann's script, so where he
            // passes at 5.0 seconds Bob passes at 5.1, which gives -0.1. Ann and Cyd give 0.
            Assert.All(each["Bob"], s => Assert.Equal(-0.1f, s));
            Assert.Equal(each["Ann"].Length, each["Bob"].Length);

            // The same replay five times is enough, since the limit counts the options given and
            // not different players. The command must refuse with code 2 and print no report.
            var (tooMany, none, why) = Cli.Run(["play", "Level000", "--server", "none", .. Enumerable.Repeat(ghosts[0], 5).SelectMany(g => new[] { "--ghost", g })]);
            Assert.Equal((2, ""), (tooMany, none));
            Assert.Equal("mumo: --ghost: at most 4 ghosts race at once, not 5", why.Trim());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            File.Delete(script);
        }
    }

    // An input script's line a tenth of a second later; comments stay as they are.
    private static string Later(string line)
    {
        // A line counts as input only if it has three parts split by single spaces and the first
        // is a number: "1.500 a b" becomes "1.600 a b". Other lines come back unchanged. The
        // invariant culture keeps the decimal point on machines whose language writes a comma.
        var parts = line.Split(' ');
        return parts.Length == 3 && float.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var at)
            ? string.Join(' ', (at + 0.1f).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), parts[1], parts[2])
            : line;
    }

    /// <summary>
    /// Writes the script shipped with a level to a temporary file and returns its path; the caller
    /// deletes it. The Guid keeps tests that run at once from sharing a file.
    /// </summary>
    private static string LevelScript(string level)
    {
        var file = Path.Combine(Path.GetTempPath(), $"mumo-{level}-{Guid.NewGuid():N}.inputs");
        // The content is installed while a host exists, and only then is the script loaded. The
        // host is disposed on return, before the caller starts its own run.
        using var host = new HeadlessHost();
        GameContent.Install();
        File.WriteAllText(file, Resources.LoadText(GameContent.LevelFolder + level + ".inputs"));
        return file;
    }

    /// <summary>
    /// Counts the entries of the level as the game's own loader reads them, not the raw lines of
    /// its text.
    /// </summary>
    private static int ObjectLinesOf(string scene)
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        return GameContent.LoadLevel($"{GameContent.LevelFolder}{scene}{GameContent.LevelExtension}").Entries.Count;
    }
}
