using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The free view: one model shown without a printed page, in front of the camera. The scan controller starts
/// its loads and resets; what it keeps here is the shown model and the path it was last asked to show.
/// </summary>
public class FourDExperienceControl : Behaviour
{
    /// <summary>Extension of a resource-store folder's free-view package.</summary>
    public const string StorePackage = "/customModel5x_android.unity3d";

    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;

    // needed by the tap dispatcher and the model buttons (the free view is not built yet)
    public virtual void TouchModelColliderEventFourDExperience(string colliderName) { }
    public virtual IEnumerator LoadLittleGame(string path) { yield break; }
    public virtual IEnumerator IShowQrCodeScanningPreviewModel(string path) { yield break; }


    /// <summary>The aim-and-hold reset may run; cleared once a free-view model path is resolved.</summary>
    public bool canShake = true;

    /// <summary>The free-view model and the package model it was copied from.</summary>
    public SceneObject? fourDModel;
    public SceneObject? fourDPackageModel;

    /// <summary>The collect-point object of a free-view model's collecting game.</summary>
    public SceneObject? collectObject;

    /// <summary>The model path of the last model and preview request.</summary>
    public string? requestedModelPath;
    public string? requestedPreviewPath;

    /// <summary>Destroys the free-view models and the collect object and frees what they held.</summary>
    public virtual void DestroyFourDModelEvent()
    {
        if (fourDPackageModel) Destroy(fourDPackageModel);
        if (fourDModel) Destroy(fourDModel);
        if (collectObject) Destroy(collectObject);
        fourDPackageModel = fourDModel = collectObject = null;
        AssetMemory.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Free-view model destroyed, then the scene's lights come back on.</summary>
    public void FourDExperienceResetParameter()
    {
        DestroyFourDModelEvent();
        if (GameGlobal.m_gamecontrol is { } scan)
            foreach (var light in scan.LightsInScene)
                if (light) light.SetActive(true);
    }

    /// <summary>Re-places the free-view model in front of the camera; one frame.</summary>
    public IEnumerator resetModel()
    {
        if (fourDModel && fourDModel!.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        yield return null;
    }

    /// <summary>
    /// Shows a model of the book without its page: host audio stops; a book-relative path names the book in its
    /// first segment, which becomes the scan controller's book name; the path is remembered for the load.
    /// </summary>
    public virtual IEnumerator ShowFourDModelDetail(string path)
    {
        GameInteraction.MsgStopAllAudio();
        requestedModelPath = path ?? "";
        var storeRoot = GameInteraction.MsgGetResStoreRootPath();
        bool store = storeRoot.Length > 0 && requestedModelPath.StartsWith(storeRoot, StringComparison.Ordinal);
        if (!store && GameGlobal.m_gamecontrol is { } scan)
        {
            var first = requestedModelPath.TrimStart('/').Split('/')[0];
            if (ContentPath.IsSafeSegment(first)) scan.bookName = first;
        }
        yield return null;
        canShake = false;
    }

    /// <summary>Shows a preview model in the free view; the scan controller's preview kind says where it lies.</summary>
    public IEnumerator ShowPreviewFourDModelDetail(string path)
    {
        requestedPreviewPath = path ?? "";
        yield return null;
    }

    /// <summary>Stops every deferred step of the free view (model, mini-game and preview loads).</summary>
    public void stopAllThread() => StopAllSteps();
}
