using Engine;
using NetModel.Player;
using Reader;

namespace CustomTemplet;

public partial class GameManager
{
    /// <summary>Plays every interaction of a hot spot, in list order, in this frame.</summary>
    public void playInteraction(AnimInteraction animInteraction)
    {
        var list = animInteraction?.interactionDatas ?? [];
        Log.Info("playInteraction count: " + list.Count, Name);
        foreach (var record in list.ToArray()) OnPlayInteraction(record);
    }

    /// <summary>Plays one interaction (a choice of the panel).</summary>
    public void playInteraction(BaseInteractionData interactionData) => OnPlayInteraction(interactionData);

    public void OnPlayInteraction(BaseInteractionData? interactionData)
    {
        if (interactionData is not null) Log.Info($"play interaction {interactionData.GetType().Name} \"{interactionData.GetShowName()}\"", Name);
        switch (interactionData)
        {
            case InteractionData_AnimPlay anim: PlayInteraction_Anim(anim); break;
            case InteractionData_AudioPlay audio: PlayInteraction_Audio(audio); break;
            case InteractionData_ImagePlay image: PlayInteraction_Image(image); break;
            case InteractionData_VideoPlay video: PlayInteraction_Video(video); break;
            case InteractionData_URLPlay url: PlayInteraction_URL(url); break;
        }
    }

    public void PlayInteraction_Anim(InteractionData_AnimPlay interaction)
    {
        if (m_Actor) m_Actor!.PlayAnimation(interaction.animBackType, interaction.animName ?? "", false);
    }

    public void PlayInteraction_Audio(InteractionData_AudioPlay interaction)
    {
        if (interaction.GetClip() is not { } clip || !m_Actor) return;
        Log.Info("PlayInteraction_Audio " + clip.Name, Name);
        m_Actor!.PlayInterAudio(clip);
    }

    public void PlayInteraction_Image(InteractionData_ImagePlay interaction)
    {
        if (m_Actor) m_Actor!.PlayInterImage(interaction.GetImage());
    }

    /// <summary>Has the host play a hot spot's video from the template's "Video" folder; false when its name is refused.</summary>
    public bool PlayInteraction_Video(InteractionData_VideoPlay interaction)
    {
        if (HostPath(Common.GenelDefine.s_CustomVideoPath, interaction?.videoName, "video") is not { } path) return false;
        Log.Info("===PlayVideo===" + path, Name);
        GameInteraction.MsgPlayKnowledageVideo(path);
        return true;
    }

    // ---- paths and host calls of the label actions -----------------------------------------------------------

    /// <summary>The custom data folder without "file:///", followed by "/Video/"; "" when the folder is not set.</summary>
    public string GetVideoPath()
        => string.IsNullOrEmpty(customDataPath) ? "" : customDataPath.Replace("file:///", "", StringComparison.Ordinal) + "/Video/";

    /// <summary>
    /// The host path of a content file in a template folder. The name comes from the lesson's data: only a single
    /// file name is taken (a relative path without ".." for a label's video path); anything else is logged and gives null.
    /// </summary>
    private string? HostPath(string folder, string? name, string what, bool singleName = true)
    {
        if (singleName ? !ContentPath.IsSafeSegment(name) : !ContentPath.IsSafeRelative(name))
        {
            Log.Error($"Refused {what} path \"{Log.Excerpt(name)}\": only " + (singleName ? "a single file name" : "a relative path") + " inside the template folder is played", Name);
            return null;
        }
        return ResRootPath + "/" + folder + "/" + name;
    }

    /// <summary>Has the host play a hot spot's sound from the template's dubbing folder; false when its name is refused.</summary>
    public bool PlayInteraction_Sound(InteractionData_AudioPlay? interaction)
    {
        if (interaction is null || HostPath(Common.GenelDefine.s_CustomDubbingPath, interaction.clipName, "sound") is not { } path) return false;
        Log.Info("play sound ,path :" + path, Name);
        GameInteraction.MsgPlayKnowledageAudio(path);
        return true;
    }

