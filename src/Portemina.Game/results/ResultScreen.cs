using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>
/// What the game-over and endless result screens share: the screenshot they share with a text, the store's review
/// page, the count of result screens seen (kept under <see cref="countSceneKey"/>), and their buttons' pictures.
/// </summary>
public abstract class ResultScreen : Component
{
    public string countSceneKey = "countScene";
    public int count;
    Routine? _share;

    /// <summary>A store-review prompt would go here; the desktop has none.</summary>
    public void ShowReview() { }

    public void OnbuttonShowReview() => World.Host.OpenUrl(GameContext.Current.Services.Settings["StorePageUrl"]);

    public void OnCount()
    {
        count++;
        Save();
    }

    public void Save()
    {
        Prefs.SetInt(countSceneKey, count);
        Prefs.Save();
    }

    /// <summary>Shares a screenshot of the screen with <paramref name="text"/>; a share asked for again starts over.</summary>
    protected void ShareScreenshot(string text, Text? notice)
    {
        StopCoroutine(_share);
        _share = StartCoroutine(ResultShare.ScreenshotAndShare(this, text, notice));
    }

    protected void SetPicture(Image? image, string path)
    {
        if (image != null) image.sprite = World.Resources.LoadSprite(path);
    }
}
