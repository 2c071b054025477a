using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>Sharing on the desktop: the text goes to the clipboard; text and picture are saved under &lt;data&gt;/shares/.</summary>
public sealed class DesktopShareSheet(IHost host) : IShareSheet
{
    public string? LastNotice { get; private set; }

    public void Share(string text, string? link, string? imageFile)
    {
        var full = link == null ? text : text + "\n" + link;
        host.SetClipboard(full);
        var dir = Path.Combine(host.PersistentDataPath, "shares");
        try
        {
            Directory.CreateDirectory(dir);
            var stamp = host.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            // each saved whole or not at all, so a crash never leaves an empty or cut share
            DurableFile.Replace(Path.Combine(dir, stamp + ".txt"), System.Text.Encoding.UTF8.GetBytes(full + "\n"));
            if (imageFile != null && File.Exists(imageFile))
                DurableFile.Replace(Path.Combine(dir, stamp + Path.GetExtension(imageFile)), File.ReadAllBytes(imageFile));
            LastNotice = $"Copied to the clipboard and saved in {dir}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastNotice = "Copied to the clipboard";
            host.Log($"Share: could not save under {dir}: {e.Message}");
        }
        host.LogDebug("Share: " + LastNotice);
    }
}
