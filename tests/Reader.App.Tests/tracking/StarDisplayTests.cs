/*
 * Checks a star rating display made of an image and a caption. Build puts the component on the
 * image's object, hands it two sets of four pictures and steps the simulation once, so the tests
 * can call the level and toggle methods directly. One test covers the picture chosen for each
 * level, one the toggle with its captions, and one the component on an object that has no image.
 */
using Engine;
using Fixtures;
using Platform.Widgets;
using Reader;

namespace Tests.tracking;

[Collection("Simulation")]
public sealed class StarDisplayTests
{
    private static (NftStartValueCrlNGUI Stars, UITexture Image, UILabel Text, Texture2D[] En) Build(Simulation sim)
    {
        NftStartValueCrlNGUI stars = null!;
        UITexture image = null!;
        UILabel text = null!;
        // The two sets hold separate textures, so the Assert.Same check on an element of en fails
        // if a picture of the other set is shown.
        var cn = Enumerable.Range(0, 4).Select(_ => new Texture2D(2, 2)).ToArray();
        var en = Enumerable.Range(0, 4).Select(_ => new Texture2D(4, 4)).ToArray();
        sim.Load(() =>
        {
            var root = WidgetFixtures.Root();
            image = WidgetFixtures.Widget<UITexture>(root.Transform, "Stars", 0f, 0f);
            stars = image.SceneObject.Add<NftStartValueCrlNGUI>();
            text = WidgetFixtures.Widget<UILabel>(root.Transform, "StarToggleText", 0f, -200f);
            stars.m_Text = text;
            stars.recEffect = [.. cn];
            stars.recEffect_En = [.. en];
        });
        sim.Step();
        return (stars, image, text, en);
    }

    [Fact]
    public void The_English_stars_replace_the_others_and_each_level_shows_its_picture()
    {
        using var sim = new Simulation();
        var (stars, image, _, en) = Build(sim);
        Action[] levels = [stars.RecognitionZeroStart, stars.RecognitionOneStart, stars.RecognitionTwoStart, stars.RecognitionThreeStart];
        for (int i = 0; i < 4; i++)
        {
            levels[i]();
            Assert.Same(en[i], image.MainTexture);
        }
    }

    [Fact]
    public void The_toggle_shows_the_stars_then_hides_them_with_its_texts()
    {
        using var sim = new Simulation();
        var (stars, image, text, _) = Build(sim);
        // Starting from the hidden state makes the first StarControl show the stars and the second
        // hide them. The caption names what the next press will do, so it offers hiding while the
        // image is on.
        stars.DisableStar();
        stars.StarControl();
        Assert.True(image.Enabled);
        Assert.Equal("隐藏识别度", text.Text);
        stars.StarControl();
        Assert.False(image.Enabled);
        Assert.Equal("显示识别度", text.Text);
        Assert.False(stars.isVisible);
    }

    [Fact]
    public void Without_an_image_widget_a_level_is_a_logged_error()
    {
        using var sim = new Simulation();
        NftStartValueCrlNGUI stars = null!;
        sim.Load(() => stars = new SceneObject("Bare").Add<NftStartValueCrlNGUI>());
        sim.Step();
        stars.RecognitionTwoStart();
        stars.StarControl();
        // The level call and the toggle both run without an image, yet together they may log just
        // one error.
        Assert.Single(sim.Errors);
    }
}
