using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Mumo.Engine.Raylib;
using Sources.Cameras;
using Sources.Content;
using Sources.Game;
using Sources.Tools;

namespace Mumo.Desktop;

/// <summary>One measurement of <c>mumo contrast</c>.</summary>
/// <param name="Mood">The mood it was measured in (or "Title" for the start scene).</param>
/// <param name="Item">What was measured: a text, a key, a door or a panel.</param>
/// <param name="Against">What it was measured against: its surround, the sky, the grass, the earth, or the world behind a panel.</param>
/// <param name="Ratio">The luminance ratio (1 to 21); for a panel, how many of its pixels' channels changed with the world behind it (0 when nothing shows through).</param>
internal sealed record ContrastRow(string Mood, string Item, string Against, double Ratio)
{
    /// <summary>The row as one JSON object; a ratio that could not be measured is null.</summary>
    public string ToJson() => string.Create(
        CultureInfo.InvariantCulture,
        $"{{\"mood\":\"{Mood}\",\"item\":\"{Item}\",\"against\":\"{Against}\",\"ratio\":{(double.IsNaN(Ratio) ? "null" : Ratio.ToString(CultureInfo.InvariantCulture))}}}");
}

/// <summary>
/// Renders every mood and measures, from the frames' pixels, how well the things a player must
/// read stand out: the texts over the world against their surround, the keys and doors against
/// the sky and the ground, and whether the world shows through an open panel.
/// </summary>
internal static class ContrastCommand
{
    /// <summary>A level of each mood, for the texts and the panel.</summary>
    private static readonly (Mood Mood, string Level)[] _moods =
        [(Mood.Morning, "Level000"), (Mood.Noon, "Level002"), (Mood.Sunset, "Level005"), (Mood.Night, "Level008")];

    /// <summary>Texts of the status bar drawn over the world, by element path, with the text they are shown with.</summary>
    private static readonly (string Path, string Name)[] _hudTexts =
        [("StatusBar/Notification", "Check Point!"), ("RedirectionHint/Text", "hint"), ("GhostName/Name", "ghost's tag")];

    private const int Width = 1920;
    private const int Height = 1080;

    /// <summary>Frames a screen may take to come up.</summary>
    private const int ScreenFrames = 60 * 30;

    private const float FrameTime = HeadlessHost.DefaultFrameTime;

