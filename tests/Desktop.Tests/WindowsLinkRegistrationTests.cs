/*
 * Checks the command line built for opening a link: each program part stands in its own quotes, so
 * paths with spaces hold together, a percent sign in a folder name stays single, and the quoted %1
 * comes last.
 */
namespace Mumo.Desktop.Tests;

/// <summary>What Windows is told to run for a game link.</summary>
public sealed class WindowsLinkRegistrationTests
{
    [Theory]
    [InlineData(new[] { @"C:\Games\Mumo\mumo.exe" }, @"""C:\Games\Mumo\mumo.exe"" --url ""%1""")]
    [InlineData(new[] { @"C:\Program Files\The Mumo 100%\mumo.exe" }, @"""C:\Program Files\The Mumo 100%\mumo.exe"" --url ""%1""")]
    [InlineData(new[] { @"C:\Program Files\dotnet\dotnet.exe", @"D:\my games\mumo.dll" }, @"""C:\Program Files\dotnet\dotnet.exe"" ""D:\my games\mumo.dll"" --url ""%1""")]
    public void OpenCommand_QuotesEachPartOfTheProgram_AndPassesTheLinkAsOneArgument(string[] program, string expected)
    {
        Assert.Equal(expected, WindowsLinkRegistration.OpenCommand(program));
    }
}
