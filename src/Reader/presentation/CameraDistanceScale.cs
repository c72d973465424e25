using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>Keeps an object the same size on screen: its scale grows with its distance from "Main Camera".</summary>
public class CameraDistanceScale : Behaviour
{
    public float scale = 1f;
    public Transform? MainCam;

    protected override void OnStarted() => MainCam = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;

    protected override void OnFrame() => Apply();

    protected override void OnAfterFrame() => Apply();

    private void Apply()
    {
        if (MainCam is null || !Exists(MainCam)) return;
        Transform.LocalScale = Vec3.one * (Vec3.Distance(Transform.Position, MainCam.Position) * scale * 0.01f);
    }
}
