/*
 * Checks the two halves of opening a link without starting a browser: IsWebLink decides which
 * addresses may be opened, and StartInfo builds the process start that would open one.
 */
namespace Mumo.Engine.Raylib.Tests.Hosting;

/// <summary>Links reach the system's opener as one argument, and only web links are opened at all.</summary>
public class SystemBrowserTests
{
    /// <summary>
    /// The scheme is matched whatever its case, and an address without one, such as example.com, is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/mumo/webgl/?level=Level003&replay=117", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void OnlyAbsoluteWebLinks_AreOpened(string url, bool opened) => Assert.Equal(opened, SystemBrowser.IsWebLink(url));

    /// <summary>
    /// These links hold characters a shell would act on, such as &amp;, ; and $(. They must arrive
    /// unchanged as a single argument.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/?a=1&b=2")]
    [InlineData("https://example.com/x;rm -rf ~")]
    [InlineData("https://example.com/$(reboot)`id`")]
    public void Link_IsHandedOverWhole_WithoutAShell(string url)
    {
        var info = SystemBrowser.StartInfo(url);

        if (OperatingSystem.IsWindows())
        {
            // On Windows the link itself is the file name to start, so there is no argument list
            // to check.
            Assert.Equal(url, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal([url], info.ArgumentList);
            Assert.DoesNotContain("sh", info.FileName, StringComparison.Ordinal);
        }
    }
}
