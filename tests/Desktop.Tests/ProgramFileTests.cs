using System.Diagnostics;

namespace Mumo.Desktop.Tests;

/// <summary>What the program file says about itself, as a file manager shows it.</summary>
public sealed class ProgramFileTests
{
    [Fact]
    public void VersionInformation_NamesTheGame_AndCarriesTheGamesVersion()
    {
        var info = FileVersionInfo.GetVersionInfo(typeof(Program).Assembly.Location);

        Assert.Equal(GameLaunch.Title, info.CompanyName);
        Assert.Equal(GameLaunch.Title, info.ProductName);
        Assert.Equal(GameLaunch.Title, info.FileDescription);
        Assert.Equal(Sources.App.Version, info.ProductVersion);
        Assert.Equal(Sources.App.Version, GameLaunch.Version);
    }
}
