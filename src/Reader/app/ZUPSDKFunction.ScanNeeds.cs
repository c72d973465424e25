/*
 * Creates the page buttons, switches between buttons and model, clears both, and registers a page
 * set with the tracker. Buttons and models hang under two anchors that are looked up by name on
 * each call, so visibility is set through the anchor's scale and clearing destroys the anchor's
 * children. Buttons that are not custom are also kept in onlineBtns, which clearing the anchors
 * leaves untouched; resetOnlineBtns drops that list.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

// needed from the scan controller: the presenter members the scan controller and its wiring call, in their
// smallest working form (buttons under "ARUI", the visibility states, the anchors' clearing, the page marker)
public partial class ZUPSDKFunction
{
    public static bool onlyHaveOneButton;
    public static bool isModelContainCollider;

    [StaticReset]
    private static void ResetScanNeeds()
    {
        onlyHaveOneButton = false;
        isModelContainCollider = false;
    }

    public int markerIndex = -1;
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public bool isOnlyAudioBtn;
    public bool isAlreadyRegister;
    public List<SceneObject> onlineBtns = new();
    public SceneObject? shownModel;

    private static readonly string[] s_prefixes = ["video", "audio", "model", "links", "image", "3dvdo", "couwa", "games", "custo", "anima", "tqwnm"];

    public void ShowOnLineButton(float x, float z, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath)
    {
        var arui = SceneObject.Find(ReaderScene.ButtonAnchorName);
        // The cast turns a negative code into a huge number, so one comparison rejects both ends:
        // code 2 with id "17" gives "model17", while -1 or 11 gives plain "button" without the id.
        var button = new SceneObject((uint)buttonType < (uint)s_prefixes.Length ? s_prefixes[buttonType] + buttonId : "button", arui?.Transform);
        button.Tag = isCustomButton ? "CustomButton" : "OnLineButton";
        // Page coordinates are scaled and x is mirrored: x 0.5 and z 0.25 land at (-0.6, 0, 0.4)
        // under the anchor.
        button.Transform.LocalPosition = new Vec3(-1.2f * x, 0f, 1.6f * z);
        button.Transform.LocalScale = Vec3.one * 0.8f;
        if (!isCustomButton) onlineBtns.Add(button);
    }

    public void ShowOnLineButtonForWordrec(float x, float y, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath)
        => ShowOnLineButton(x, y, buttonId, buttonType, isCustomButton, buttonImagePath);

    public void resetOnlineBtns()
    {
        // Replaces the list and destroys no button; code still holding the old list keeps its
        // entries.
        if (onlineBtns.Count > 0) onlineBtns = new List<SceneObject>();
    }

    /// <summary>
    /// State 0 shows both, 1 the model only, 2 the buttons only, 3 neither; other values change
    /// nothing.
    /// </summary>
    public void ButtonsAndModelsShowControl(int state)
    {
        if (state is < 0 or > 3) return;
        var model = SceneObject.Find(ReaderScene.ModelAnchorName);
        if (model) model!.Transform.LocalScale = state <= 1 ? Vec3.one : Vec3.zero;
        var arui = SceneObject.Find(ReaderScene.ButtonAnchorName);
        if (arui)
        {
            Log.Info($"==arUI---{state}==");
            arui!.Transform.LocalScale = state is 0 or 2 ? Vec3.one : Vec3.zero;
        }
    }

    public void DestroyModelMemory()
    {
        if (shownModel) Destroy(shownModel);
        shownModel = null;
    }

    public void DestroyUIAndModel()
    {
        DestroyChildren(ReaderScene.ButtonAnchorName);
        DestroyChildren(ReaderScene.ModelAnchorName);
        DestroyModelMemory();
    }

    private static void DestroyChildren(string anchor)
    {
        var o = SceneObject.Find(anchor);
        if (!o) return;
        // Loops over a copy, so destroying children cannot disturb the enumeration.
        foreach (var c in o!.Transform.Children.ToArray()) Destroy(c.SceneObject);
    }

    public void SwitchToNormalTrackingMode() { }

    public void SwitchToGyroTrackingMode() { }

    public IEnumerator PlaySingleAudioBtnAni() { yield break; }

    public void OnLineTrack(string[] NFTMarkerPaths, bool isInstantiateModel)
    {
        var book = new SceneObject("NFTBook") { Tag = "TrackMarker" };
        var marker = book.Add<TrackerMarker>();
        marker.MarkerType = TrackerMarker.Marker_Type.NFT_SINGLE_BOOK;
        marker.TrackCubeTopFace = false;
        marker.TrackTimerMax = 5;
        marker.SamePlaneAndMarkerSize = false;
        marker.LoadMarker = true;
        // Entries keep the order of the paths, so a marker's index equals its path's index.
        marker.Markers = NFTMarkerPaths.Select(p => new TrackerMarker.Marker { Name = p, Region = "", QR = "", Asset = false }).ToArray();
        // In this case the book carries its marker but gets no ActiveMarker, and neither
        // registration nor tracking is started here.
        if (isInstantiateModel) return;
        var active = book.Add<ActiveMarker>();
        if (isAlreadyRegister) active.goOnTracking();
        else active.DoRegister();
    }
}
