/*
 * Checks the summary made from a replay: `ReplaySummary.From` counts frames and commands by kind,
 * and `ToJson` writes them with the header values. One test compares the whole JSON text, so
 * property order and number format count too; the others check the counts of a longer run and
 * values that plain JSON cannot hold.
 */
using System.Text.Json;
using Sources.Replay.Data;
using static Mumo.Game.Tests.Replay.Data.ReplayFixtures;

namespace Mumo.Game.Tests.Replay.Data;

public class ReplaySummaryTests
{
    [Fact]
    public void WorkedExample_IsSummedUpInOneJsonObject()
    {
        var data = ReplayReader.Read(Convert.FromHexString(WorkedExampleHex), out _)!;

        var json = ReplaySummary.From(data).ToJson();

        Assert.Equal(
            """{"sign":"MUMO","version":514,"scene":"Level000","hash":"abc","playerName":"x1","playerSkin":"mumo","passingTime":12.5,"fixedDeltaTime":0.02,"collectedDiamonds":3,"deathsCount":0,"frames":1,"commands":{"create":0,"destroy":0,"transform":1,"animation":0,"animationSpeed":0}}""",
            json);
    }

    [Fact]
    public void HeroRun_CountsEveryCommandKind()
    {
        var summary = ReplaySummary.From(HeroRun(1000));

        Assert.Equal(1000, summary.Frames);
        Assert.Equal(2, summary.Commands[ReplayCommandNames.Create]);
        Assert.Equal(1, summary.Commands[ReplayCommandNames.Destroy]);
        Assert.Equal(1000, summary.Commands[ReplayCommandNames.Transform]);
        Assert.Equal(11, summary.Commands[ReplayCommandNames.Animation]);
        Assert.Equal(8, summary.Commands[ReplayCommandNames.AnimationSpeed]);
    }

    [Fact]
    public void NotANumber_AndOddNames_StillGiveValidJson()
    {
        var data = NewReplay();
        // JSON has no number for NaN or infinity, so both are expected as strings. The name mixes
        // a quote, a brace and control characters, which must be escaped for the text to parse and
        // come back unchanged.
        data.PassingTime = float.NaN;
        data.FixedDeltaTime = float.PositiveInfinity;
        data.PlayerName = "\"}\u0007\nx";

        using var json = JsonDocument.Parse(ReplaySummary.From(data).ToJson());

        Assert.Equal("NaN", json.RootElement.GetProperty("passingTime").GetString());
        Assert.Equal("Infinity", json.RootElement.GetProperty("fixedDeltaTime").GetString());
        Assert.Equal(data.PlayerName, json.RootElement.GetProperty("playerName").GetString());
    }
}
