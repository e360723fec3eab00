using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Game.Levels;

namespace Sources.UI.Start;

/// <summary>
/// The level grid: up to seven to a row, the first row on top, its tiles as large as the menu's
/// grid area lets them be, so a short list fills the panel as well as a long one.
/// </summary>
public sealed class LevelMenuBehaviour : BaseBehaviour
{
    /// <summary>Most tiles in a row.</summary>
    public const int NumCols = 7;

    /// <summary>Space between tiles, canvas units.</summary>
    public const float Gap = 24f;

    /// <summary>The tallest a tile grows, canvas units (a short list keeps square-ish tiles).</summary>
    public const float MaxTileHeight = 300f;

    /// <summary>The level button template.</summary>
    public SceneObject levelButtonProto = null!;

    /// <summary>The menu's layer: the first level button becomes its first selection.</summary>
    public UiLayer layer = null!;

    /// <summary>Makes a button like the template under the menu.</summary>
    internal Func<Transform, SceneObject> MakeButton { get; set; } = null!;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        levelButtonProto.SetActive(false);
        var n = Levels.GetNumLevels();
        var cols = Math.Clamp(n, 1, NumCols);
        var rows = (n + cols - 1) / cols;
        var area = GetComponent<UiElement>()!.SizeDelta;
        var tile = new Vector2(
            (area.X - ((cols - 1) * Gap)) / cols,
            MathF.Min(MaxTileHeight, (area.Y - ((rows - 1) * Gap)) / rows));
        for (var i = 0; i < n; i++)
        {
            var clone = MakeButton(levelButtonProto.Transform.Parent!);
            clone.Name = "Level" + (i + 1).ToString(CultureInfo.InvariantCulture);
            clone.SetActive(true);
            var (row, col) = (i / cols, i % cols);
            var pos = new Vector2(
                (-area.X / 2f) + (tile.X / 2f) + (col * (tile.X + Gap)),
                ((rows - 1) * (tile.Y + Gap) / 2f) - (row * (tile.Y + Gap)));
            LevelButtonBehaviour.Init(clone, pos, tile, i);
            if (i == 0)
            {
                // The grid is built as the menu first opens, after the menu chose its selection.
                layer.FirstSelected = clone.GetComponent<UiSelectable>();
                layer.FirstSelected?.Select();
            }
        }
    }
}

/// <summary>One button of the level grid: the level's number and star, or a lock.</summary>
public sealed class LevelButtonBehaviour : ButtonClickBehaviour
{
    private int _levelIndex;

    /// <summary>The level's number.</summary>
    public UiText text = null!;

    /// <summary>Shown when the level has its star.</summary>
    public SceneObject iconStar = null!;

    /// <summary>Shown while the level is locked.</summary>
    public SceneObject iconLock = null!;

    /// <summary>The player's best time on the level.</summary>
    public UiText textBest = null!;

    /// <summary>The best medal won on the level, beside the star.</summary>
    public UiText iconMedal = null!;

    /// <summary>The scene's message box.</summary>
    public MessageBoxBehaviour messageBox = null!;

    /// <summary>Prepares one grid tile of <paramref name="size"/> for the level at <paramref name="levelIndex"/>.</summary>
    public static void Init(SceneObject button, Vector2 pos, Vector2 size, int levelIndex)
    {
        var b = button.GetComponent<LevelButtonBehaviour>()!;
        b._levelIndex = levelIndex;
        var locked = Levels.IsLocked(levelIndex);
        var best = LevelRecords.BestTime(levelIndex);
        b.text.SceneObject.SetActive(!locked);
        b.iconStar.SetActive(!locked && Levels.HasStar(levelIndex));
        var medal = LevelMedals.Best(levelIndex);
        b.iconMedal.SceneObject.SetActive(!locked && medal != Medal.None);
        b.iconMedal.Color = LevelMedals.ColourOf(medal);
        b.iconLock.SetActive(locked);
        b.textBest.SceneObject.SetActive(!locked && best is not null);
        b.text.Text = (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        b.textBest.Text = best is { } t ? TimeUtils.FormatMinutes(t, true) : "";
        // The number, the star and the best time scale with the tile.
        var side = MathF.Min(size.X, size.Y);
        b.text.FontSize = side * 0.4f;
        b.iconStar.GetComponent<UiText>()!.FontSize = side * 0.26f;
        b.iconMedal.FontSize = side * 0.22f;
        b.textBest.FontSize = MathF.Min(34f, size.X * 0.18f);
        var element = button.GetComponent<UiElement>()!;
        element.AnchoredPosition = pos;
        element.SizeDelta = size;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        base.OnStart();
        GetComponent<UiButton>()!.OnClick += OnClick;
    }

    private void OnClick()
    {
        if (Levels.IsLocked(_levelIndex))
        {
            messageBox.Show("Locked", "To unlock this level you need to pass the previous one", null);
        }
        else
        {
            Levels.StartLevel(_levelIndex, null);
        }
    }
}
