namespace Mumo.Desktop;

/// <summary>The <c>mumo</c> program: the game window, screenshots and headless runs.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Before anything touches the console, which is then found for good.
        if (OperatingSystem.IsWindows())
        {
            ParentConsole.Attach();
        }
        return MumoCommandLine.Run(args, Console.Out, Console.Error);
    }
}
