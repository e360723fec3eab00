/*
 * Checks the four steps of MultisamplingChoice apart from each other: reading the stored
 * preference, guessing software drawing from the environment, recognising it by the renderer's
 * name, and combining setting and guess into a yes or no. All inputs are passed in, so no window
 * or graphics card is needed.
 */
namespace Mumo.Engine.Raylib.Tests.Hosting;

/// <summary>Multisampling is on where it is cheap and off by default where the CPU draws every pixel.</summary>
public class MultisamplingChoiceTests
{
    /// <summary>
    /// Auto gives the opposite of likelySoftware, while On holds even where drawing is likely done
    /// in software.
    /// </summary>
    [Theory]
    [InlineData(Multisampling.Auto, false, true)]
    [InlineData(Multisampling.Auto, true, false)]
    [InlineData(Multisampling.On, true, true)]
    [InlineData(Multisampling.Off, false, false)]
    public void Multisampling_FollowsTheSettingAndTheMachine(Multisampling setting, bool likelySoftware, bool expected) =>
        Assert.Equal(expected, MultisamplingChoice.Wanted(setting, likelySoftware));

    /// <summary>
    /// With neither variable set, the GPU device decides. A value of 1 or the llvmpipe driver means
    /// software even when a device is present; 0 or iris leaves the device's answer standing.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(null, null, false, true)]
    [InlineData("1", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "iris", true, false)]
    public void SoftwareDrawing_IsSeenInTheEnvironment(string? alwaysSoftware, string? galliumDriver, bool hasGpuDevice, bool expected)
    {
        // Takes the place of the process environment, so the machine running the tests can't
        // change the result. Other names read as unset.
        string? Environment(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware,
            "GALLIUM_DRIVER" => galliumDriver,
            _ => null,
        };

        Assert.Equal(expected, MultisamplingChoice.LikelySoftware(Environment, hasGpuDevice));
    }

    /// <summary>
    /// An unknown renderer, given as null, doesn't count as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Renderer_IsKnownForSoftware(string? renderer, bool expected) =>
        Assert.Equal(expected, MultisamplingChoice.IsSoftware(renderer));

    [Theory]
    [InlineData(null, Multisampling.Auto)]
    [InlineData(1, Multisampling.On)]
    [InlineData(0, Multisampling.Off)]
    public void StoredChoice_IsReadFromThePreferences(int? stored, Multisampling expected)
    {
        var prefs = new PrefsStore();
        // For null the key is never written, so the case tests an empty store, which must read as
        // Auto.
        if (stored is { } value)
        {
            prefs.SetInt(MultisamplingChoice.PrefKey, value);
        }

        Assert.Equal(expected, MultisamplingChoice.FromPrefs(prefs));
    }
}
