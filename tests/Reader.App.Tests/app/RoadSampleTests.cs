/*
 * Takes the packaged road sample from its settings file to a model standing on the page. The bed
 * is built from the sample's settings and folder, the descriptor is loaded and page 0 found, and
 * only then is the cube loaded by path and looked for under the model anchor.
 */
using Fixtures;
using Reader;
using static Fixtures.LoaderFixtures;

namespace Tests.App;

[Collection("Simulation")]
public class RoadSampleTests
{
    [Fact]
    public void The_road_sample_shows_its_page_and_its_model_button_puts_the_packaged_cube_on_the_page()
    {
        var settings = ReaderSettings.Load(RepoFile("samples", "content", "settings.txt"));
        Assert.NotNull(settings);
        using var bed = ScanBed.CreateWithSettings(settings, root => CopyFolder(RepoFile("samples", "road"), root));
        // Pins the configured path that the load further down spells out by hand, so a changed
        // sample config fails here and not as a missing model.
        Assert.Contains("<path>/others/cube.zupfbx</path>", File.ReadAllText(bed.Root + "b1/others/config.xml"));

        bed.LoadBook(File.ReadAllText(bed.Root + "descriptor.json"));
        bed.PageFound(0);
        bed.Sim.Step(3);
        Assert.Equal(["modelbtnA", "audiobtnB"], bed.Buttons());

        // the model button's click path: content root + book + configured path, loaded by the page-model loader
        bed.RunLoader(bed.Presenter.LoadUThreeDModel(GameGlobal.appPath + GameGlobal.defaultResourcePath + "b1" + "/others/cube.zupfbx"));

        var cube = Assert.Single(ModelsNamed("Cube"));
        Assert.Same(bed.ModelAnchor.Transform, cube.Transform.Parent);
        Assert.Same(cube, bed.Game.customBookModelGameObject);
        Assert.Equal(0, bed.HostCalls("MsgIsShowModel"));
        Assert.Equal(0, bed.HostCalls("MsgMissingResources"));
    }
}
