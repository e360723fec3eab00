/*
 * Checks which platform object a kind of machine gets, what sharing a replay link does on it, and
 * how launch arguments are read from a URL and a command line. Every test starts a headless host
 * with the settings it needs, then goes through the static Shared objects, so the host must be
 * running before they are used. Results are read back from those objects or from the host, such as
 * its clipboard.
 */
using Sources.Game;
using Sources.Platform;

namespace Mumo.Game.Tests.Platform;

public class PlatformTests
{
    [Theory]
    [InlineData(AppPlatform.Desktop, typeof(WindowsPlatform), false)]
    [InlineData(AppPlatform.Phone, typeof(AndroidPlatform), true)]
    [InlineData(AppPlatform.Editor, typeof(EditorPlatform), false)]
    public void PlatformClass_FollowsTheKindOfMachine(AppPlatform kind, Type expected, bool mobile)
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = kind });
        Assert.IsType(expected, IPlatform.Shared);
        Assert.Equal(mobile, IPlatform.Shared.IsMobile());
    }

    [Fact]
    public void DesktopShare_CopiesTheLink_AndShowsTheShareBoxWhenSomeoneListens()
    {
        using var host = TestGame.Start();
        var boxes = new List<(string, string)>();
        Assert.True(IPlatform.Shared.Share("Level003", 117));
        Assert.Equal("http://mumo-adventure.example/mumo/webgl/?level=Level003&replay=117", host.App.Clipboard);

        // The listener is added only after the first share, so that share also proves that nobody
        // need be listening, and the one box expected below comes from the second share.
        GameSession.Shared.Events.OnMessageBox += (c, m) => boxes.Add((c, m));
        IPlatform.Shared.Share("Level000", 0);
        Assert.EndsWith("replay=0", host.App.Clipboard);
        Assert.Equal([("Share", "Replay link is copied to clipboard.\nPaste it to your friend.")], boxes);
    }

    [Fact]
    public void PhoneShare_CopiesTheLink_WithoutAMessageBox()
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone });
        var boxes = 0;
        GameSession.Shared.Events.OnMessageBox += (_, _) => boxes++;
        IPlatform.Shared.Share("Level001", 5);
        Assert.EndsWith("?level=Level001&replay=5", host.App.Clipboard);
        Assert.Equal(0, boxes);
    }
}

public class ArgsTests
{
    /// <summary>
    /// A query part counts only with exactly one '=': "dev-tools=" gives an empty value, while
    /// "dev-tools" and "a=b=c" are dropped. On the command line the word after "-key" is its value
    /// even if it starts with a dash, so "-a -b c" gives a=-b and b=c, and a last "-replay" with
    /// nothing after it is dropped.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], new string[0])]
    [InlineData("http://h/mumo/webgl/?level=Level003&replay=117", new string[0], new[] { "level=Level003", "replay=117" })]
    [InlineData("http://h/?dev-tools=", new string[0], new[] { "dev-tools=" })]
    [InlineData("http://h/?dev-tools&a=b=c&x=1", new string[0], new[] { "x=1" })]
    [InlineData("", new[] { "mumo", "-level", "Level002", "-replay" }, new[] { "level=Level002" })]
    [InlineData("", new[] { "mumo", "-a", "-b", "c" }, new[] { "a=-b", "b=c" })]
    [InlineData("http://h/?level=FromLink", new[] { "mumo", "-level", "FromCommandLine" }, new[] { "level=FromCommandLine" })]
    public void ParseArgs_ReadsTheQueryThenTheCommandLine(string url, string[] commandLine, string[] expected)
    {
        using var host = TestGame.Start(new HeadlessAppHost { AbsoluteUrl = url, CommandLine = commandLine.Length == 0 ? ["mumo"] : commandLine });
        foreach (var pair in expected)
        {
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            Assert.Equal(value, Args.Shared.GetArg(key));
        }
        // Keys that a row does not expect must give null, not an empty text, which is what
        // "dev-tools=" gives.
        foreach (var key in new[] { "level", "replay", "dev-tools", "a", "b", "x" }.Where(k => !expected.Any(e => e.StartsWith(k + "=", StringComparison.Ordinal))))
        {
            Assert.Null(Args.Shared.GetArg(key));
        }
    }

    [Fact]
    public void DeepLink_ParsesTheNewLink_AndReturnsToTheStartScene()
    {
        using var host = TestGame.Start(new HeadlessAppHost { AbsoluteUrl = "http://h/?level=Level000" });
        Scenes.Register("StartScene", () => { });
        DeepLinkHandler.Init();
        // Takes away the level of the start URL, so the one found at the end can only come from
        // the new link.
        Args.Shared.RemoveArg("level");

        host.Runtime.OpenDeepLink("http://h/mumo/webgl/?level=Level001&replay=17");
        host.RunFrame();

        Assert.Equal("StartScene", Scenes.ActiveName);
        Assert.Equal("Level001", Args.Shared.GetArg("level"));
        Assert.Equal("17", Args.Shared.GetArg("replay"));
    }
}