    /// <summary>Has the host show a hot spot's image from the template's image folder; false when its name is refused.</summary>
    public bool PlayInteraction_IMG(InteractionData_ImagePlay? interaction)
    {
        if (interaction is null || HostPath(Common.GenelDefine.s_CustomImagePath, interaction.imageName, "image") is not { } path) return false;
        Log.Info("show image ,path :" + path, Name);
        GameInteraction.MsgPlayKnowledageImage(path);
        return true;
    }

    /// <summary>Has the host play a video of the template's video folder; false when the path is refused.</summary>
    public bool PlayInteraction_Video2(string? videoPath)
    {
        if (HostPath(Common.GenelDefine.s_CustomVideoPath, videoPath, "video", singleName: false) is not { } path) return false;
        Log.Info("===PlayVideo===" + path, Name);
        GameInteraction.MsgPlayKnowledageVideo(path);
        return true;
    }

    /// <summary>An address the host's web view may open: an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Has the host open a web link in its web view; any address but http or https is logged and refused (false).</summary>
    public bool PlayInteraction_URL(InteractionData_URLPlay? interaction)
    {
        var url = interaction?.url;
        if (!IsWebAddress(url))
        {
            Log.Error($"Refused web link \"{Log.Excerpt(url)}\": only http and https addresses are opened", Name);
            return false;
        }
        Log.Info("===PlayURL===" + url, Name);
        GameInteraction.MsgPlayKnowledageWebview(url!);
        return true;
    }

    public void StopInteraction_Sound()
    {
        Log.Info("stop sound ...", Name);
        GameInteraction.MsgStopKnowledageAudio();
    }

    /// <summary>Plays a narration clip on "PeopleSound/PeoplePlayer"; nothing without a clip or that source.</summary>
    public void PlayPeopleAudio(AudioClip? clip)
    {
        if (clip is null || SceneObject.Find(PeoplePlayerPath)?.Get<AudioSource>() is not { } source) return;
        source.Clip = clip;
        source.Play();
        Log.Info("Play audio clip: " + clip.Name, Name);
    }

    // ---- the label drag game ---------------------------------------------------------------------------------

    /// <summary>
    /// Starts the label drag game once the word-tag player shows its labels (with a game registered), then hides the
    /// host's views, clears the interaction players, closes the choice panel, resumes the labels and re-places the model.
    /// </summary>
    public void StartGame()
    {
        if (m_WordTagDragControl)
        {
            var labels = m_WordTagDragControl!.Get<CustomWordTagPlayer>();
            if (labels is null || !labels.isStartShowTag) return;
            isGaming = true;
            m_WordTagDragControl.StartGame();
        }
        Log.Info("zzzzz  StartGame", Name);
        GameInteraction.MsgHideHeadViews();
        GameInteraction.MsgShowOperatinView(false);
        GameInteraction.MsgSetHeadFooterVisibility(false);
        if (m_Actor)
        {
            m_Actor!.ClearInterPlayers();
            m_Actor.UnPauseWordTags();
        }
        else if (m_WordTagDragControl && m_WordTagDragControl!.Get<CustomWordTagPlayer>() is { } p) p.UnPause();
        if (m_Panel_SubTriggers) m_Panel_SubTriggers!.ClosePanel();
        if (fourDModel) StartStep(SetModelTransformPosAndScale(fourDModel, true));
    }

    /// <summary>The scene's submit button: judges the drag game.</summary>
    public void WordTagSubmitSelect()
    {
        if (m_WordTagDragControl) m_WordTagDragControl!.SubmitSelect();
    }

    /// <summary>The drag game has ended: host views back and the model's gestures on again.</summary>
    public void ExitGame()
    {
        isGaming = false;
        Log.Info("zzzzz  ExitGame", Name);
        GameInteraction.MsgShowHeadViews();
        GameInteraction.MsgShowOperatinView(true);
        ChangeModelState(true);
        if (fourDModel) StartStep(SetModelTransformPosAndScale(fourDModel, false));
    }

    /// <summary>Switches the lesson model's gesture control on or off, when it has one.</summary>
    public void ChangeModelState(bool able)
    {
        var gestures = fourDModel ? fourDModel!.Get<GestureControlForARGyro>() : null;
        gestures ??= SceneObject.Find(PreviewerName)?.GetInChildren<GestureControlForARGyro>(true);
        if (gestures is not null) gestures.Enabled = able;
    }
}
