using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The model hot spot: when selected it marks itself visited, shows its "done" picture and opens a model that
/// runs a safety scenario. The scenario's loading and hand-over are not built yet: after the mark and the
/// picture it gives the panorama back at once (the host's model loading view removed, the hot spots'
/// colliders on again), logged, so the reader is never left behind a loading view.
/// </summary>
public class ModelPoint : IPoint
{
    public string loadPath = "";
    public string loadUIPath = "";
    public SceneObject? modelGameObject;
    public AudioSource? m_aduio;
    public string doneImgPath = "";
    public string modelId = "";

    public void Set_Model(string url)
    {
        SetCollider();
        loadPath = url ?? "";
    }

    public void Set_DoneImgPath(string imgUrl) => doneImgPath = imgUrl ?? "";

    public void SetAudioClip(AudioClip? audioClip)
    {
        m_aduio = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.Get<AudioSource>() : null;
        if (m_aduio) m_aduio!.Clip = audioClip;
    }

    public override void Play()
    {
        base.Play();
        if (m_aduio) m_aduio!.Play();
        var book = GameGlobal.m_panoramaControl;
        loadUIPath = book ? book!.getUIRootPath() : "";
        StartStep(nameof(changeBgUI));
        if (book) book!.addUnLockedBtnToList(modelId);
        Log.Info($"ModelPoint {modelId}: the safety scenario is not available; the panorama goes on");
        GameInteraction.MsgRemoveModelLoadingView();
        if (book) book!.controlAllButtonClickVisibility(true);
    }

    private IEnumerator changeBgUI()
    {
        if (string.IsNullOrEmpty(doneImgPath)) yield break;
        using var request = FileRequest.Get(doneImgPath);
        yield return request;
        if (request.Error is not null || Transform.ChildCount == 0) yield break;
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = Path.GetFileNameWithoutExtension(doneImgPath) };
        if (!texture.LoadImage(request.Bytes))
        {
            Log.Error("ModelPoint: the done picture is not a picture that can be read: " + doneImgPath);
            Destroy(texture);
            yield break;
        }
        if (Transform.GetChild(0).SceneObject.Get<Renderer>()?.Material is { } material) material.MainTexture = texture;
    }

    /// <summary>Closes the scenario; with none open there is nothing to close.</summary>
    public void quitModel() => isScriptBool = false;

    public void play()
    {
        if (m_aduio) m_aduio!.Play();
    }
}
