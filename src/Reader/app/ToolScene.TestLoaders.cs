namespace Reader;

// The package test loaders: hand loading of packages on a test scene. Never in a release scene, and not
// reachable from host messages (their object is on no allow-list).
public static partial class ToolScene
{
    public const string TestLoaderObjectName = "PackageTestLoaders";
    public const string CoursewareLoaderObjectName = "CoursewareTestLoader";

    private static void BuildTestLoaders(SceneBuild b)
    {
        b.Object(TestLoaderObjectName, typeof(QJ_TipTest), typeof(ModelTest2), typeof(ReadAssetBundle));
        b.Object(LessonBench.ObjectName, typeof(LessonBench));
        var courseware = b.Object(CoursewareLoaderObjectName, typeof(QJ_Courseware)).Get<QJ_Courseware>()!;
        if (b.Has(NewCourseWareControl.SceneObjectName) && b[NewCourseWareControl.SceneObjectName].Get<NewCourseWareControl>() is { } dispatcher)
        {
            courseware.actorPrefab = dispatcher.m_PrefabDatas[NewCourseWareControl.FourDEntry].actorPrefab;
            courseware.UIPrefab = dispatcher.m_PrefabDatas[NewCourseWareControl.FourDEntry].UIPrefab;
        }
    }
}
