/*
 * Checks the hand-off of a link from a new launch to a running game through a local socket in the
 * data folder. LinkForwarding.Listen plays the running game and TrySend, or a whole launch through
 * Cli.Run, plays the second one. After a send, the tests run the headless host until
 * App.DeepLinkActivated has delivered the link to a list. Other tests cover a folder that already
 * has a listener, a socket name used before, and folders where no socket can be made. There a
 * launch has to open its own window instead.
 */
using System.Net.Sockets;

namespace Mumo.Desktop.Tests;

/// <summary>A second launch with a link hands it to the game already running on the same data folder.</summary>
public sealed class LinkForwardingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-links-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void LinkFromASecondLaunch_RaisesTheRunningGamesDeepLinkEvent()
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        App.DeepLinkActivated += opened.Add;
        using var listening = LinkForwarding.Listen(_folder, host.Runtime);
        Assert.NotNull(listening);

        // True says that the link was handed over, not yet that the game has seen it. The host has
        // to be run below before the event is expected, with 3600 as the limit that ends a failed
        // wait.
        Assert.True(LinkForwarding.TrySend(_folder, "http://mumo-adventure.example/mumo/webgl/?level=Level001&replay=17"));

        Assert.True(host.RunUntil(() => opened.Count == 1, 60 * 60));
        Assert.Equal("http://mumo-adventure.example/mumo/webgl/?level=Level001&replay=17", opened[0]);
        Assert.Equal(opened[0], App.AbsoluteUrl);
    }

    [Fact]
    public void ASecondGameOnTheSameFolder_LeavesTheLinksToTheFirst_AlsoOnceItEnds()
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        App.DeepLinkActivated += opened.Add;
        using var first = LinkForwarding.Listen(_folder, host.Runtime);
        // The second listener gets null while the first holds the folder. Leaving this block
        // stands for the second game ending, and the send below shows that the first still
        // receives links after that.
        using (var second = LinkForwarding.Listen(_folder, host.Runtime))
        {
            Assert.Null(second);
        }

        Assert.True(LinkForwarding.TrySend(_folder, "mumo://race?level=Level001"));
        Assert.True(host.RunUntil(() => opened.Count == 1, 60 * 60));
    }

    [Fact]
    public void ASocketLeftByACrashedGame_IsTakenOver()
    {
        using var host = new HeadlessHost();
        // The socket is bound to the name the game uses but told neither to listen nor to accept,
        // so no game answers there. The block closes it before Listen is called on the same
        // folder.
        using (var crashed = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            crashed.Bind(new UnixDomainSocketEndPoint(Path.Combine(_folder, LinkForwarding.SocketName)));
        }

        using var listening = LinkForwarding.Listen(_folder, host.Runtime);
        Assert.NotNull(listening);
        Assert.True(LinkForwarding.TrySend(_folder, "mumo://race?level=Level001"));
    }

    [Fact]
    public void WithoutARunningGame_TheLinkIsNotSent()
    {
        // xUnit builds a new instance for each test, so this folder is fresh and nothing has
        // listened in it.
        Assert.False(LinkForwarding.TrySend(_folder, "http://example/"));
    }

    [Fact]
    public void SecondLaunchWithALink_HandsItOverAndExits_WithoutOpeningAWindow()
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        App.DeepLinkActivated += opened.Add;
        using var listening = LinkForwarding.Listen(_folder, host.Runtime);
        var windows = 0;

        // The delegate takes the place of opening the window and counts its calls. A count of 0
        // with exit code 0 means that the launch ended after the hand-off alone.
        var (code, _, _) = Cli.Run(["--data-dir", _folder, "--url", "http://h/mumo/webgl/?level=Level002"], (_, _, _) => ++windows);
        Assert.Equal(0, windows);
        Assert.Equal(0, code);
        Assert.True(host.RunUntil(() => opened.Count == 1, 60 * 60));
    }

    /// <summary>
    /// The cases are names, not paths, because this data is static while the temporary folder
    /// belongs to each test instance. FolderWithoutASocket turns a name into a real folder.
    /// </summary>
    public static TheoryData<string> FoldersWithoutASocket => ["path too long for a socket", "a folder where the socket goes"];

    [Theory]
    [MemberData(nameof(FoldersWithoutASocket))]
    public void AFolderWhereNoSocketCanBeMade_PlaysOnWithoutHandOff(string kind)
    {
        var dataDir = FolderWithoutASocket(kind);
        using var host = new HeadlessHost();

        using var listening = LinkForwarding.Listen(dataDir, host.Runtime);

        Assert.Null(listening);
        // Failing to listen costs the game its hand-off and a warning in the log, not an
        // exception. Both calls below must then answer false, so that a new launch doesn't take
        // the folder for one with a running game.
        Assert.Contains(host.Log, entry => entry.Level == LogLevel.Warning && entry.Line.StartsWith("Links from other launches won't reach this game", StringComparison.Ordinal));
        Assert.False(LinkForwarding.IsGameRunning(dataDir));
        Assert.False(LinkForwarding.TrySend(dataDir, "mumo://race?level=Level001"));
    }

    [Theory]
    [MemberData(nameof(FoldersWithoutASocket))]
    public void ALaunchWithALink_OnAFolderWhereNoSocketCanBeMade_OpensTheGame(string kind)
    {
        var dataDir = FolderWithoutASocket(kind);
        var windows = 0;

        var (code, _, error) = Cli.Run(["--data-dir", dataDir, "--url", "mumo://race?level=Level002"], (_, _, _) =>
        {
            windows++;
            return 0;
        });

        // With nobody to hand the link to, the launch must go on to its window exactly once, and
        // the missing socket must leave standard error empty.
        Assert.Equal(1, windows);
        Assert.Equal(0, code);
        Assert.Equal("", error);
    }

    private string FolderWithoutASocket(string kind)
    {
        // Eight repeats of a 23-character piece add 184 characters, well past the limit of a
        // socket address. Each folder name has only 22 characters, so the folders themselves can
        // still be made.
        if (kind == "path too long for a socket")
        {
            // A local socket's address holds about a hundred bytes.
            return Directory.CreateDirectory(Path.Combine(_folder, string.Concat(Enumerable.Repeat("a-data-folder-far-down/", 8)))).FullName;
        }
        // A directory already bears the socket's name, so no socket can be bound at that path.
        Directory.CreateDirectory(Path.Combine(_folder, LinkForwarding.SocketName));
        return _folder;
    }
}
