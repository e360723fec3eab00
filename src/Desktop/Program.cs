namespace Mumo.Desktop;

/// <summary>The <c>mumo</c> program: the game window, screenshots and headless runs.</summary>
public static class Program
{
    public static int Main(string[] args) => MumoCommandLine.Run(args, Console.Out, Console.Error);
}
