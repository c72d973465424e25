/*
 * Checks that CommonHelper.TexToSprite keeps the given texture instance and spans all its pixels
 * from pivot (0, 0); the unequal sides, 64 and 32, would expose swapped dimensions.
 */
using Engine;
using Reader;

namespace Tests.App;

[Collection("Simulation")]
public class TexToSpriteTests
{
    [Fact]
    public void SpriteCoversTheWholeTextureWithItsPivotAtTheLowerLeft()
    {
        using var sim = new Simulation();
        var tex = new Texture2D(64, 32);
        var sprite = CommonHelper.TexToSprite(tex);
        Assert.Same(tex, sprite.Texture);
        Assert.Equal((0f, 0f, 64f, 32f), (sprite.Rect.x, sprite.Rect.y, sprite.Rect.width, sprite.Rect.height));
        Assert.Equal((0f, 0f), (sprite.Pivot.x, sprite.Pivot.y));
    }
}
