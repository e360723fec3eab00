/*
 * Asks for each template name that level files may hold whether Resources can load it, so a name
 * without a template fails as its own case.
 */
using Sources.Content;

namespace Mumo.Game.Tests.Content;

public class LevelTemplatesTests
{
    public static TheoryData<string> InLevelFiles() => [.. LevelFileTemplates.All.Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(InLevelFiles))]
    public void EveryTemplateALevelMayHold_IsOneTheGameBuilds(string template)
    {
        using var host = TestGame.Start();

        Assert.NotNull(Resources.LoadTemplate(template));
    }
}
