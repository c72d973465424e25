/*
 * Checks how BundlePathRule derives the name of an Android package from a resource path, the
 * engine version and the store settings. Some forms take the version as arguments, while others
 * read the static pair in GameGlobal, so tests that use those set the pair first and run in one
 * collection.
 */
using Engine;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class BundlePathRuleTests
{
    /// <summary>
    /// The path is cut at its last dot, even if that dot is in a folder name, as a.b/model shows.
    /// From 4.0 on, the integer supplies the version part, so 4.0 with 6 gives 6x; at 3.5 there is
    /// none.
    /// </summary>
    [Theory]
    [InlineData("pages/p1/model.zupfbx", 5.0f, 5, "pages/p1/model5x_android.unity3d")]
    [InlineData("pages/p1/model.zupfbx", 4.0f, 6, "pages/p1/model6x_android.unity3d")]
    [InlineData("pages/p1/model.zupfbx", 3.5f, 5, "pages/p1/model_android.unity3d")]
    [InlineData("/b1/lion.v2.zupfbx", 5.0f, 5, "/b1/lion.v25x_android.unity3d")]
    [InlineData("a.b/model", 5.0f, 5, "a5x_android.unity3d")]
    [InlineData("model", 5.0f, 5, "model5x_android.unity3d")]
    public void The_package_name_of_a_resource_path(string path, float value, int integer, string expected)
        => Assert.Equal(expected, BundlePathRule.ModelPackagePath(path, value, integer));

    [Fact]
    public void With_the_registry_pair_the_three_forms_agree()
    {
        using var sim = new Simulation();
        GameGlobal.unityVersionValue = 5.0f;
        GameGlobal.unityVersionInt = 5;
        const string path = "pages/p1/model.zupfbx";
        Assert.Equal(BundlePathRule.ModelPackagePath(path), BundlePathRule.Versioned(path, 5));
        Assert.Equal(BundlePathRule.ModelPackagePath(path), BundlePathRule.WithFixedSuffix(path));
    }

    /// <summary>
    /// Type 2 joins root and store path, adds _0 and uses a fixed file name; type 1 ignores both
    /// and follows the resource path. A store path that climbs up or starts at the root, or an
    /// empty root, gives null and a logged error.
    /// </summary>
    [Theory]
    [InlineData("2", "/store", "s1", "/store/s1_0/customModel5x_android.unity3d")]
    [InlineData("2", "/store", "a/b", "/store/a/b_0/customModel5x_android.unity3d")]
    [InlineData("1", "/store", "s1", "/b1/m5x_android.unity3d")]
    [InlineData("2", "/store", "../x", null)]
    [InlineData("2", "/store", "/etc", null)]
    [InlineData("2", "", "s1", null)]
    public void The_store_type_2_path(string type, string root, string storePath, string? expected)
    {
        using var sim = new Simulation();
        GameGlobal.unityVersionValue = 5.0f;
        GameGlobal.unityVersionInt = 5;
        Assert.Equal(expected, BundlePathRule.ForModel("/b1/m.zupfbx", type, root, storePath));
        if (expected is null) Assert.NotEmpty(sim.Log.Errors);
    }

    /// <summary>
    /// The folder is used as given, without the _0 that the store path gets.
    /// </summary>
    [Fact]
    public void A_preview_folder_holds_the_custom_model()
        => Assert.Equal("/p/preview_model/x/customModel5x_android.unity3d", BundlePathRule.PreviewPackagePath("/p/preview_model/x"));
}
