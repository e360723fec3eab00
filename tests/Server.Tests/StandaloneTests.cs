/*
 * Calls the server's entry point in-process without a data folder and expects exit code 2 and a
 * usage text on the redirected error stream.
 */
namespace Mumo.Server.Tests;

public sealed class StandaloneTests
{
    [Fact]
    public void Start_WithoutADataFolder_RefusesWithUsage()
    {
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Program.Main(["--urls", "http://127.0.0.1:0"]));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains("--data-dir", error.ToString());
    }
}
