using Portemina.Desktop;

namespace Portemina.Desktop.Tests;

public class TextureCacheTests
{
    [Theory]
    [InlineData(1242, 2688, 1242, 2688, 0)] // drawn at full size
    [InlineData(1242, 2688, 426, 921, 1)] // a window a third of the phone's screen: half the pixels each way still cover it
    [InlineData(1242, 2688, 621, 1344, 1)] // exactly half
    [InlineData(1242, 2688, 622, 1344, 0)] // a pixel more than half: the full picture
    [InlineData(520, 190, 100, 80, 1)] // the tighter side decides
    [InlineData(520, 190, 2000, 900, 0)] // drawn bigger than it is
    [InlineData(1000, 1000, 1, 1, 4)] // at most four halvings
    [InlineData(1000, 1000, 0, 0, 4)] // not drawn at all
    [InlineData(1000, 1000, -200, 200, 2)] // a mirrored drawing counts its size
    public void A_picture_keeps_the_coarsest_halving_that_still_covers_its_drawn_size(int width, int height, float drawnWidth, float drawnHeight, int halvings) =>
        Assert.Equal(halvings, TextureCache.HalvingsFor(width, height, drawnWidth, drawnHeight));
}
