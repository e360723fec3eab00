/*
 * Uploads replays under names that break or keep the rule of 1 to 16 ASCII letters and digits, and
 * checks the answer and the number of stored rows. xUnit makes a new instance for each case, so
 * each one gets a server of its own, started and disposed around it.
 */
namespace Mumo.Server.Tests;

/// <summary>The server takes only names the game's name field could have given.</summary>
public sealed class PlayerNameTests : IAsyncLifetime
{
    private readonly TestServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    public static TheoryData<string> RefusedNames() => new()
    {
        "",
        "Seventeen1234567x",
        new string('A', 5000),
        "Ann\u202E",
        "\u202Dnn",
        "A\0B",
        "Bell\u0007",
        "Bob Smith",
        " Bob",
        "Zo\u00EB",
        "\u0417\u043E\u044F",
        "Bob_1",
        "Bob\n",
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public async Task Upload_WithANameTheGameCouldNeverSend_Is400SayingTheRule_AndStoresNothing(string name)
    {
        // Counted before the upload, so that the check shows a refusal left no row behind.
        var rowsBefore = _server.Query("SELECT COUNT(*) FROM replays");

        using var response = await _server.Post("/upload/Level000", Replays.Bytes(Replays.Make("Level000", player: name)));

        Assert.Contains("1 to 16 letters", await TestServer.RefusalReason(response), StringComparison.Ordinal);
        Assert.Equal(rowsBefore, _server.Query("SELECT COUNT(*) FROM replays"));
    }

    /// <summary>
    /// The shortest and the longest name allowed, 1 and 16 characters; the refused list has one of
    /// 17.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("Player1")]
    [InlineData("Sixteen123456789")]
    public async Task Upload_WithANameOfTheRule_IsStored(string name) =>
        Assert.True(await _server.Upload(Replays.Make("Level000", player: name)) >= 0);
}
