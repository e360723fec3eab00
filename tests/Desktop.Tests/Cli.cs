namespace Mumo.Desktop.Tests;

/// <summary>Runs the program in this process, as the shell would, and keeps what it printed.</summary>
internal static class Cli
{
    public static (int Code, string Output, string Error) Run(
        string[] args,
        Func<WindowLaunch, Action<LogLevel, string>?, TextWriter, int>? playInWindow = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = new MumoCommandLine(args, output, error, playInWindow).Run();
        return (code, output.ToString(), error.ToString());
    }
}
