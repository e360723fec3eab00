/*
 * Creates the scene objects of both result screens in code and wires them to the behaviours that
 * run them. Build makes one layer with the popup on its root, then Single and Multi each make a
 * window, add their behaviour to it and store the created labels, marks and buttons in its fields.
 * Helpers such as Title and Buttons take a SingleLevelCompleteBehaviour, and Multi passes its own
 * screen to them too, so a change there reaches both screens. Build has to come before
 * SetMessageBox, which reads the screens stored on the popup.
 */
using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.InGame;

/// <summary>
/// Builds the level-complete panel: the single screen (the player's result) and the multi screen
/// (the player's result beside the ghost's, with the winner), each with Restart, Next and Share.
/// </summary>
public static class LevelCompleteLayout
{
    /// <summary>Horizontal distance of the multi screen's two columns from its middle.</summary>
    private const float ColumnX = 330f;

    /// <summary>
    /// Buttons() places these 370 apart, so a width of 340 leaves a gap of 30; a wider button needs
    /// a wider step there.
    /// </summary>
    private static readonly Vector2 _buttonSize = new(340, UiBuilder.ButtonHeight);
    private static readonly Color _caption = Color.White.WithAlpha(0.7f);
    /// <summary>
    /// Marks what belongs to the ghost on the multi screen: its name, its values and the splits
    /// line.
    /// </summary>
    private static readonly Color _ghostName = Color.FromHex("#BFE6FF");

    /// <summary>The hidden panel under <paramref name="canvas"/>; its message box is set once the level's box exists.</summary>
    public static LevelCompletePopupBehaviour Build(Transform canvas)
    {
        var (root, layer) = UiBuilder.Layer(canvas, "LevelComplete");
        var popup = root.SceneObject.AddComponent<LevelCompletePopupBehaviour>();
        // Cancel is handled once on the shared layer, so it reaches the popup whichever screen is
        // up.
        layer.OnCancel = popup.OnBack;
        layer.Wrap = true;
        popup.single = Single(root.Transform, layer);
        popup.multi = Multi(root.Transform, layer);
        return popup;
    }

    /// <summary>Gives both screens the level's message box.</summary>
    public static void SetMessageBox(LevelCompletePopupBehaviour popup, MessageBoxBehaviour box)
    {
        // Both screens get the same box; before Build has filled single and multi there is nothing
        // here to set it on.
        popup.single.messageBox = box;
        popup.multi.messageBox = box;
    }

