using Portemina.Game.Presentation;
using Portemina.Game.Story;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>
/// The movie gallery: pages 1600 units apart on a strip (section 1, section 2, the endings), one thumbnail
/// button per movie over its locked placeholder, the completion text, the page arrows and the way home.
/// </summary>
public static class MovieGalleryScene
{
    /// <summary>Slot j's page and its place on the page.</summary>
    public static (int page, float x, float y) SlotPlace(int j)
    {
        // The endings stand in one centred column: slot 13 at y 520, slot 14 at y 0.
        if (j >= 13) return (2, 0, 520 - (j - 13) * 520);
        int page = j < 7 ? 0 : 1, k = j < 7 ? j : j - 7;
        // Two columns filled row by row, with k counted from the page's first slot. Slot 8 has k =
        // 1, so it goes to page 1, right column, top row (265, 640); slot 6 is alone in the fourth
        // row of page 0 at (-265, -620).
        return (page, k % 2 == 0 ? -265 : 265, 640 - (k / 2) * 420);
    }

    [SceneBuilder(SceneNames.Movie, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "Canvas", 0);
        var gallery = new MovieSceneManager();
        gallery.Image_back = UiFactory.Panel(canvas, "Image_back", Color.white, raycastTarget: true);
        gallery.Image_back.sprite = world.Resources.LoadSprite("Images/Movie_Image/tovik_movie1");
        // the backgrounds carry the gallery's heading; the completion sits on its own plate below the slots
        var plate = new SceneObject(world, "CompletionPlate", canvas).Place(0, -935, 760, 110);
        plate.AddComponent(new Image { color = new Color(1f, 0.96f, 0.86f, 0.92f), cornerRadius = 55, raycastTarget = false });
        gallery.TextConpper = UiFactory.Label(plate, "TextConpper", "", 0, 0, 740, 100, 64, new Color(0.23f, 0.14f, 0.09f));

        var strip = new SceneObject(world, "Movies", canvas).Place(0, 0, 0, 0);
        gallery.Movies = strip;
        for (int j = 0; j < MovieSceneManager.Slots; j++)
        {
            var (page, x, y) = SlotPlace(j);
            float px = page * MovieSceneManager.PageWidth + x;
            int number = j + 1;
            var off = new SceneObject(world, "buttonmovieoff" + j, strip).Place(px, y, 480, 360);
            off.AddComponent(new Image { color = new Color(0.1f, 0.08f, 0.12f, 0.8f), raycastTarget = false });
            UiFactory.Image(off, "Lock", "Images/UI/lock", 0, 30, 120, 140);
            UiFactory.Label(off, "Number", "No." + number + "  ？？？", 0, -135, 470, 70, 44, new Color(0.8f, 0.8f, 0.85f));
            gallery.buttonmovieoff[j] = off;

            var on = UiFactory.Button(strip, "buttonmovieon" + j, null, px, y + 30, 480, 270, MovieTitles.Thumbnail(number));
            // as wide as the thumbnail, clear of the page arrows; a longer title takes two lines
            UiFactory.Label(on.gameObject, "Title", MovieTitles.Title(number), 0, -196, 470, 126, 38, new Color(0.23f, 0.14f, 0.09f));
            on.onClick.AddListener(Handler(gallery, j));
            on.gameObject.SetActive(false);
            gallery.buttonmovieon[j] = on.gameObject;
        }

        var left = UiFactory.Button(canvas, "Scrollleft", null, -566, 0, 110, 180, "Images/UI/arrow_left");
        left.onClick.AddListener(gallery.ScrollLeft);
        left.gameObject.SetActive(false);
        gallery.Scrollleft = left.gameObject;
        var right = UiFactory.Button(canvas, "Scrollright", null, 566, 0, 110, 180, "Images/UI/arrow_right");
        right.onClick.AddListener(gallery.ScrollRight);
        right.gameObject.SetActive(false);
        gallery.Scrollright = right.gameObject;

        var congratu = UiFactory.Label(canvas, "Textcongratu", GameText.Get("gallery.congratulations"),
            0, -1030, 1100, 90, 56, new Color(0.23f, 0.14f, 0.09f));
        congratu.gameObject.SetActive(false);
        gallery.Textcongratu = congratu.gameObject;

        var menu = canvas.AddComponent(new MainMenu());
        var home = UiFactory.Button(canvas, "HomeButton", null, 0, -1150, 360, 144, "Images/UI/button_back", key: "Escape");
        home.onClick.AddListener(() => menu.SceneButton_OnClick(SceneNames.Main));
        canvas.AddComponent(gallery);
    }

    /// <summary>
    /// Slots 1 to 12 pass on only what follows the prefix of the scene name, so "Story0Scene4"
    /// gives "4". The prefix must match the slot's range: Story0Scene up to 6, Story1Scene from 7
    /// to 12. Any slot after 13 plays the clear ending.
    /// </summary>
    static Action Handler(MovieSceneManager gallery, int slot) => slot switch
    {
        0 => gallery.OnMovieOP,
        <= 6 => () => gallery.OnMovie(MovieSceneManager.SlotScenes[slot]["Story0Scene".Length..]),
        <= 12 => () => gallery.OnMovie2(MovieSceneManager.SlotScenes[slot]["Story1Scene".Length..]),
        13 => gallery.OnMovieMIss,
        _ => gallery.OnMovieClear,
    };
}
