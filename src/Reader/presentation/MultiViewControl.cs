using System.Globalization;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>What one preset viewpoint hides while it is active.</summary>
[Serializable]
public class MultiViewSettings
{
    public SceneObject?[] ignoreGameObjects = [];
}

/// <summary>
/// Content record on a model's root: its preset viewpoints (viewpoint n is entry n - 1; only its world position
/// counts) and, per viewpoint, the objects moved out of sight while it is active (the list may be shorter).
/// </summary>
public class SetMultiViewGameobjects : Behaviour
{
    public SceneObject?[] multiViewGameObjects = [];
    public MultiViewSettings?[] multiViewSettings = [];
}

/// <summary>
/// Preset viewpoints of a free-view model. The host is told how many there are; choosing viewpoint n puts the
/// gyroscope camera rig at it (following it each frame) with touch gestures off, so only the gyroscope turns the
/// view; choosing 0 brings back the normal view of the model in front of the camera.
/// </summary>
public class MultiViewControl : Behaviour
{
    /// <summary>The layer the main camera does not draw while a viewpoint is active.</summary>
    public const int HiddenLayer = 10;

    /// <summary>How fast the rig closes on its viewpoint: this × frame time of the remaining way each frame.</summary>
    public const float FollowRate = 10f;

    /// <summary>Where the rig stands in the normal view.</summary>
    public static readonly Vec3 NormalRigPosition = new(0f, 25f, 0f);

    public SetMultiViewGameobjects? m_setmultiviewgameobjects;
    public SceneObject?[] multiViewGameObjects = [];
    public int multiViewObjectsCount;
    public int multiViewSettingsCount;
    public int multiViewIndex;
    public bool isUpdateCameraPos;
    public SceneObject? camGrandparentObject;
    public GyroGameUpdate? m_gyrogameupdate;

    /// <summary>Reads the model's viewpoints and tells the host their number (nothing without any).</summary>
    public void ReadMultiViewObjectsCount()
    {
        var cam = Camera.Main;
        m_gyrogameupdate = cam ? cam!.Get<GyroGameUpdate>() : null;
        m_setmultiviewgameobjects = Get<SetMultiViewGameobjects>();
        camGrandparentObject = SceneObject.Find(GyroGameUpdate.CamGrandparentName);
        if (m_setmultiviewgameobjects is not { multiViewGameObjects.Length: > 0 } record) return;
        multiViewGameObjects = record.multiViewGameObjects;
        multiViewObjectsCount = multiViewGameObjects.Length;
        multiViewSettingsCount = record.multiViewSettings?.Length ?? 0;
        GameInteraction.MsgShowMultiViewButton(multiViewObjectsCount);
    }

    /// <summary>
    /// Chooses a viewpoint: "0" the normal view, "1" to the count the host was told. Any other text is refused
    /// (logged) and changes nothing.
    /// </summary>
    public void SwitchAndUpdateCameraPosition(string index)
    {
        if (!int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0 || n > multiViewObjectsCount)
        {
            Log.Error($"SwitchAndUpdateCameraPosition: \"{index}\" is not a viewpoint (0 to {multiViewObjectsCount})", Name);
            return;
        }
        if (multiViewIndex != 0) SetLayer(SettingsOf(multiViewIndex), 0);
        if (n == 0)
        {
            multiViewIndex = 0;
            isUpdateCameraPos = false;
            BackToNormalView();
            return;
        }
        if (Get<GestureControlForARGyro>() is { } gestures) DestroyNow(gestures);
        Get<FourDExperienceModelControl>()?.StopUpdateModelTransformPos();
        multiViewIndex = n;
        SetLayer(SettingsOf(n), HiddenLayer);
        if (Rig() is { } rig && multiViewGameObjects[n - 1] is { } view && view) rig.Transform.Position = view.Transform.Position;
        isUpdateCameraPos = true;
    }

    protected override void OnFrame()
    {
        if (!isUpdateCameraPos || multiViewIndex - 1 >= multiViewObjectsCount || multiViewIndex < 1) return;
        if (Rig() is not { } rig || multiViewGameObjects[multiViewIndex - 1] is not { } view || !view) return;
        rig.Transform.Position = Vec3.Lerp(rig.Transform.Position, view.Transform.Position, FollowRate * Time.DeltaTime);
    }

    private void BackToNormalView()
    {
        if (Rig() is { } rig)
        {
            rig.Transform.SetParent(null, keepWorldPose: true);
            rig.Transform.Position = NormalRigPosition;
        }
        foreach (var settings in m_setmultiviewgameobjects?.multiViewSettings ?? []) SetLayer(settings, 0);
        Get<FourDExperienceModelControl>()?.InitModelTransformRotAndScale();
        // one gesture controller at most: a "0" in the normal view keeps the one it has
        if (Get<GestureControlForARGyro>() is null) SceneObject.Add<GestureControlForARGyro>();
    }

    /// <summary>The rig's top object (looked up again when it was built after the count).</summary>
    private SceneObject? Rig()
    {
        if (!Exists(camGrandparentObject)) camGrandparentObject = SceneObject.Find(GyroGameUpdate.CamGrandparentName);
        return Exists(camGrandparentObject) ? camGrandparentObject : null;
    }

    private MultiViewSettings? SettingsOf(int viewpoint)
    {
        var all = m_setmultiviewgameobjects?.multiViewSettings;
        return all is not null && viewpoint >= 1 && viewpoint <= all.Length ? all[viewpoint - 1] : null;
    }

    private static void SetLayer(MultiViewSettings? settings, int layer)
    {
        foreach (var o in settings?.ignoreGameObjects ?? [])
            if (o) o!.Layer = layer;
    }
}