    /// <summary>
    /// Positions are offsets from the window's middle, with larger y higher up. The three result
    /// rows come from one table; the marks, medal and star are placed by hand to match it.
    /// </summary>
    private static SingleLevelCompleteBehaviour Single(Transform parent, UiLayer layer)
    {
        var window = UiBuilder.Window(parent, "Single", new Vector2(1100, 860));
        var screen = window.SceneObject.AddComponent<SingleLevelCompleteBehaviour>();
        Title(window.Transform, 330, screen);
        (string Name, string Caption, string Icon, float Y)[] rows =
        [
            ("Diamonds", "Diamonds", ItemIcons.Diamond, 190),
            ("Deaths", "Deaths", ItemIcons.Heart, 80),
            ("Time", "Time", ItemIcons.Clock, -30),
        ];
        // Filled in the order of rows: 0 diamonds, 1 deaths, 2 time. The assignment after the loop
        // relies on that order, so reordering the rows means reordering it too.
        var labels = new UiText[3];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, icon, y) = rows[i];
            UiBuilder.Image(window.Transform, name + "Icon", icon, UiBuilder.Centre, new Vector2(-400, y));
            var text = UiBuilder.Text(window.Transform, name + "Caption", UiBuilder.Centre, new Vector2(0f, 0.5f), new Vector2(-350, y), new Vector2(300, 80), 44, TextAlign.Left);
            text.Text = caption;
            text.Color = _caption;
            labels[i] = UiBuilder.Text(window.Transform, name, UiBuilder.Centre, new Vector2(1f, 0.5f), new Vector2(230, y), new Vector2(300, 80), 56, TextAlign.Right, bold: true);
        }
        (screen.labelDiamonds, screen.labelDeaths, screen.labelTime) = (labels[0], labels[1], labels[2]);
        // The marks repeat the y of their rows (190 and 80), so a row that moves has to take its
        // mark along. Time has no mark; the medal uses that end of its row.
        screen.checkDiamonds = Mark(window.Transform, "CheckDiamonds", new Vector2(330, 190));
        screen.checkDeaths = Mark(window.Transform, "CheckDeaths", new Vector2(330, 80));
        screen.levelStar = Star(window.Transform, "Star", new Vector2(0, -170));
        // On the time row, at y -30: 260 wide around x 390 spans 260 to 520, right of the time
        // value and inside the window's half width of 550.
        MedalLabels(window.Transform, screen, new Vector2(390, -30), 260);
        screen.labelRank = Rank(window.Transform, new Vector2(320, -170));
        screen.buttonRaceBest = RaceBest(window.Transform, screen, new Vector2(-320, -170));
        Buttons(window.Transform, screen, layer, -330);
        return screen;
    }

    /// <summary>
    /// Mirrors the result into two columns around x = -ColumnX for the player and x = ColumnX for
    /// the ghost. Offsets added to either are the same, which keeps the columns alike when ColumnX
    /// changes.
    /// </summary>
    private static MultiLevelCompleteBehaviour Multi(Transform parent, UiLayer layer)
    {
        var window = UiBuilder.Window(parent, "Multi", new Vector2(1500, 980));
        var screen = window.SceneObject.AddComponent<MultiLevelCompleteBehaviour>();
        Title(window.Transform, 390, screen);
        var you = UiBuilder.Label(window.Transform, "PlayerName", new Vector2(-ColumnX, 255), new Vector2(560, 80), 56, "You", bold: true);
        you.Color = Color.White;
        var ghost = UiBuilder.Label(window.Transform, "OpponentName", new Vector2(ColumnX, 255), new Vector2(560, 80), 56, "Ghost", bold: true);
        ghost.Color = _ghostName;
        screen.labelPlayerName = you;
        screen.labelOppName = ghost;
        (string Name, string Icon, float Y)[] rows = [("Diamonds", ItemIcons.Diamond, 150), ("Deaths", ItemIcons.Heart, 50), ("Time", ItemIcons.Clock, -50)];
        // Both arrays share the index of rows, and the two assignments after the loop depend on
        // it.
        var mine = new UiText[3];
        var theirs = new UiText[3];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, icon, y) = rows[i];
            // One icon in the middle serves both columns.
            UiBuilder.Image(window.Transform, name + "Icon", icon, UiBuilder.Centre, new Vector2(0, y));
            // The player's values go to x -330 + 140 = -190, the ghost's to 330 + 140 = 470.
            mine[i] = UiBuilder.Text(window.Transform, name, UiBuilder.Centre, new Vector2(1f, 0.5f), new Vector2(-ColumnX + 140, y), new Vector2(320, 80), 54, TextAlign.Right, bold: true);
            theirs[i] = UiBuilder.Text(window.Transform, "Opp" + name, UiBuilder.Centre, new Vector2(1f, 0.5f), new Vector2(ColumnX + 140, y), new Vector2(320, 80), 54, TextAlign.Right, bold: true);
            theirs[i].Color = _ghostName;
        }
        (screen.labelDiamonds, screen.labelDeaths, screen.labelTime) = (mine[0], mine[1], mine[2]);
        (screen.labelOppDiamonds, screen.labelOppDeaths, screen.labelOppTime) = (theirs[0], theirs[1], theirs[2]);
        // Marks sit 70 right of the values' x (210 against 140), at x -120 and 540, and repeat the
        // y of the diamonds and deaths rows.
        screen.checkDiamonds = Mark(window.Transform, "CheckDiamonds", new Vector2(-ColumnX + 210, 150));
        screen.checkDeaths = Mark(window.Transform, "CheckDeaths", new Vector2(-ColumnX + 210, 50));
        screen.checkOppDiamonds = Mark(window.Transform, "CheckOppDiamonds", new Vector2(ColumnX + 210, 150));
        screen.checkOppDeaths = Mark(window.Transform, "CheckOppDeaths", new Vector2(ColumnX + 210, 50));
        screen.levelStar = Star(window.Transform, "Star", new Vector2(-ColumnX - 100, -220));
        screen.levelOppStar = Star(window.Transform, "OppStar", new Vector2(ColumnX - 100, -220));
        MedalLabels(window.Transform, screen, new Vector2(-ColumnX - 230, 255), 240);
        // The two anchors have no size and only mark a place in each column, right of its star.
        // The winner panel itself is built in the window's middle and handed to the screen
        // together with them.
        screen.playerWinnerAnchor = UiBuilder.Group(window.Transform, "PlayerWinnerAnchor", UiBuilder.Centre, UiBuilder.Centre, new Vector2(-ColumnX + 120, -220), Vector2.Zero);
        screen.oppWinnerAnchor = UiBuilder.Group(window.Transform, "OppWinnerAnchor", UiBuilder.Centre, UiBuilder.Centre, new Vector2(ColumnX + 120, -220), Vector2.Zero);
        var winner = UiBuilder.Panel(window.Transform, "Winner", UiBuilder.Centre, UiBuilder.Centre, Vector2.Zero, new Vector2(260, 84));
        winner.Color = Palette.Gold;
        // Half the panel's height of 84, which rounds its ends fully; change the two together.
        winner.CornerRadius = 42;
        var winnerText = UiBuilder.Label(winner.Transform, "Text", Vector2.Zero, Vector2.Zero, 46, "Winner!", bold: true);
        winnerText.Stretch();
        winnerText.Color = Palette.Navy;
        winner.SceneObject.AddComponent<PopInBehaviour>();
        screen.labelWinner = winner;
        screen.labelTie = UiBuilder.Label(window.Transform, "Tie", new Vector2(0, -220), new Vector2(200, 84), 52, "Tie", bold: true);
        screen.labelTie.Color = Palette.Gold;
        screen.labelSplits = UiBuilder.Label(window.Transform, "Splits", new Vector2(0, -102), new Vector2(1400, 46), 34);
        screen.labelSplits.Color = _ghostName;
        // The rest of the pack under the splits, each in its ghost's tint.
        screen.labelRivals = new UiText[Game.GameSession.MaxGhosts - 1];
        for (var i = 0; i < screen.labelRivals.Length; i++)
        {
            // Index 1 lands in the middle: three labels stand at x -470, 0 and 470, and a width of
            // 460 leaves 10 between them. The formula is centred for three only; a fourth would
            // stand at 940, outside the window's half width of 750.
            var at = new Vector2((i - 1) * 470f, -148);
            screen.labelRivals[i] = UiBuilder.Label(window.Transform, "Rival" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), at, new Vector2(460, 44), 32);
        }
        screen.labelRank = Rank(window.Transform, new Vector2(-360, -311));
        screen.buttonRaceBest = RaceBest(window.Transform, screen, new Vector2(360, -311));
        Buttons(window.Transform, screen, layer, -400);
        // Looks up the row by the name Buttons() gives it, so that call has to come first and the
        // name has to stay the same. Watch takes the spot of Next at the row's middle, so the two
        // cover each other when both are active.
        screen.buttonWatch = UiBuilder.Button(window.Transform.Find("Buttons")!, "Watch", "Watch", Vector2.Zero, _buttonSize, screen.OnClickWatch).SceneObject;
        return screen;
    }

    /// <summary>
    /// Puts the assisted label 62 below the title, centred like it: y 268 on the single screen and
    /// 328 on the multi screen. The screen receives its scene object, which it can switch on and
    /// off.
    /// </summary>
    private static void Title(Transform window, float y, SingleLevelCompleteBehaviour screen)
    {
        var title = UiBuilder.Label(window, "Title", new Vector2(0, y), new Vector2(1000, 110), 80, "Level complete!", bold: true);
        title.Color = Palette.Gold;
        // Beside the title's end, so nothing of the screen moves for it.
        var assisted = UiBuilder.Label(window, "Assisted", new Vector2(0, y - 62), new Vector2(400, 40), 32, "Assisted", bold: true);
        assisted.Color = Color.White.WithAlpha(0.8f);
        screen.labelAssisted = assisted.SceneObject;
    }

    private static UiText Rank(Transform window, Vector2 at)
    {
        var rank = UiBuilder.Label(window, "Rank", at, new Vector2(400, 56), 44, "", bold: true);
        rank.Color = Palette.Gold;
        return rank;
    }

    /// <summary>
    /// Starts inactive, so the button stays out of sight until something activates the returned
    /// object.
    /// </summary>
    private static SceneObject RaceBest(Transform window, SingleLevelCompleteBehaviour screen, Vector2 at)
    {
        var button = UiBuilder.Button(window, "RaceBest", "Race your best", at, new Vector2(320, 72), screen.OnClickRaceBest).SceneObject;
        button.SetActive(false);
        return button;
    }

    // The medal earned on the first line, "New best" under it; both popping in.
    private static void MedalLabels(Transform window, SingleLevelCompleteBehaviour screen, Vector2 at, float width)
    {
        // The second line is 46 lower: on the single screen the medal is at y -30 and "New best!"
        // at -76. The medal gets no text here, while the other line has its fixed text from the
        // start.
        screen.labelMedal = UiBuilder.Label(window, "Medal", at, new Vector2(width, 56), 40, bold: true);
        screen.labelNewBest = UiBuilder.Label(window, "NewBest", at - new Vector2(0, 46), new Vector2(width, 40), 30, "New best!");
        screen.labelNewBest.Color = Color.White;
        foreach (var label in new[] { screen.labelMedal, screen.labelNewBest })
        {
            Popping(label);
            // Both lines start hidden and have to be activated separately.
            label.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Tick and cross lie on the same spot in one group, so a goal takes up one place whichever of
    /// them shows.
    /// </summary>
    private static GoalCheckBehaviour Mark(Transform window, string name, Vector2 at)
    {
        var group = UiBuilder.Group(window, name, UiBuilder.Centre, UiBuilder.Centre, at, new Vector2(ItemIcons.MarkSize, ItemIcons.MarkSize));
        var check = group.SceneObject.AddComponent<GoalCheckBehaviour>();
        check.success = Popping(UiBuilder.Image(group.Transform, "Tick", ItemIcons.Tick, UiBuilder.Centre, Vector2.Zero));
        check.fail = Popping(UiBuilder.Image(group.Transform, "Cross", ItemIcons.Cross, UiBuilder.Centre, Vector2.Zero));
        // Comes after success and fail are set, so the check already holds both objects when it is
        // reset.
        check.Reset();
        return check;
    }

    /// <summary>
    /// The star starts inactive, so a level finished without it needs no further step to hide it.
    /// </summary>
    private static SceneObject Star(Transform window, string name, Vector2 at)
    {
        var star = Popping(UiBuilder.Image(window, name, ItemIcons.Star, UiBuilder.Centre, at));
        star.SetActive(false);
        return star;
    }

    /// <summary>
    /// Returns the scene object so that callers can add the pop-in and store the result in one
    /// expression.
    /// </summary>
    private static SceneObject Popping(UiElement element)
    {
        element.SceneObject.AddComponent<PopInBehaviour>();
        return element.SceneObject;
    }

    /// <summary>
    /// Centres at -370, 0 and 370 with 340 wide buttons span -540 to 540, just inside the row's
    /// 1100.
    /// </summary>
    private static void Buttons(Transform window, SingleLevelCompleteBehaviour screen, UiLayer layer, float y)
    {
        var row = UiBuilder.Group(window, "Buttons", UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, y), new Vector2(1100, 110)).Transform;
        screen.buttonRestart = UiBuilder.Button(row, "Restart", "Restart", new Vector2(-370, 0), _buttonSize, screen.OnClickRestart).SceneObject;
        // Kept as a button because the layer's first selection needs it, while the screen's field
        // takes its scene object. The OnShown callback below captures it, so each screen points
        // the shared layer at its own Next.
        var next = UiBuilder.Button(row, "Next", "Next", new Vector2(0, 0), _buttonSize, screen.OnClickNextLevel, primary: true);
        screen.buttonNext = next.SceneObject;
        screen.buttonShare = UiBuilder.Button(row, "Share", "Share", new Vector2(370, 0), _buttonSize, screen.OnClickShare).SceneObject;
        // Both screens share the panel's layer; the one shown offers its Next first.
        screen.OnShown = () => layer.FirstSelected = next;
    }
}
