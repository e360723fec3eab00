using System.Diagnostics;

namespace Mumo.Server.Tests;

/// <summary>Runs a helper program (PostgreSQL's tools) to its end, failing with what it said when it fails.</summary>
internal static class ProgramRun
{
    public static async Task ToEnd(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} failed ({process.ExitCode}): {await output}{await errors}");
        }
    }
}
