using System.Text.Json;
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
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        var report = json.RootElement;
        Assert.Equal("SampleScene", report.GetProperty("scene").GetString());
        Assert.Equal(30, report.GetProperty("frames").GetInt32());
        Assert.True(report.GetProperty("objects").GetInt32() >= ObjectLinesOf("SampleScene"));
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void Play_WithoutFrames_RunsOneSecond()
    {
        var (_, output, _) = Cli.Run(["play", "SampleScene"]);

        using var json = JsonDocument.Parse(output);
        Assert.Equal(60, json.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public async Task Play_OnADataFolderWhoseServerAnotherLaunchRuns_PlaysWithoutAServer()
    {
        var dataDir = Directory.CreateTempSubdirectory("mumo-play-").FullName;
        try
        {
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

    private static int ObjectLinesOf(string scene)
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        return GameContent.LoadLevel($"{GameContent.LevelFolder}{scene}{GameContent.LevelExtension}").Entries.Count;
    }
}
