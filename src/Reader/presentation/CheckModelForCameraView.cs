using Engine;

namespace Reader;

/// <summary>
/// One process-wide flag of whether the shown model's own renderer is on screen: the last model carrying
/// the component whose visibility changed sets it. The gesture controller adds it to every model it controls.
/// </summary>
public class CheckModelForCameraView : Behaviour, IVisibilityListener
{
    public static bool isRendering = true;

    [StaticReset]
    private static void ResetStatics() => isRendering = true;

    protected override void OnCreated()
    {
        if (Get<Renderer>() is null) SceneObject.Add<MeshRenderer>();
    }

    public void OnBecameVisible() => isRendering = true;

    public void OnBecameInvisible() => isRendering = false;
}
