// Where the dispatcher and its players name the package loader without its namespace.
global using ZeRovuManager = ZeRovu.Manager.ZeRovuManager;
using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The package loader's hand-over for a dispatcher without its own <c>Init_AllAssets</c>: it only logs what arrived.
/// A dispatcher method of that name (fourteen values) takes precedence over this one.
/// </summary>
public static class CoursewareHandOver
{
    public static IEnumerator Init_AllAssets(this NewCourseWareControl dispatcher, params object?[] assets)
    {
        Log.Info($"courseware assets handed over: {assets.Length} values, {assets.Count(a => a is not null)} present", dispatcher.Name);
        yield break;
    }
}
