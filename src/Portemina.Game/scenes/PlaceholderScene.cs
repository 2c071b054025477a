/*
 * Builds the fallback screen that SceneRegistry registers for each name in SceneNames.All that no
 * marked builder claims, so loading such a scene still gives a page with a Home button leading to
 * MainScene.
 */
using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>A screen still to come: it shows its name and a way home.</summary>
public static class PlaceholderScene
{
    public static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "Canvas", 0);
        UiFactory.Panel(canvas, "Background", new Color(0.98f, 0.94f, 0.86f));
        UiFactory.Label(canvas, "SceneName", scene.name, 0, 300, 1100, 200, 90, new Color(0.25f, 0.2f, 0.2f));
        UiFactory.Label(canvas, "Notice", "Coming soon", 0, 120, 1100, 120, 60, new Color(0.45f, 0.4f, 0.4f));
        var home = UiFactory.Button(canvas, "HomeButton", "Home", 0, -300, 600, 180);
        home.onClick.AddListener(() => SceneManager.LoadScene(SceneNames.Main));
    }
}
