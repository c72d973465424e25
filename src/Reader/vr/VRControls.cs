using Engine;

namespace Reader;

// The VR user interface, the glasses-mode switch and the gaze selector as the panorama book calls them.
// Their behaviour (the widgets, the split-screen eye cameras, the ray from the view's centre and its dwell
// time) is not built yet: they keep the state the callers set.

/// <summary>The VR user interface shared by the VR scenes.</summary>
public class VRUIControl : Behaviour
{
    /// <summary>Whether the gaze ray may be switched on.</summary>
    public bool CanOpenRay;

    /// <summary>Whether the viewer is in the headset view.</summary>
    public bool IsMoJing;

    /// <summary>True between <see cref="InitVRGlassUI"/> and <see cref="CloseAllUI"/>.</summary>
    public bool isShown;

    public void InitVRGlassUI() => isShown = true;

    public void CloseAllUI() => isShown = false;
}

/// <summary>The glasses-mode switch on the main camera.</summary>
public class VRGlassesControl : Behaviour
{
    /// <summary>True while the split-screen view is chosen.</summary>
    public bool isGlassCamera;

    public void ChooseGlassCamera() => isGlassCamera = true;

    public void ChooseVRCamera() => isGlassCamera = false;
}

/// <summary>The gaze selector on the main camera.</summary>
public class MagicGlassRayDetection : Behaviour
{
    public enum ChoosenState { LoseChoosen = 0, IsChoosening = 1, Choosened = 2, CanNotChoosen = 3, CanChoosen = 4 }

    public enum ModelType { normalBook = 0, VR4D = 1, nothing = 2 }

    public ChoosenState MyChoosenState = ChoosenState.LoseChoosen;

    public ModelType modelType = ModelType.VR4D;

    public void SetModelType(ModelType type) => modelType = type;
}
