using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Game.Levels;

namespace Sources.UI.Start;

/// <summary>The level grid: seven to a row, the first row on top, centred on the menu.</summary>
public sealed class LevelMenuBehaviour : BaseBehaviour
{
    /// <summary>Distance between grid cells, canvas units.</summary>
    public const float ButtonStep = 140f;

    /// <summary>Columns of the grid.</summary>
    public const int NumCols = 7;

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
        var rows = (n + NumCols - 1) / NumCols;
        for (var i = 0; i < n; i++)
        {
            var clone = MakeButton(levelButtonProto.Transform.Parent!);
            clone.Name = "Level" + (i + 1).ToString(CultureInfo.InvariantCulture);
            clone.SetActive(true);
            var pos = new Vector2(((i % NumCols) * ButtonStep) - 420f, ((rows - 1) * 70f) - (i / NumCols * ButtonStep));
            LevelButtonBehaviour.Init(clone, pos, i);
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

    /// <summary>The scene's message box.</summary>
    public MessageBoxBehaviour messageBox = null!;

    /// <summary>Prepares one grid button for the level at <paramref name="levelIndex"/>.</summary>
    public static void Init(SceneObject button, Vector2 pos, int levelIndex)
    {
        var b = button.GetComponent<LevelButtonBehaviour>()!;
        b._levelIndex = levelIndex;
        var locked = Levels.IsLocked(levelIndex);
        b.text.SceneObject.SetActive(!locked);
        b.iconStar.SetActive(!locked && Levels.HasStar(levelIndex));
        b.iconLock.SetActive(locked);
        b.text.Text = (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        button.GetComponent<UiElement>()!.AnchoredPosition = pos;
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
