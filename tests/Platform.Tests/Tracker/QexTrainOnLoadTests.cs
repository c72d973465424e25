/*
 * Checks when loading a page image makes the simulated tracking library train a model, which
 * depends on where the image came from and on World.TrainOnLoad. The tests share the base class's
 * fresh world and scratch folder: Capture turns a frame into a camera image, LoadFrame loads it,
 * and the outcome is read from World.TrainedOnLoad or from the model file beside the image.
 */
using Platform.Tracker;

namespace Platform.Tests.Tracker;

public sealed class QexTrainOnLoadTests : QexTestBase
{
    /// <summary>
    /// The base constructor runs first, so the world is reset and its folder set before the library
    /// starts.
    /// </summary>
    public QexTrainOnLoadTests() => Start();

    private string Capture(byte[] frame)
    {
        // The frame goes in before the save, which writes from it. The fixed name makes a second
        // capture overwrite the first.
        Step(frame);
        string path = Path.Combine(Dir, "1.jpg");
        Assert.True(qexpc.QEXThread_SaveCamImg(path, 80, 200, 320, 160));
        return path;
    }

    [Fact]
    public void A_photographed_page_is_trained_as_it_loads_and_found_from_its_model_once_the_image_is_gone()
    {
        string image = Capture(PatternFrame());
        Assert.True(qexpc.QEXThread_LoadFrame(0, image, "", -1, 1.0, false, false));

        string model = image + QexWorld.ModelSuffix;
        Assert.Equal([model], World.TrainedOnLoad);
        Assert.True(QexWorld.IsTrainedFrom(model, image));
        Assert.Equal((320, 160), (qexpc.QEXThread_GetMarkerSize(0).Width, qexpc.QEXThread_GetMarkerSize(0).Height));

        // With the image deleted and the loaded frames cleared, the model file is what the page
        // can still load from.
        File.Delete(image);
        World.ClearFrames();
        Assert.True(qexpc.QEXThread_LoadFrame(0, image, "", -1, 1.0, false, false));
        World.See(image, 0, 0, 5, -90, 0, 0);
        Step();
        Assert.True(Results.Vec[0].FoundFlag);
    }

    [Fact]
    public void A_new_photograph_under_the_same_name_is_trained_again_and_an_unchanged_one_is_not()
    {
        string image = Capture(PatternFrame());
        qexpc.QEXThread_LoadFrame(0, image, "", -1, 1.0, false, false);
        qexpc.QEXThread_LoadFrame(1, image, "", -1, 1.0, false, false);
        Assert.Single(World.TrainedOnLoad);

        // Puts different pixels under the same name, so the model on disk no longer matches and
        // the next load trains a second time.
        Capture(new byte[W * H * 4]);
        Assert.False(QexWorld.IsTrainedFrom(image + QexWorld.ModelSuffix, image));
        qexpc.QEXThread_LoadFrame(2, image, "", -1, 1.0, false, false);
        Assert.Equal(2, World.TrainedOnLoad.Count);
        Assert.True(QexWorld.IsTrainedFrom(image + QexWorld.ModelSuffix, image));
    }

    [Theory]
    [InlineData(QexTrainOnLoad.CameraImages, false)]
    [InlineData(QexTrainOnLoad.All, true)]
    [InlineData(QexTrainOnLoad.None, false)]
    public void Book_pages_are_trained_only_when_every_page_is_asked_for(QexTrainOnLoad mode, bool trained)
    {
        World.TrainOnLoad = mode;
        string page = Page("book.png");
        Assert.True(qexpc.QEXThread_LoadFrame(0, page, "", -1, 1.0, false, false));
        Assert.Equal(trained, File.Exists(page + QexWorld.ModelSuffix));
    }

    [Fact]
    public void With_training_off_a_photographed_page_writes_no_model()
    {
        World.TrainOnLoad = QexTrainOnLoad.None;
        string image = Capture(PatternFrame());
        Assert.True(qexpc.QEXThread_LoadFrame(0, image, "", -1, 1.0, false, false));
        Assert.False(File.Exists(image + QexWorld.ModelSuffix));
    }
}
