using Engine;
using Engine.Mathematics;

namespace Reader;

public partial class ZUPSDKFunction
{
    /// <summary>
    /// Applies a visibility state: 0 model and buttons, 1 model only, 2 buttons only, 3 neither. Hiding is by
    /// scale; the model's callout lines, side panels and particles follow the model. Other values do nothing.
    /// </summary>
    public void ButtonsAndModelsShowControl(int state)
    {
        if (state is < 0 or > 3) return;
        bool model = state is 0 or 1;
        bool buttons = state is 0 or 2;
        var loadModel = SceneObject.Find(ReaderScene.ModelAnchorName);
        var arui = SceneObject.Find(ReaderScene.ButtonAnchorName);
        if (loadModel)
        {
            loadModel!.Transform.LocalScale = model ? Vec3.one : Vec3.zero;
            foreach (var line in loadModel.GetAllInChildren<DrawLine1>(includeInactive: true))
            {
                line.Enabled = model;
                if (line.uic && line.uic!.render) line.uic.render!.SceneObject.SetActive(model);
            }
            SetParticles(loadModel, model);
        }
        if (arui)
        {
            Log.Info($"==arUI---{state}==");
            arui!.Transform.LocalScale = buttons ? Vec3.one : Vec3.zero;
        }
    }

    /// <summary>Destroys the shown model and the bundle it came from, removes the face overlay and frees unreferenced assets.</summary>
    public void DestroyModelMemory()
    {
        if (modelGameObject) Destroy(modelGameObject);
        modelGameObject = null;
        if (modelAssetBundle) modelAssetBundle!.Unload(true);
        modelAssetBundle = null;
        if (GameGlobal.m_gamecontrol) GameGlobal.m_gamecontrol!.resetFaceUI();
        AssetMemory.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Destroys every child of "LoadModel", makes the package loader forget its model, then frees the model memory.</summary>
    public void DestroyLoadModelChilds()
    {
        DestroyChildren(ReaderScene.ModelAnchorName);
        ForgetLoaderModel();
        DestroyModelMemory();
    }

    /// <summary>Destroys every child of "LoadModel", then frees the model memory.</summary>
    public void DestroyModel()
    {
        DestroyChildren(ReaderScene.ModelAnchorName);
        DestroyModelMemory();
    }

    /// <summary>
    /// Destroys the page buttons under "ARUI" and empties the list of them. Once the scan controller has forgotten the
    /// page they were made for, no finding of a page shows them again: the next page found builds its own.
    /// </summary>
    public void DestroyPageButtons()
    {
        DestroyChildren(ReaderScene.ButtonAnchorName);
        resetOnlineBtns();
    }

    /// <summary>Destroys every child of "ARUI" and "LoadModel", starts the courseware player's reset on this component, then frees the model memory.</summary>
    public void DestroyUIAndModel()
    {
        DestroyChildren(ReaderScene.ButtonAnchorName);
        DestroyChildren(ReaderScene.ModelAnchorName);
        if (GameGlobal.m_NewCourseWareControl) StartStep(GameGlobal.m_NewCourseWareControl!.NewCourseWareBookResetParameter());
        DestroyModelMemory();
    }

    /// <summary>Clears both anchors and frees the model memory, then waits 5 s.</summary>
    public System.Collections.IEnumerator DestroyNormalBookUIAndModel()
    {
        DestroyChildren(ReaderScene.ButtonAnchorName);
        DestroyChildren(ReaderScene.ModelAnchorName);
        DestroyModelMemory();
        yield return Wait.Seconds(5f);
    }

    /// <summary>Stops every deferred step running on the presenter (loads, tips, picture loads, courseware reset).</summary>
    public void stopAllThread() => StopAllSteps();

    private static void DestroyChildren(string anchorName)
    {
        var anchor = SceneObject.Find(anchorName);
        if (!anchor) return;
        var t = anchor!.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>Plays or stops every particle system under the object.</summary>
    private static void SetParticles(SceneObject root, bool on)
    {
        foreach (var p in root.GetAllInChildren<ParticleSystem>(includeInactive: true))
        {
            if (on) p.Play(false);
            else p.Stop(false);
        }
    }
}
