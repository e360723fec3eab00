using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.Skins;

/// <summary>Builds the skins popup and the small stages that show the player's figure elsewhere.</summary>
public static class SkinsLayout
{
    /// <summary>Size of the carousel's stage, canvas units.</summary>
    private static readonly Vector2 _stage = new(1300, 600);

    /// <summary>
    /// The hidden skins popup under <paramref name="parent"/>; <paramref name="close"/> is what
    /// closing it does, <paramref name="back"/> what back does (closing, when not given). Left and
    /// right (arrows, d-pad) turn the carousel.
    /// </summary>
    public static SceneObject Build(Transform parent, Action close, Action? back = null)
    {
        var (root, layer) = UiBuilder.Layer(parent, "SkinsPopup");
        var window = UiBuilder.Window(root.Transform, "Window", new Vector2(1400, 940));
        var popup = root.SceneObject.AddComponent<SkinsPopupBehaviour>();
        popup.actionClose = close;
        layer.OnCancel = back ?? popup.OnClickClose;
        var title = UiBuilder.Label(window.Transform, "Title", new Vector2(0, 390), new Vector2(1000, 110), 76, "Skins", bold: true);
        title.Color = Palette.Gold;

        var stage = Stage(window.Transform, "Carousel", new Vector2(0, 50), _stage);
        // The figures stand on the carousel's floor, their middles level with the stage's.
        var container = Parts.Child(stage.Transform, "Container", new Vector3(0, -0.5f * 4f * SkinPreviewBehaviour.Scale, 0));
        popup.skinsContainer = container;
        popup.skinPreviewProto = Resources.LoadTemplate(SkinPreviewBehaviour.TemplatePath)!;

        var arrow = new Vector2(120, 120);
        UiBuilder.Button(window.Transform, "Left", "\u2190", new Vector2(-590, 50), arrow, popup.OnClickLeft).Navigable = false;
        UiBuilder.Button(window.Transform, "Right", "\u2192", new Vector2(590, 50), arrow, popup.OnClickRight).Navigable = false;
        // The skin's name is the carousel's row: left and right (arrows, d-pad) turn it, pressing it uses the skin.
        var row = UiBuilder.Button(window.Transform, "SkinName", "", new Vector2(0, -275), new Vector2(560, 100), popup.OnClickUse);
        row.Normal = Palette.Navy.Lerp(Color.White, 0.08f);
        row.OnMove = direction =>
        {
            if (direction is UiDirection.Left or UiDirection.Right)
            {
                (direction == UiDirection.Left ? (Action)popup.OnClickLeft : popup.OnClickRight)();
                return true;
            }
            return false;
        };
        popup.labelSkinName = UiBuilder.Caption(row);
        popup.labelSkinName.FontSize = 56;
        var size = new Vector2(340, UiBuilder.ButtonHeight);
        UiBuilder.Button(window.Transform, "Use", "Use", new Vector2(-190, -395), size, popup.OnClickUse, primary: true);
        UiBuilder.Button(window.Transform, "Close", "Close", new Vector2(190, -395), size, popup.OnClickClose);
        layer.FirstSelected = row;
        layer.Wrap = true;
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>A small stage showing one preview figure, standing in its middle.</summary>
    public static SkinPreviewBehaviour Figure(Transform parent, string name, Vector2 position, float height = 360f)
    {
        var stage = Stage(parent, name, position, new Vector2(height * 0.9f, height));
        var at = Parts.Child(stage.Transform, "Stand", new Vector3(0, -0.5f * 4f * SkinPreviewBehaviour.Scale, 0)).Transform;
        var figure = Resources.LoadTemplate(SkinPreviewBehaviour.TemplatePath)!.Build();
        figure.Transform.SetParent(at, keepWorld: false);
        return figure.GetComponent<SkinPreviewBehaviour>()!;
    }

    private static UiModelView Stage(Transform parent, string name, Vector2 position, Vector2 size) =>
        UiBuilder.Place(UiBuilder.Child(parent, name).AddComponent<UiModelView>(), UiBuilder.Centre, UiBuilder.Centre, position, size);
}
