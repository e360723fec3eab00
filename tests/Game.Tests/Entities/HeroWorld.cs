using Sources.Entities.Mumo;

namespace Mumo.Game.Tests.Entities;

/// <summary>A headless game with blocks placed by hand and a hero dropped in, as a spawn point would.</summary>
internal sealed class HeroWorld : IDisposable
{
    public HeroWorld()
    {
        Host = TestGame.Start();
    }

    public HeadlessHost Host { get; }

    public SceneObject Block(Vector3 topCentre, Vector3 size, string name = "Block")
    {
        var args = new TemplateArgs(new Dictionary<string, string> { ["size"] = $"{size.X},{size.Y},{size.Z}" }, "test");
        var block = Resources.LoadTemplate("Blocks/Stone")!.Build(args);
        block.Name = name;
        block.Transform.Position = topCentre;
        block.AddToScene();
        return block;
    }

    /// <summary>A long floor whose top is at <paramref name="height"/>.</summary>
    public SceneObject Floor(float height = 0f, float fromX = -50f, float toX = 150f) =>
        Block(new Vector3((fromX + toX) / 2f, height, 0), new Vector3(toX - fromX, 4, 8), "Floor");

    /// <summary>Makes a hero at <paramref name="at"/> and runs its first frame.</summary>
    public MumoBehaviour Hero(Vector3 at, DirectionMapping direction = DirectionMapping.PositiveX)
    {
        var hero = Resources.LoadTemplate("Entities/Mumo")!.Instantiate().GetComponent<MumoBehaviour>()!;
        hero.Origin.Position = at;
        hero.Direction = direction;
        Host.RunFrame();
        return hero;
    }

    /// <summary>A copy of a template at <paramref name="at"/>, with level-file settings.</summary>
    public SceneObject Place(string template, Vector3 at, params (string Key, string Value)[] settings)
    {
        var args = new TemplateArgs(settings.ToDictionary(s => s.Key, s => s.Value), "test");
        var o = Resources.LoadTemplate(template)!.Build(args);
        o.Transform.Position = at;
        o.AddToScene();
        return o;
    }

    public void Hold(Key key) => Host.Keyboard.Set(key, true);

    public void Release(Key key) => Host.Keyboard.Set(key, false);

    public int Sounds(string name) => Host.Audio.OneShots.Count(s => s.Clip == name);

    /// <summary>Runs until the hero stands on the ground (or gives up after a few seconds).</summary>
    public void Settle(MumoBehaviour hero) => Assert.True(Host.RunUntil(() => hero.Character.IsGrounded, 600));

    public void Dispose() => Host.Dispose();
}
