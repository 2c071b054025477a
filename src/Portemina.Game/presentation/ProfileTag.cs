using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// A small tag at the foot of every screen of a game that plays on a further profile of its data folder ("Profile 2"),
/// so two windows of one machine can be told apart.
/// </summary>
public static class ProfileTag
{
    public const string Name = "ProfileTag";

    public static void Show(GameWorld world, int profile)
    {
        var canvas = UiFactory.Canvas(world, Name, 1000);
        world.Scenes.DontDestroyOnLoad(canvas);
        var plate = new SceneObject(world, "ProfilePlate", canvas).Place(0, -1310, 300, 56);
        plate.AddComponent(new Image { color = new Color(0.12f, 0.09f, 0.08f, 0.72f), cornerRadius = 28, raycastTarget = false });
        var label = UiFactory.Label(plate, "ProfileText", GameText.Format("common.profile", ("n", profile)), 0, 0, 280, 52, 36, new Color(1f, 0.96f, 0.86f));
        label.resizeTextForBestFit = false;
        plate.AddComponent(new FitToText { label = label, padding = 24 });
    }
}
