/*
 * Reads the share pages, the icon and the greeting as raw HTTP answers, and so checks what a
 * browser would hide: escaping, status codes and cache headers. A test usually uploads a replay
 * built by ShareReplays, takes the id that Upload returns and requests the page for that level and
 * id. Names that uploads refuse are written straight into the database afterwards. The shared
 * server is given a public address, so links are expected to start with that address and not with
 * the one it listens on.
 */
using System.Net;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Server.Tests;

/// <summary>The pages behind shared links, read over HTTP from a real server.</summary>
public sealed class SharePageTests : IAsyncLifetime
{
    /// <summary>
    /// The address ends in a slash, yet the links expected below have just one slash before "mumo":
    /// the server must join the two without doubling it.
    /// </summary>
    private readonly TestServer _server = new(limits: null, publicUrl: "https://ghosts.example/");

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task RunPage_ShowsTheRunsFactsRouteAndLinks_AndIsCachedBrieflyThenRevalidated()
    {
        var id = await _server.Upload(ShareReplays.WithRoute("Level001", "Ann", time: 72.5f, diamonds: 9, deaths: 1));

        using var response = await _server.Client.GetAsync($"/mumo/webgl/?level=Level001&replay={id}");
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain("immutable", response.Headers.CacheControl?.ToString(), StringComparison.Ordinal);
        Assert.True(response.Headers.CacheControl!.MustRevalidate);
        // Both ends matter: a zero age would mean no caching at all, and more than ten minutes
        // would no longer be brief.
        Assert.InRange(response.Headers.CacheControl.MaxAge!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(10));
        Assert.StartsWith("<!DOCTYPE html>", html, StringComparison.Ordinal);
        Assert.Contains("Ann", html, StringComparison.Ordinal);
        Assert.Contains("01:12.500", html, StringComparison.Ordinal);
        Assert.Contains("<dt>Diamonds</dt><dd>9</dd>", html, StringComparison.Ordinal);
        Assert.Contains("<dt>Deaths</dt><dd>1</dd>", html, StringComparison.Ordinal);
        Assert.Contains("<svg", html, StringComparison.Ordinal);
        // The death and the respawn come from the route itself: WithRoute destroys its first hero
        // and creates a second one.
        Assert.Contains("<title>Death</title>", html, StringComparison.Ordinal);
        Assert.Contains("<title>Respawn</title>", html, StringComparison.Ordinal);
        Assert.Contains("<title>Chest</title>", html, StringComparison.Ordinal);
        Assert.Contains($"href=\"mumo://race?level=Level001&amp;replay={id}\"", html, StringComparison.Ordinal);
        // In HTML source the & of a query is written &amp;, so the expected links hold the escaped
        // form.
        Assert.Contains($"value=\"https://ghosts.example/mumo/webgl/?level=Level001&amp;replay={id}\"", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Favicon_IsTheGamesIcon_AndThePagesNameIt()
    {
        using var response = await _server.Client.GetAsync("/favicon.ico");
        var icon = await response.Content.ReadAsByteArrayAsync();
        var page = await _server.Client.GetStringAsync("/mumo/webgl/?level=Level000");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/x-icon", response.Content.Headers.ContentType?.MediaType);
        // A Windows icon file of seven sizes, from 16 to 256 px, each a PNG picture.
        Assert.Equal([0, 0, 1, 0, 7, 0], icon[..6]);
        // The first directory entry starts right after the 6-byte header, and its first byte is
        // the width in pixels.
        Assert.Equal(16, icon[6]);
        // The last field of a 16-byte directory entry, 12 bytes in, is the offset of its picture
        // from the start of the file. For the first entry that is byte 18.
        var firstPicture = BitConverter.ToInt32(icon, 6 + 12);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, icon[firstPicture..(firstPicture + 4)]);
        Assert.Contains("<link rel=\"icon\" href=\"/favicon.ico\">", page, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("<script>alert(1)</script>", "&lt;script&gt;alert(1)&lt;/script&gt;")]
    [InlineData("\"><img src=x onerror=alert(1)>", "&quot;&gt;&lt;img src=x onerror=alert(1)&gt;")]
    public async Task WhatAPlayerWrote_ShowsAsText(string player, string encoded)
    {
        // Uploads no longer take such names; runs kept from before still hold them.
        var id = await _server.Upload(ShareReplays.WithRoute("Level000", "Kept"));
        _server.Query("UPDATE replays SET player_name = @name WHERE id = @id", ("@name", player), ("@id", id));

        var run = await _server.Client.GetStringAsync($"/mumo/webgl/?level=Level000&replay={id}");
        var level = await _server.Client.GetStringAsync("/mumo/webgl/?level=Level000");

        // The name appears on both the run's page and the level's list, so both must hold the
        // escaped form and neither the raw one.
        foreach (var html in new[] { run, level })
        {
            Assert.Contains(encoded, html, StringComparison.Ordinal);
            Assert.DoesNotContain(player, html, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The rows in turn: a run that doesn't exist, a real run under the wrong level, an id that is
    /// no number, a negative id, a level name with a path in it, no level, and no query at all.
    /// </summary>
    [Theory]
    [InlineData("?level=Level001&replay=999")]
    [InlineData("?level=Level002&replay={id}")]
    [InlineData("?level=Level001&replay=one")]
    [InlineData("?level=Level001&replay=-1")]
    [InlineData("?level=../Level001&replay={id}")]
    [InlineData("?replay={id}")]
    [InlineData("")]
    public async Task LinkToNothing_GetsTheFriendlyNotFoundPage(string query)
    {
        var id = await _server.Upload(ShareReplays.WithRoute("Level001", "Ann"));

        // Puts the id of the uploaded run in place of {id}, so those rows fail because of their
        // level and not for want of a run. Rows without the mark stay as they are.
        using var response = await _server.Client.GetAsync("/mumo/webgl/" + query.Replace("{id}", id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains("This ghost has run off", html, StringComparison.Ordinal);
        // A missing Cache-Control header gives null here, which fails the assertion just as false
        // does.
        Assert.True(response.Headers.CacheControl?.NoStore);
    }

    [Fact]
    public async Task LevelPage_ListsTheBestRunsFirst_EachWithItsShareLink()
    {
        // Two players: the page lists each one's best run, as the game's list of runs to race does.
        var slow = await _server.Upload(ShareReplays.WithRoute("Level002", "Slow", time: 90f), from: "127.0.6.1");
        // The faster run is uploaded second, so a list in upload order would fail the order check
        // below.
        var fast = await _server.Upload(ShareReplays.WithRoute("Level002", "Fast", time: 40f), from: "127.0.6.2");

        var html = await _server.Client.GetStringAsync("/mumo/webgl/?level=Level002");
        var empty = await _server.Client.GetStringAsync("/mumo/webgl/?level=Level003");

        Assert.True(html.IndexOf("Fast", StringComparison.Ordinal) < html.IndexOf("Slow", StringComparison.Ordinal));
        Assert.Contains($"https://ghosts.example/mumo/webgl/?level=Level002&amp;replay={fast}", html, StringComparison.Ordinal);
        Assert.Contains($"https://ghosts.example/mumo/webgl/?level=Level002&amp;replay={slow}", html, StringComparison.Ordinal);
        Assert.Contains("No runs of this level yet", empty, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Greeting_TellsWhereTheSharePagesAre_WithItsBodyUnchanged()
    {
        using var response = await _server.Post("/");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Assert.Single also fails if the header is sent twice.
        Assert.Equal("https://ghosts.example/mumo/webgl/", Assert.Single(response.Headers.GetValues("Mumo-Share-Pages")));
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    // A file that claims no more than a plausible run but holds tens of thousands of one-step lives
    // in its first frame, under a name of a hundred thousand letters: its page and its list cost
    // what a normal run's do.
    [Fact]
    public async Task RunWithCountlessLivesAndAnEndlessName_GetsAPageNoBiggerThanANormalRunsOne()
    {
        const int Lives = 50_000;
        var name = new string('N', 100_000);
        // Every life but the last ends in a death, so 50,000 lives match a claim of 49,999 deaths.
        // It starts with no frames; the loop puts all its commands into the one frame added next.
        var hostile = Replays.Make(scene: "Level003", player: "Hostile", time: 40f, deaths: Lives - 1, frames: 0);
        var frame = hostile.AddFrame();
        for (var i = 0; i < Lives; i++)
        {
            var create = new ReplayCreateObject { PrefabName = ReplayRoute.HeroView, Position = new Vector3(i, 1, 0) };
            frame.AddCommand(create);
            frame.AddCommand(new ReplayTransformCommand { ObjectId = create.ObjectId, Origin = new ReplayTransform(new Vector3(i, 1, 0), Quaternion.Identity, Vector3.One) });
            // The last hero is left alive, as at the end of a finished run.
            if (i < Lives - 1)
            {
                frame.AddCommand(new ReplayDestroyObject { ObjectId = create.ObjectId });
            }
        }
        var normal = await _server.Upload(ShareReplays.WithRoute("Level003", "Ann"));
        // Another address than the normal run's, so both runs have a place in the level's list.
        var id = await _server.Upload(hostile, from: "127.0.4.1");
        // Uploads no longer take such a name; runs kept from before still hold them.
        _server.Query("UPDATE replays SET player_name = @name WHERE id = @id", ("@name", name), ("@id", id));

        var normalPage = await _server.Client.GetStringAsync($"/mumo/webgl/?level=Level003&replay={normal}");
        var page = await _server.Client.GetStringAsync($"/mumo/webgl/?level=Level003&replay={id}");
        var list = await _server.Client.GetStringAsync("/mumo/webgl/?level=Level003");
        using var top = await _server.Post("/top/Level003");
        var topRuns = await top.Content.ReadAsStringAsync();

        Assert.InRange(page.Length, 1, 2 * normalPage.Length);
        // Splitting on a text that occurs n times gives n + 1 parts, hence the outer - 1. The
        // inner one is there because n lives have n - 1 respawns: the page must draw
        // HeroFigures.Lives lives of the 50,000, no more and no fewer.
        Assert.Equal(Sources.Content.HeroFigures.Lives - 1, page.Split("<title>Respawn</title>").Length - 1);
        foreach (var shown in new[] { page, list, topRuns })
        {
            Assert.Contains(name[..Sources.Server.ProtocolLimits.MaxListedNameLength], shown, StringComparison.Ordinal);
            // Together with the line above this fixes the cut exactly: MaxListedNameLength letters
            // in a row must appear, and one more must not.
            Assert.DoesNotContain(name[..(Sources.Server.ProtocolLimits.MaxListedNameLength + 1)], shown, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task WithoutAPublicAddress_ThePagesAreWhereTheServerListens()
    {
        // A second server beside the class's own, which has a public address; this one is made
        // without. The finally block disposes it even when the assertion fails.
        var server = new TestServer();
        await server.InitializeAsync();
        try
        {
            using var response = await server.Post("/");

            Assert.Equal(server.BaseUrl + "/mumo/webgl/", Assert.Single(response.Headers.GetValues("Mumo-Share-Pages")));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}

/// <summary>Replays whose hero runs, dies once and reaches the end.</summary>
internal static class ShareReplays
{
    /// <summary>
    /// Makes 53 frames: 21 for the first hero, one for its death and 31 for the second. The route
    /// holds one death whatever the deaths argument says, as that only goes into the replay's own
    /// figures.
    /// </summary>
    public static ReplayData WithRoute(string scene, string player, float time = 30f, int diamonds = 5, int deaths = 1)
    {
        var data = Replays.Make(scene: scene, player: player, time: time, diamonds: diamonds, deaths: deaths, frames: 0);
        var first = Hero(data, new Vector3(0, 1, 0));
        for (var x = 1; x <= 20; x++)
        {
            // The height runs through 1 to 5 and drops back, as x = 4 gives 5 and x = 5 gives 1,
            // so the line is not flat. It ends at (20, 1, 0), where the hero dies.
            Move(data, first, new Vector3(x, 1 + (x % 5), 0));
        }
        data.AddFrame().AddCommand(new ReplayDestroyObject { ObjectId = first });
        // The second hero appears at x = 10, away from the place of death, and its first move
        // takes it to x = 20.
        var second = Hero(data, new Vector3(10, 1, 0));
        for (var z = 1; z <= 30; z++)
        {
            Move(data, second, new Vector3(20, 1, z));
        }
        return data;
    }

    /// <summary>
    /// Adds a frame with the create command and returns that command's ObjectId. Later moves and
    /// the destroy must carry this id to concern the same hero.
    /// </summary>
    private static int Hero(ReplayData data, Vector3 at)
    {
        var create = new ReplayCreateObject { PrefabName = ReplayRoute.HeroView, Position = at };
        data.AddFrame().AddCommand(create);
        return create.ObjectId;
    }

    /// <summary>
    /// Each call adds a frame of its own, so the number of moves sets the number of frames.
    /// </summary>
    private static void Move(ReplayData data, int hero, Vector3 to) =>
        data.AddFrame().AddCommand(new ReplayTransformCommand { ObjectId = hero, Origin = new ReplayTransform(to, Quaternion.Identity, Vector3.One) });
}