    public static int Run(string? outDir, Action<LogLevel, string>? log, TextWriter output, TextWriter error)
    {
        if (outDir is not null && !Directory.Exists(outDir))
        {
            error.WriteLine($"{GameLaunch.ProgramName}: --out-dir: no folder '{outDir}'");
            return ExitCode.Usage;
        }
        var previousContext = SynchronizationContext.Current;
        var app = new HeadlessAppHost { Version = GameLaunch.Version, CommandLine = GameLaunch.CommandLine([]) };
        var runtime = new Runtime(app, new PrefsStore(), new SilentAudio()) { LogSink = log };
        try
        {
            GameContent.Install();
            using var offline = ServerChoice.None.Begin(app.DataFolder);
            offline.Apply();
            if (GameLaunch.OpenWindow(Width, Height, resizable: false, error, Multisampling.Off) is not { } window)
            {
                return ExitCode.Failed;
            }
            using (window)
            {
                var meter = new Session(runtime, window, outDir);
                foreach (var (mood, level) in _moods)
                {
                    foreach (var row in meter.Card(mood).Concat(meter.Level(mood, level)))
                    {
                        output.WriteLine(row.ToJson());
                    }
                }
                foreach (var row in meter.Title())
                {
                    output.WriteLine(row.ToJson());
                }
            }
            return ExitCode.Ok;
        }
        finally
        {
            runtime.Shutdown();
            runtime.Release();
            SynchronizationContext.SetSynchronizationContext(previousContext);
            if (app.OwnedDataFolder is { } folder)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>The level file of a mood's card: its sky, the six keys above the six doors, facing the camera, and two walls to stand them against.</summary>
    public static string CardLevel(Mood mood)
    {
        var lines = new List<string>
        {
            $"Scene/Sun mood={mood}",
            "Scene/FixedCamera pos=0,-3,-56 lookAt=0,-3,0",
            // The earth side of a ground block, and a grass top turned toward the camera.
            "Blocks/Ground name=EarthWall pos=0,40,12 size=200,80,2 decor=0",
            "Blocks/Ground name=GrassWall pos=0,0,12 rot=-90,0,0 size=200,2,80 decor=0",
        };
        var colours = Enum.GetNames<Sources.Entities.Bonuses.DoorKeyType>();
        for (var i = 0; i < colours.Length; i++)
        {
            var x = (-17.5f + (7f * i)).ToString(CultureInfo.InvariantCulture);
            // The keys above the gates of the upper row of doors.
            lines.Add($"Bonuses/Key pos={x},15,0 color={colours[i]}");
            // The doors in two rows of three near the middle, seen about face on: far to a side, the
            // frame's post hides the edge of the leaf. The lower row's gates end below the upper row.
            var doorX = (-7f + (7f * (i % 3))).ToString(CultureInfo.InvariantCulture);
            var doorY = i < 3 ? "-3.5" : "-21";
            lines.Add($"Doors/Door pos={doorX},{doorY},0 rot=0,90,0 color={colours[i]}");
        }
        return string.Join('\n', lines);
    }

    private sealed class Session(Runtime runtime, GameWindow window, string? outDir)
    {
        private readonly UiDriver _ui = new(runtime, () => window.RunFrame(runtime, FrameTime));

        /// <summary>The keys and doors of a mood against each backdrop.</summary>
        public IEnumerable<ContrastRow> Card(Mood mood)
        {
            var scene = "ContrastCard" + mood;
            Scenes.Register(scene, () => LevelFile.Parse(scene, CardLevel(mood)).Build());
            Scenes.Load(scene);
            _ui.RunUntil(() => Scenes.ActiveName == scene && !Scenes.IsSwitching, ScreenFrames);
            _ui.RunFrame();
            var objects = runtime.Objects.Where(o => !o.IsDestroyed).ToList();
            var keys = objects.Where(o => o.Name == "Key").ToList();
            var doors = objects.Where(o => o.Name == "Door").ToList();
            var walls = new Dictionary<string, SceneObject?>
            {
                ["sky"] = null,
                ["grass"] = objects.First(o => o.Name == "GrassWall"),
                ["earth"] = objects.First(o => o.Name == "EarthWall"),
            };
            var shows = keys.Select(k => Child(k, "View")).Concat(doors.Select(d => Child(d, "Leaf"))).ToList();
            var rows = new List<ContrastRow>();
            foreach (var (against, wall) in walls)
            {
                foreach (var w in walls.Values)
                {
                    w?.SetActive(w == wall);
                }
                _ui.RunFrame();
                var shown = Capture($"card-{mood}-{against}");
                shows.ForEach(o => o.SetActive(false));
                var hidden = Capture(null);
                doors.ForEach(o => o.SetActive(false));
                var bare = Capture(null);
                doors.ForEach(o => o.SetActive(true));
                shows.ForEach(o => o.SetActive(true));
                foreach (var key in keys)
                {
                    var at = key.Transform.Position;
                    var ratio = ContrastMeter.Object(shown, hidden, Around(at - new Vector3(1.6f, 1.6f, 0), at + new Vector3(1.6f, 1.6f, 0)));
                    rows.Add(new ContrastRow(mood.ToString(), KeyName(key) + " key", against, Round(ratio)));
                }
                foreach (var door in doors)
                {
                    var at = door.Transform.Position;
                    var ratio = ContrastMeter.Object(shown, hidden, Around(at + new Vector3(-3.3f, -0.3f, 0), at + new Vector3(3.3f, 6.3f, 0)), bare);
                    rows.Add(new ContrastRow(mood.ToString(), KeyName(door) + " door", against, Round(ratio)));
                }
            }
            return rows;
        }

        /// <summary>The status bar's texts over a level of the mood, and the in-game menu over its world.</summary>
        public IEnumerable<ContrastRow> Level(Mood mood, string level)
        {
            var runner = new LevelRunner(_ui);
            if (!runner.Open(level))
            {
                throw new InvalidOperationException($"{level} did not open: {runner.LoadError}");
            }
            _ui.Click("StartLevelPopup/Window/Play");
            _ui.RunUntil(() => CameraBehaviour.Shared?.Target is not null, ScreenFrames);
            var session = GameSession.Shared;
            var hero = CameraBehaviour.Shared!.Target!.Transform.Position;
            session.RemotePlayerName.Value = "Ghost1";
            session.ReplayPlayerPos = hero + new Vector3(8f, 3f, 0f);
            session.ShowReplayName.Value = true;
            session.Events.RedirectionHint.Value = true;
            session.Events.TriggerNotify("Check Point!");
            for (var i = 0; i < 20; i++)
            {
                _ui.RunFrame();
            }
            var frame = Capture($"hud-{mood}");
            var rows = new List<ContrastRow>();
            foreach (var (path, name) in _hudTexts)
            {
                var text = _ui.Get(path).GetComponent<UiText>()!;
                rows.Add(new ContrastRow(mood.ToString(), name, "surround", Round(ContrastMeter.Text(frame, PixelsOf(text), text.Color))));
            }

            // The ghost's tag goes to the middle of the screen, where the menu opens over it.
            var camera = Mumo.Engine.Camera.Main!;
            session.ReplayPlayerPos = camera.Transform.Position + (camera.Transform.Forward * 30f) - new Vector3(0f, 4f, 0f);
            _ui.Press(Key.Escape);
            for (var i = 0; i < 30; i++)
            {
                _ui.RunFrame();
            }
            // The tag goes with the world: the panel over it must hide it as well.
            var menu = _ui.Get("InGameMenu/Window").GetComponent<UiElement>()!;
            rows.Add(new ContrastRow(mood.ToString(), "in-game menu", "world behind", SeeThrough(menu, $"menu-{mood}", () => session.ShowReplayName.Value = false)));
            return rows;
        }

        /// <summary>The version on the start menu over the title's world, and the level grid over it.</summary>
        public IEnumerable<ContrastRow> Title()
        {
            var runner = new LevelRunner(_ui);
            runner.OpenStartScene();
            _ui.RunUntil(() => _ui.IsShown("StartMenu"), ScreenFrames);
            runner.DismissMessages();
            for (var i = 0; i < 30; i++)
            {
                _ui.RunFrame();
            }
            var frame = Capture("title");
            var version = _ui.Get("StartScreen/Canvas/Version").GetComponent<UiText>()!;
            var rows = new List<ContrastRow> { new("Title", "version", "surround", Round(ContrastMeter.Text(frame, PixelsOf(version), version.Color))) };
            _ui.Click("StartMenu/Play");
            for (var i = 0; i < 30; i++)
            {
                _ui.RunFrame();
            }
            rows.Add(new ContrastRow("Title", "level grid", "world behind", SeeThrough(_ui.Get("LevelMenu/Window").GetComponent<UiElement>()!, "levels")));
            return rows;
        }

        /// <summary>
        /// How much of the world changes the pixels inside an open panel: the frame as it is against
        /// one without the world (and without what <paramref name="alsoHide"/> hides).
        /// </summary>
        private int SeeThrough(UiElement panel, string name, Action? alsoHide = null)
        {
            var withWorld = Capture(name);
            alsoHide?.Invoke();
            var drawn = runtime.Objects.SelectMany(o => o.Components).Where(c => c is MeshRenderer or MeshBatch or ParticleSystem && c.Enabled).ToList();
            drawn.ForEach(c => c.Enabled = false);
            var withoutWorld = Capture(null);
            drawn.ForEach(c => c.Enabled = true);
            // Inside the rounded corners: the panel's own drawing is the same in both frames.
            return ContrastMeter.LargestChange(withWorld, withoutWorld, PixelsOf(panel).Grown(-(int)(30 * UiCanvas.Scale(Width, Height))));
        }

        private Image Capture(string? name) =>
            window.Capture(runtime, FrameTime, name is not null && outDir is not null ? Path.Combine(outDir, name + ".png") : null);

        /// <summary>The screen pixels between two world points' projections.</summary>
        private static PixelRect Around(Vector3 low, Vector3 high)
        {
            var camera = Mumo.Engine.Camera.Main!;
            var a = camera.WorldToScreenPoint(low);
            var b = camera.WorldToScreenPoint(high);
            var x0 = (int)MathF.Floor(MathF.Min(a.X, b.X));
            var y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
            return new PixelRect(x0, y0, (int)MathF.Ceiling(MathF.Abs(a.X - b.X)), (int)MathF.Ceiling(MathF.Abs(a.Y - b.Y)));
        }

        /// <summary>Where an element is drawn, in window pixels from the top-left.</summary>
        private static PixelRect PixelsOf(UiElement element)
        {
            var canvas = UiCanvas.RectFor(Width, Height);
            var scale = UiCanvas.Scale(Width, Height);
            var rect = element.RectIn(canvas);
            return new PixelRect((int)(rect.Min.X * scale), (int)((canvas.Max.Y - rect.Max.Y) * scale), (int)(rect.Size.X * scale), (int)(rect.Size.Y * scale));
        }

        private static SceneObject Child(SceneObject o, string name) =>
            o.Transform.Children.Select(t => t.SceneObject).First(c => c.Name == name);

        /// <summary>The colour of a key or door: the name of its shown colour model.</summary>
        private static string KeyName(SceneObject o)
        {
            var holder = o.Name == "Door" ? Child(o, "Leaf") : Child(o, "View");
            return holder.Transform.Children.Select(t => t.SceneObject).First(c => c.ActiveSelf).Name;
        }

        private static double Round(double v) => double.IsNaN(v) ? v : Math.Round(v, 2);
    }
}
