using System.CommandLine;
using System.Text;
using Mumo.Engine;
using Sources.Content;
using Sources.Content.Checks;
using Sources.Tools;

namespace Mumo.Desktop;

/// <summary>
/// <c>mumo level check FILE</c>: the checks a level passes before it is shared (the ones the
/// server runs), then the search for a way past a closed door with the hero's own mover, each
/// check's result on a line: "ok", or why not and at which line. Exit 0 when all pass.
/// </summary>
internal sealed class LevelCheckVerb : Command, IExampleCommand
{
    /// <summary>The name the game's own build of the level is printed under.</summary>
    public const string Builds = "the level builds in the game";

    /// <summary>The name the search's result is printed under.</summary>
    public const string DoorSearch = "no closed door passed by the hero's own moves";

    // The scene the level is built as for the search; no level list names it.
    private const string Scene = "LevelCheck";

    private readonly Argument<string> _file = LevelVerbs.File();

    public LevelCheckVerb(CommandContext context)
        : base("check", "Print whether a level file passes the checks before it is shared, and why not")
    {
        Add(_file);
        SetAction(r => Run(r.GetValue(_file)!, context.Output, context.Error));
    }

    public string[] Examples { get; } = [$"{GameLaunch.ProgramName} level check my-level.level"];

    public static int Run(string file, TextWriter output, TextWriter error)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            error.WriteLine($"{GameLaunch.ProgramName}: level check: can't read {file}: {e.Message}");
            return ExitCode.Failed;
        }
        var results = LevelChecks.Run(Path.GetFileName(file), text);
        foreach (var result in results)
        {
            output.WriteLine(result.ToString());
        }
        var passed = results.All(r => r.Passed);
        // The search builds the level: only a file that reads can be searched.
        if (results[0].Passed)
        {
            var (errors, passages) = Search(Path.GetFileName(file), text);
            output.WriteLine(Builds + ": " + (errors.Count == 0 ? LevelCheckResult.Ok : errors[0].Message));
            output.WriteLine(DoorSearch + ": " + (passages.Count == 0 ? LevelCheckResult.Ok : string.Join("; ", passages)));
            passed &= errors.Count == 0 && passages.Count == 0;
        }
        return passed ? ExitCode.Ok : ExitCode.Failed;
    }

    // The level built in the game, what went wrong building it, and every way the search found past a closed door.
    private static (IReadOnlyList<Exception> Errors, IReadOnlyList<DoorPassage> Passages) Search(string path, string text)
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        Scenes.Register(Scene, () => LevelFile.Parse(path, text).Build());
        var passages = new DoorPassageSearch(host).Search(Scene);
        return (host.Runtime.Errors, passages);
    }
}
