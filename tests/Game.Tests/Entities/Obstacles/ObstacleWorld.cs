using Sources.Entities.Mumo;

namespace Mumo.Game.Tests.Entities.Obstacles;

/// <summary>Level objects placed from their templates with level-file settings, and what they were told.</summary>
internal static class ObstacleWorld
{
    /// <summary>Builds a template copy at <paramref name="pos"/> with settings as a level line gives them.</summary>
    public static SceneObject Place(this HeroWorld w, string template, Vector3 pos, string settings = "", Vector3? rot = null)
    {
        var values = settings.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.Split('='))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        var o = Resources.LoadTemplate(template)!.Build(new TemplateArgs(values, "test"));
        o.Transform.Position = pos;
        if (rot is { } r)
        {
            o.Transform.LocalEulerAngles = r;
        }
        o.AddToScene();
        return o;
    }

    /// <summary>The hero standing on the floor at <paramref name="x"/>.</summary>
    public static MumoBehaviour StandingHero(this HeroWorld w, float x)
    {
        var hero = w.Hero(new Vector3(x, 0.5f, 0));
        w.Settle(hero);
        return hero;
    }
}

/// <summary>Counts the hazard messages its object receives.</summary>
internal sealed class MessageCounter : Component
{
    public int Fire { get; private set; }

    public int Spikes { get; private set; }

    private void OnFire() => Fire++;

    private void OnTouchSpikes() => Spikes++;
}
