using System.Text.Json.Nodes;

namespace Mumo.Desktop.Tests;

/// <summary>
/// The game's window opens where and as large as it was when the game last closed: the real
/// program, in a real window, ended as a desktop ends it (SIGTERM), keeps its window's place
/// and size for the next run, which takes them back unless they don't fit the screen.
/// </summary>
public sealed class WindowPlaceTests : IDisposable
{
    // The window the game opens at first, on the screen of the tests' window system (xvfb-run's).
    private const int FirstWidth = 1280;
    private const int FirstHeight = 720;

    private readonly string _data = Directory.CreateTempSubdirectory("mumo-place-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [WindowTheory]
    // A place from the last run is taken back, and kept again at the end.
    [InlineData(100, 60, 1000, 600, 1000, 600)]
    [InlineData(0, 0, 960, 540, 960, 540)]
    // Smaller than the game allows, or reaching off the screen: the window opens as at first.
    [InlineData(100, 60, 400, 300, FirstWidth, FirstHeight)]
    [InlineData(20000, 60, 1000, 600, FirstWidth, FirstHeight)]
    public void TheWindowsPlaceAndSize_AreKeptFromOneRunToTheNext(int x, int y, int width, int height, int keptWidth, int keptHeight)
    {
        WritePlace(x, y, width, height);

        WindowProgram.RunUntilStopped(_data, "--server", "none");

        var kept = StoredPlace();
        Assert.Equal((keptWidth, keptHeight), (kept.Width, kept.Height));
        if ((keptWidth, keptHeight) == (width, height))
        {
            Assert.Equal((x, y), (kept.X, kept.Y));
        }
    }

    [WindowFact]
    public void AFirstRun_KeepsItsWindow_AndTheNextRunOpensItThere()
    {
        WindowProgram.RunUntilStopped(_data, "--server", "none");
        var first = StoredPlace();
        Assert.Equal((FirstWidth, FirstHeight), (first.Width, first.Height));

        WindowProgram.RunUntilStopped(_data, "--server", "none");

        Assert.Equal(first, StoredPlace());
    }

    private void WritePlace(int x, int y, int width, int height) =>
        File.WriteAllText(Path.Combine(_data, "prefs.json"), $"{{\"ints\":{{\"WindowX\":{x},\"WindowY\":{y},\"WindowWidth\":{width},\"WindowHeight\":{height}}}}}");

    private (int X, int Y, int Width, int Height) StoredPlace()
    {
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json")))!["ints"]!;
        return (ints["WindowX"]!.GetValue<int>(), ints["WindowY"]!.GetValue<int>(), ints["WindowWidth"]!.GetValue<int>(), ints["WindowHeight"]!.GetValue<int>());
    }
}

/// <summary>A test that opens a real window: on the desktop, else under Xvfb; skipped, saying so, where neither is there.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (new WindowTheoryAttribute().Skip is { } why)
        {
            Skip = why;
        }
    }
}
