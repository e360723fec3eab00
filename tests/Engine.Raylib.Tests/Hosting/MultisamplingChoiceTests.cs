namespace Mumo.Engine.Raylib.Tests.Hosting;

/// <summary>Multisampling is on where it is cheap and off by default where the CPU draws every pixel.</summary>
public class MultisamplingChoiceTests
{
    [Theory]
    [InlineData(Multisampling.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(Multisampling.Auto, "softpipe", false)]
    [InlineData(Multisampling.Auto, "Google SwiftShader", false)]
    [InlineData(Multisampling.Auto, "GDI Generic", false)]
    [InlineData(Multisampling.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(Multisampling.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(Multisampling.Auto, null, true)]
    [InlineData(Multisampling.On, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(Multisampling.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Multisampling_FollowsTheSettingAndTheRenderer(Multisampling setting, string? renderer, bool expected) =>
        Assert.Equal(expected, MultisamplingChoice.Wanted(setting, renderer));

    [Theory]
    [InlineData(null, Multisampling.Auto)]
    [InlineData(1, Multisampling.On)]
    [InlineData(0, Multisampling.Off)]
    public void StoredChoice_IsReadFromThePreferences(int? stored, Multisampling expected)
    {
        var prefs = new PrefsStore();
        if (stored is { } value)
        {
            prefs.SetInt(MultisamplingChoice.PrefKey, value);
        }

        Assert.Equal(expected, MultisamplingChoice.FromPrefs(prefs));
    }
}
