/*
 * Pins down small presentation helpers by their numbers. The aspect, camera and IsAny tests are
 * plain calls with no world behind them, while the fade test needs a running game because the fade
 * advances frame by frame.
 */
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Presentation;

public class SmallComponentTests
{
    [Fact]
    public void Stable_aspect_adds_side_bars_on_a_wide_screen()
    {
        // The visible width is the phone shape over the window shape: (1242/2688) / (1080/1920) =
        // 0.821. The remaining 0.179 is split into two bars, which puts x at 0.089.
        var (size, vp) = StableAspect.Compute(1080, 1920);
        Assert.Equal(6.72f, size, 3);
        Assert.Equal(0.089f, vp.x, 3);
        Assert.Equal(0.821f, vp.w, 3);
        Assert.Equal(1f, vp.h);
    }

    [Fact]
    public void Stable_aspect_keeps_the_full_screen_on_a_narrow_one()
    {
        var (size, vp) = StableAspect.Compute(1125, 2436);
        // 1125/2436 is slightly narrower than 1242/2688, so the size grows from 6.72 to 6.723 to
        // keep the full width in view.
        Assert.Equal(6.723f, size, 3);
        Assert.Equal((0f, 0f, 1f, 1f), vp);
    }

    [Fact]
    public void Camera_divides_by_the_screen_shape_against_its_design() =>
        Assert.Equal(1.027f, camera.Divisor(1080, 1920), 3);

    [Theory]
    [InlineData("suit", true)]
    [InlineData("Suit", false)]
    [InlineData("tights", false)]
    public void IsAny_compares_exactly(string name, bool expected) =>
        Assert.Equal(expected, name.IsAny("doctor", "swat", "suit"));

    [Fact]
    public void IsAny_of_nothing_is_false() => Assert.False("suit".IsAny());
}

public class ImageFadeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_image_fade_takes_fifty_frames(bool fadeIn)
    {
        using var t = new Portemina.Game.Tests.Support.TempGame("MainScene");
        var fade = t.Do(() =>
        {
            var canvas = new SceneObject(t.World, "C");
            canvas.AddComponent(new Canvas());
            // The image starts at the end it fades away from: fading in begins opaque and ends
            // with the image disabled, fading out begins transparent.
            var img = new SceneObject(t.World, "I", canvas).AddComponent(new Image { color = new Color(1, 1, 1, fadeIn ? 1 : 0) });
            return img.gameObject.AddComponent(new Portemina.Game.Presentation.FedeController { isFadeIn = fadeIn, isFadeOut = !fadeIn });
        });
        // Stopping at 49 and then stepping once pins the length from both sides; the component
        // clears its own flag on frame 50.
        t.Game.StepFrames(49);
        Assert.True(fadeIn ? fade.isFadeIn : fade.isFadeOut);
        t.Game.Step();
        Assert.False(fadeIn ? fade.isFadeIn : fade.isFadeOut);
        if (fadeIn) Assert.False(fade.fadeImage!.enabled);
    }
}
