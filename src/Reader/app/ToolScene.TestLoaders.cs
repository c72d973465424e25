namespace Reader;

// The package test loaders: hand loading of packages on a test scene. Never in a release scene, and not
// reachable from host messages (their object is on no allow-list).
public static partial class ToolScene
{
    public const string TestLoaderObjectName = "PackageTestLoaders";

    private static void BuildTestLoaders(SceneBuild b)
    {
        b.Object(TestLoaderObjectName, typeof(QJ_TipTest), typeof(ModelTest2), typeof(ReadAssetBundle));
        b.Object(LessonBench.ObjectName, typeof(LessonBench));
    }
}
