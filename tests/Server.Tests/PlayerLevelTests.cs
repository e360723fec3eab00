/*
 * Sends players' levels, each with its maker's run, to a real server and checks what is shared or
 * refused. Both classes take the names of the shared cases from PlayerLevelCases and hand each
 * name back to its Run, one on the server of its fixture, the other on a server over PostgreSQL.
 * The refusals run only in the first class. Its cases share one server, so a check on the listing
 * has to look at its own level's name and not at the whole list.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Sources.Server;

namespace Mumo.Server.Tests;

/// <summary>The players' level cases against SQLite and files.</summary>
public sealed class SqlitePlayerLevelTests(TestServer server) : IClassFixture<TestServer>
{
    [Theory]
    [MemberData(nameof(PlayerLevelCases.Names), MemberType = typeof(PlayerLevelCases))]
    public Task PlayersLevel_IsSharedAndRacedAsTheGameExpects(string name) => PlayerLevelCases.Run(name, server);

    // Each refused level: what is wrong, the name and the file sent, the answer's status, its reason and line.
    public static TheoryData<string, string, string, HttpStatusCode, string, int?> Refused() => new()
    {
        { "a door a jump gets over", "Stepped", LevelCheckTests.Sound + "\nBlocks/Stone name=Step pos=12,10,0 size=6,10,8", HttpStatusCode.BadRequest, "no door passable while closed: the Blue door at 20,0,0 is passable while closed", 4 },
        { "no chest", "Chestless", LevelCheckTests.Sound.Replace("Goal/Chest pos=50,0,0", "", StringComparison.Ordinal), HttpStatusCode.BadRequest, "one chest and its key: the level has no chest", null },
        { "a file of 10 MB", "Huge", LevelCheckTests.Sound + "\n" + new string('#', 10 * 1024 * 1024), HttpStatusCode.RequestEntityTooLarge, "larger than 256 KiB", null },
        { "a file past 256 KiB", "Large", LevelCheckTests.Sound + "\n" + new string('#', 257 * 1024), HttpStatusCode.RequestEntityTooLarge, "larger than 256 KiB", null },
        { "a hostile name", "<script>alert(1)</script>", LevelCheckTests.Sound, HttpStatusCode.BadRequest, "a level's name is 1 to 16 letters A-Z, a-z or digits", null },
        { "a platform's speed that is no number", "Flying", LevelCheckTests.Sound + "\nPlatforms/Flying pos=60,10,0 speed=fast", HttpStatusCode.BadRequest, "the file reads: speed=fast is not a number", 7 },
        { "a broken line", "Broken", LevelCheckTests.Sound.Replace("pos=50,0,0", "pos=50,0", StringComparison.Ordinal), HttpStatusCode.BadRequest, "the file reads: pos=50,0 is not three numbers", 6 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task LevelThatCantBeShared_IsRefused_WithItsReason(string wrong, string name, string level, HttpStatusCode status, string reason, int? line)
    {
        // The same bytes are sent as the level and used to make the maker's run, so the two belong
        // together and the refusal comes from the level or its name.
        var bytes = Encoding.UTF8.GetBytes(level);
        using var answer = await PlayerLevelCases.Send(server, name, bytes, PlayerLevelCases.Walk(bytes, "Maker", 40f));

        // Assert.True instead of Assert.Equal, so that a failure says which case it was and what
        // status came back.
        Assert.True(answer.StatusCode == status, wrong + ": " + answer.StatusCode);
        var refusal = await answer.Content.ReadFromJsonAsync<LevelRefusal>();
        Assert.Contains(reason, refusal!.Error, StringComparison.Ordinal);
        // Lines count from 1 in the file as sent: a line added after LevelCheckTests.Sound is 7,
        // its chest is 6, and the door case points at 4, not at the block added on 7. Null means
        // the refusal names no line.
        Assert.Equal(line, refusal.Line);
        Assert.Empty(await server.Client.GetFromJsonAsync<PlayerLevelListing[]>("/levels?limit=50") is { } listed ? listed.Where(l => l.Name == name) : []);
    }

    [Fact]
    public async Task MakersRunThatDoesntWin_IsRefused()
    {
        var level = PlayerLevelCases.Level("# not won\n");
        // The run carries this level's own hash, so it is refused for how it ends and not for
        // belonging to another level.
        var run = Replays.Make(hash: Sources.Game.Levels.LevelHash.Of(level), diamonds: 0, player: "Maker");

        using var answer = await PlayerLevelCases.Send(server, "NotWon", level, run);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("the maker's run does not win the level from its spawn: the hero does not end at the chest", (await answer.Content.ReadFromJsonAsync<LevelRefusal>())!.Error, StringComparison.Ordinal);
    }
}

/// <summary>The players' level cases against PostgreSQL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresPlayerLevelTests(PostgresCluster cluster, PostgresProtocolTests.SharedServer shared) : IClassFixture<PostgresProtocolTests.SharedServer>
{
    [SkippableTheory]
    [MemberData(nameof(PlayerLevelCases.Names), MemberType = typeof(PlayerLevelCases))]
    public async Task PlayersLevel_IsSharedAndRacedAsTheGameExpects(string name)
    {
        // Must come first: without PostgreSQL the cluster was never started and has no port to
        // connect to.
        PostgresCluster.SkipIfMissing();
        // The server is null until this has been awaited, so it is read only afterwards.
        await shared.StartOnce(cluster);
        await PlayerLevelCases.Run(name, shared.Server!);
    }
}
