using System.Collections;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>The result screens' sharing: a screenshot of the screen, or a packaged picture, with a text and the store-page link.</summary>
public static class ResultShare
{
    public const string ScreenshotFile = "image.png";

    /// <summary>
    /// Deletes "image.png" in the data folder, asks for a screenshot into it, waits frame by frame until it
    /// exists and then hands text, link and picture to the share sheet. It never blocks a frame; it ends with its
    /// screen.
    /// </summary>
    public static IEnumerator ScreenshotAndShare(Component owner, string text, Text? notice)
    {
        var world = owner.World;
        var path = Path.Combine(world.Host.PersistentDataPath, ScreenshotFile);
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException e) { world.Log($"Share: could not remove the old screenshot: {e.Message}"); }
        world.Host.CaptureScreenshot(path);
        while (!File.Exists(path)) yield return null;
        Hand(text, path, notice);
    }

    /// <summary>
    /// Reads a packaged picture from the streaming-assets folder, copies it into the cache folder and shares it.
    /// A picture that cannot be read is logged and nothing is shared.
    /// </summary>
    public static IEnumerator PackagedPictureAndShare(Component owner, string text, string pictureFile, Text? notice)
    {
        var world = owner.World;
        var source = Path.Combine(world.Host.StreamingAssetsPath, pictureFile);
        var read = ReadAsync(source);
        while (!read.IsCompleted) yield return null;
        if (read.Result is not { } bytes)
        {
            world.Log($"Share: the picture {source} could not be read");
            yield break;
        }
        var target = Path.Combine(world.Host.TemporaryCachePath, pictureFile);
        try
        {
            Directory.CreateDirectory(world.Host.TemporaryCachePath);
            File.WriteAllBytes(target, bytes);
        }
        catch (IOException e)
        {
            world.Log($"Share: the picture could not be written to {target}: {e.Message}");
            yield break;
        }
        Hand(text, target, notice);
    }

    static async Task<byte[]?> ReadAsync(string file)
    {
        try { return await File.ReadAllBytesAsync(file).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static void Hand(string text, string picture, Text? notice)
    {
        var share = GameContext.Current.Services.Share;
        share.Share(text, GameContext.Current.Services.Settings["StorePageUrl"], picture);
        if (notice != null && share.LastNotice != null) TimedNotice.Show(notice, share.LastNotice, 4f);
    }
}

/// <summary>A short line on screen that hides itself after a few seconds (real time).</summary>
public sealed class TimedNotice : Component
{
    float _left;

    public static void Show(Text label, string text, float seconds)
    {
        label.text = text;
        var n = label.GetComponent<TimedNotice>() ?? label.gameObject.AddComponent(new TimedNotice());
        n._left = seconds;
        label.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        _left -= World.Time.unscaledDeltaTime;
        if (_left <= 0) gameObject.SetActive(false);
    }
}
