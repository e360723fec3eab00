/*
 * Lays out small trees of empty font files in a temp folder, has FontLibrary.FontFiles gather them
 * and checks which one Pick chooses for a list of wanted names. The tree is made for each test and
 * removed by Dispose.
 */
namespace Mumo.Engine.Raylib.Tests.Ui;

/// <summary>The interface finds a real sans-serif font wherever the system keeps it.</summary>
public sealed class FontLibraryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mumo-fonts-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// DejaVu wins although Liberation sits in the earlier folder, so the order of wanted names
    /// counts before the order of folders.
    /// </summary>
    [Fact]
    public void PreferredFont_IsFoundInNestedFolders_WhateverTheCase()
    {
        Touch("user/liberation/LiberationSans-Regular.ttf");
        Touch("system/truetype/dejavu/dejavusans.TTF");
        Touch("system/truetype/dejavu/DejaVuSans-Bold.ttf");

        // The folder "missing" is never created, and the search must pass over it without failing.
        var files = FontLibrary.FontFiles([Path.Combine(_root, "user"), Path.Combine(_root, "system"), Path.Combine(_root, "missing")]);

        Assert.Equal(Path.Combine(_root, "system/truetype/dejavu/dejavusans.TTF"), FontLibrary.Pick(files, FontLibrary.RegularFiles));
        Assert.Equal(Path.Combine(_root, "system/truetype/dejavu/DejaVuSans-Bold.ttf"), FontLibrary.Pick(files, FontLibrary.BoldFiles));
    }

    /// <summary>
    /// The same file name is in both folders, so only the folder order can decide.
    /// </summary>
    [Fact]
    public void FolderEarlierInTheList_WinsForTheSameFile()
    {
        Touch("user/DejaVuSans.ttf");
        Touch("system/DejaVuSans.ttf");

        var files = FontLibrary.FontFiles([Path.Combine(_root, "user"), Path.Combine(_root, "system")]);

        Assert.Equal(Path.Combine(_root, "user/DejaVuSans.ttf"), FontLibrary.Pick(files, FontLibrary.RegularFiles));
    }

    /// <summary>
    /// A font that isn't on the wanted list is not used as a substitute; the result is null.
    /// </summary>
    [Fact]
    public void NoKnownFont_GivesNone()
    {
        Touch("fonts/SomeSerif.ttf");

        var files = FontLibrary.FontFiles([Path.Combine(_root, "fonts")]);

        Assert.Null(FontLibrary.Pick(files, FontLibrary.RegularFiles));
    }

    /// <summary>
    /// Creates an empty file along with the folders above it. The tests choose by name alone, so
    /// the file needs no font data.
    /// </summary>
    private void Touch(string relative)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, []);
    }
}
