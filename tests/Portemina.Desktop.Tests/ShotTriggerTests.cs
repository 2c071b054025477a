using Portemina.Desktop;
using Portemina.Runtime;

namespace Portemina.Desktop.Tests;

public class ShotTriggerTests
{
    [Fact]
    public void A_shot_waits_for_its_scene_or_its_named_object_to_have_been_shown_for_its_frames()
    {
        var folder = Path.Combine(Path.GetTempPath(), "portemina-trigger-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var world = new GameWorld(new HeadlessHost(folder, "en_US"), 1);
            SceneObject banner;
            using (world.MakeCurrent()) banner = new SceneObject(world, "reconnecting");
            banner.SetActive(false);
            var trigger = SceneShotTrigger.Parse("reconnecting@3", _ => { });
            Assert.False(trigger.Due(world));
            banner.SetActive(true);
            Assert.Equal(new[] { false, false, true }, new[] { trigger.Due(world), trigger.Due(world), trigger.Due(world) });
            banner.SetActive(false);
            Assert.False(trigger.Due(world)); // hidden again, the count starts over
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
