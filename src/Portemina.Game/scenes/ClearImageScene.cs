using Portemina.Game.Presentation;
using Portemina.Game.Results;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The clear picture shown for three seconds after a story section's closing movie.</summary>
public static class ClearImageScene
{
    [SceneBuilder(SceneNames.ClearImage, FadeCodes.ClearPicture, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "ClearImageCanvas", 0);
        UiFactory.Panel(canvas, "Background", new Color(1f, 0.95f, 0.82f));
        UiFactory.Label(canvas, "ClearTitle", GameText.Get("clear.stage_clear"), 0, 1050, 1150, 220, 130, new Color(0.85f, 0.35f, 0.2f));
        // No sprite is set here; the manager receives this image as clearImage. Keeping the aspect
        // fits any picture inside 1000 by 1400 undistorted.
        var picture = UiFactory.Image(canvas, "ClearImage", null, 0, -60, 1000, 1400);
        picture.preserveAspect = true;

        var managerObj = new SceneObject(world, "ClearImageManager");
        var src = managerObj.AddComponent(new AudioSource());
        var (w1, w2, w3) = ResultWidgets.Voices(world, "win");
        managerObj.AddComponent(new ClearImageManager { clearImage = picture, clearSrc = src, win01 = w1, win02 = w2, win03 = w3 });
    }
}
