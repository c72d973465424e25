/*
 * Loads a 2D scene from its folder and plays it as a sequence of entries. Parse turns the JSON
 * description into TwoDimensionData objects, which then double as the store for live objects: the
 * loading steps write scene objects, clips and labels into them, and OnPlay2DAnim and Stop read
 * them back. A bubble or voice that fails to load stays null there, and playback passes over it.
 * Play walks whatever entries are present, so LoadTwoDimensions should have ended first. Typed
 * text is appended to its label, so Stop belongs between two plays of the same scene.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Skeletal;
using Reader;

namespace ZUPSpine;

/// <summary>File and folder names of a 2D scene folder.</summary>
public static class TwoDimensionDefinitions
{
    public const string m_JsonFileName = "2DAnimJson.txt";
    /// <summary>
    /// Joined into paths exactly as spelled: an actor named cat has its voice under
    /// SpineResource/cat in the scene folder and, unless it comes from the library, its skeleton at
    /// SpineResource/cat/cat.skel.
    /// </summary>
    public const string m_SpinePath = "SpineResource";
    /// <summary>
    /// Must match the folder name on disk letter for letter; a bubble named b1 is read from
    /// DialogReource/b1/b1.png.
    /// </summary>
    public const string m_DialogPath = "DialogReource";
}

/// <summary>One entry of a 2D scene: an actor, a dialog bubble, either may be missing.</summary>
public class TwoDimensionData
{
    public SpineData? spineData;
    public DialogData? dialogData;

    /// <summary>The skeletal actor of an entry.</summary>
    public class SpineData
    {
        /// <summary>
        /// Moves only the skeleton, atlas and pages to the library folder; the voice is still read
        /// from the scene's own folder.
        /// </summary>
        public bool isResLib;
        public string? showName;
        /// <summary>
        /// Serves as the folder name, the base name of the files in it and the name of the scene
        /// object, so it has to pass IsSegment.
        /// </summary>
        public string? spineName;
        /// <summary>
        /// Only x and y are used, since LoadSpine sets the depth itself. It starts as an instance
        /// because LoadSpine calls GetVector on it without a null test.
        /// </summary>
        public CVector3 spinePos = new();
        /// <summary>
        /// File name with its extension, as LoadClip adds none; empty means the actor has no voice.
        /// </summary>
        public string? audioName;

        /// <summary>
        /// Null until the skeletal load has ended; playback and Stop skip the actor while it is
        /// null.
        /// </summary>
        private SceneObject? m_SpineObj;
        private AudioClip? m_AudioClip;

        public SpineData() { }

        public SpineData(bool isResLib) => this.isResLib = isResLib;

        public SceneObject? GetSpineObj() => m_SpineObj;
        public void SetSpineObj(SceneObject? o) => m_SpineObj = o;
        public AudioClip? GetAudioClip() => m_AudioClip;
        public void SetAudioClip(AudioClip? c) => m_AudioClip = c;
    }

    /// <summary>The dialog bubble of an entry.</summary>
    public class DialogData
    {
        public string? dialogImageName;
        public CVector3 dialogPos = new();
        /// <summary>
        /// Used as the bubble's width and height through SizeDelta, not as a scale factor;
        /// contentScale is used the same way for the text.
        /// </summary>
        public CVector3 dialogScale = new();
        public string? dialogContent;
        public int fontSize;
        /// <summary>
        /// Measured in the player's rectangle like dialogPos, not from the bubble's corner;
        /// LoadDialog turns it into an offset inside the bubble by reparenting.
        /// </summary>
        public CVector3 contentPos = new();
        public CVector3 contentScale = new();
        /// <summary>
        /// Characters typed per second; zero or less shows the whole text at once.
        /// </summary>
        public int contentSpeed;
        public string? audioName;

        private SceneObject? m_DialogImgObj;
        private AudioClip? m_AudioClip;
        private TextLabel? m_DialogText;

        public SceneObject? GetDialogImgObj() => m_DialogImgObj;
        public void SetDialogImgObj(SceneObject? o) => m_DialogImgObj = o;
        public AudioClip? GetAudioClip() => m_AudioClip;
        public void SetAudioClip(AudioClip? c) => m_AudioClip = c;
        public TextLabel? GetDialogText() => m_DialogText;
        public void SetDialogText(TextLabel? t) => m_DialogText = t;
    }
}

/// <summary>
/// Reads a 2D scene folder's "2DAnimJson.txt", builds every actor and bubble (hidden) under itself, its entries
/// loading side by side, and plays the entries one after another: the actor and bubble appear, their voices play,
/// the bubble's text is typed in, and both disappear once the voices have stopped.
/// </summary>
public class TwoDimensionPlayer : Behaviour
{
    /// <summary>
    /// Read when each bubble's label is made, so it has to be set before LoadTwoDimensions; a later
    /// change does not reach labels that already exist.
    /// </summary>
    public object? m_Font_Dialog;
    /// <summary>
    /// Replaced as a whole once a description has parsed; a failed read or parse leaves the earlier
    /// array in place.
    /// </summary>
    public TwoDimensionData[] m_TwoDimensionDatas = [];
    public Vec3 markerSize;

    /// <summary>Largest voice file read.</summary>
    public const long MaxVoiceBytes = 32L * 1024 * 1024;

    /// <summary>
    /// True for a name usable as one path segment: not empty, no separator, drive colon or control character,
    /// neither "." nor "..".
    /// </summary>
    public static bool IsSegment(string? name)
        => !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Any(char.IsControl);

    /// <summary>The entries of a description file's text, and its marker size; null (logged) when the text cannot be read.</summary>
    public static (Vec3 MarkerSize, TwoDimensionData[] Entries)? Parse(string? text)
    {
        const string what = "Load Two Dimension Animation Json File";
        var root = JsonValue.Parse(text, what);
        if (root is null) return null;
        if (!root.IsArray || root.Items.Count == 0)
        {
            Log.Error($"{what} Error : the top level must be an array starting with the marker size");
            return null;
        }
        var size = JsonMapper.Read<CVector3>(root.Items[0], what + $" ({TwoDimensionDefinitions.m_JsonFileName} marker size)");
        if (size is null) return null;
        // Item 0 is the marker size, so entry k comes from item k + 1: four items give three
        // entries, and an array holding only the size gives none, which is accepted.
        var entries = new TwoDimensionData[root.Items.Count - 1];
        for (int k = 0; k < entries.Length; k++)
        {
            var node = root.Items[k + 1];
            // A null item keeps its place as an entry with neither actor nor bubble, which loads
            // nothing and ends at once when played.
            if (node.Kind == JsonKind.Null)
            {
                entries[k] = new TwoDimensionData();
                continue;
            }
            var entry = JsonMapper.Read<TwoDimensionData>(node, $"{what} ({TwoDimensionDefinitions.m_JsonFileName} entry {k + 1})");
            // One unreadable entry rejects the whole description, so callers never get a partly
            // filled array.
            if (entry is null) return null;
            entries[k] = entry;
        }
        return (size.GetVector(), entries);
    }

    /// <summary>Reads the folder's description and builds its entries, all side by side; ends when every entry is loaded.</summary>
    public IEnumerator LoadTwoDimensions(string folder)
    {
        // Works together with the scale of 100 that LoadSpine gives each actor: 100 × 0.01 = 1, so
        // actors end up at unit scale in the player's parent while bubbles and texts shrink to a
        // hundredth. Change the two numbers together.
        Transform.LocalScale = new Vec3(0.01f, 0.01f, 0.01f);
        var www = new CustomWWW("file://" + folder + "/" + TwoDimensionDefinitions.m_JsonFileName, JsonValue.MaxFileBytes);
        if (www.www is { } r) yield return r;
        if (!string.IsNullOrEmpty(www.error))
        {
            Log.Error("Load Two Dimension Animation Json File Error : " + www.error);
            www.Dispose();
            yield break;
        }
        // The text is taken before the request is disposed; Parse logs its own failures, so a null
        // result just ends the load.
        var parsed = Parse(www.www!.Text);
        www.Dispose();
        if (parsed is not { } read) yield break;
        markerSize = read.MarkerSize;
        m_TwoDimensionDatas = read.Entries;
        SceneObject.GetOrAdd<UiRect>().SizeDelta = new Vec2(markerSize.x, markerSize.y);

        var steps = new DeferredStep[m_TwoDimensionDatas.Length];
        // All steps are started before the first is waited on, which is what lets entries load
        // side by side; waiting inside this loop would load them one by one.
        for (int i = 0; i < steps.Length; i++) steps[i] = StartStep(LoadTwoDimensionRes(folder, m_TwoDimensionDatas[i]));
        // a step already done is not waited for (waiting on it would cost a frame)
        foreach (var step in steps)
            if (!step.IsDone) yield return step;
    }

    /// <summary>One entry: its actor, then its bubble.</summary>
    public IEnumerator LoadTwoDimensionRes(string folder, TwoDimensionData data)
    {
        if (data.spineData is { } spine)
        {
            // The name becomes part of a path, so values such as "..", "a/b" or an empty name are
            // turned away here. Only the actor is dropped; the entry's bubble still loads.
            if (!IsSegment(spine.spineName))
                Log.Error($"2D animation: the actor name \"{spine.spineName}\" is not a single folder name; the actor is skipped");
            else
            {
                string voiceFolder = folder + "/" + TwoDimensionDefinitions.m_SpinePath + "/" + spine.spineName;
                string skeletalFolder = spine.isResLib ? LibraryFolder() + "/" + spine.spineName : voiceFolder;
                yield return StartStep(LoadSpine(skeletalFolder, voiceFolder, spine));
            }
        }
        if (data.dialogData is { } dialog)
        {
            // An empty name gets its own message, which says that no background picture was given
            // for the bubble.
            if (string.IsNullOrEmpty(dialog.dialogImageName))
                Log.Error("未指定对话框背景图片");
            else if (!IsSegment(dialog.dialogImageName))
                Log.Error($"2D animation: the bubble name \"{dialog.dialogImageName}\" is not a single folder name; the bubble is skipped");
            else
                yield return StartStep(LoadDialog(folder + "/" + TwoDimensionDefinitions.m_DialogPath + "/" + dialog.dialogImageName, dialog));
        }
    }

    private static string LibraryFolder() => SpineAnimationHelper.Instance is { } h && h ? h.SpineAnimationPath : "";

    private IEnumerator LoadSpine(string skeletalFolder, string voiceFolder, TwoDimensionData.SpineData data)
    {
        var actor = new SceneObject(data.spineName!, Transform);
        var rect = actor.Add<UiRect>();
        rect.AnchoredPosition = new Vec2(data.spinePos.GetVector().x, data.spinePos.GetVector().y);
        rect.SizeDelta = Vec2.zero;
        actor.Transform.LocalRotation = Quat.identity;
        actor.Transform.LocalScale = new Vec3(100f, 100f, 100f);
        // Keeps x and y as the anchored position left them and changes only the depth; under the
        // player's scale, -5 comes to -0.05 in its parent.
        actor.Transform.LocalPosition = new Vec3(actor.Transform.LocalPosition.x, actor.Transform.LocalPosition.y, -5f);
        actor.Add<AudioSource>().PlayOnAwake = false;
        // Hidden before the first wait, so a half-loaded actor is not seen; OnPlay2DAnim switches
        // it on when its turn comes.
        actor.SetActive(false);
        // No callback is needed because the actor is made here. The step does not report failure,
        // so the object is stored afterwards even when the skeleton could not be read, and its
        // voice can still play.
        yield return StartStep(SpineReader.LoadSpineAnimation(skeletalFolder, data.spineName!, actor, null));
        data.SetSpineObj(actor);
        if (string.IsNullOrEmpty(data.audioName)) yield break;
        var clip = new ClipLoad();
        yield return StartStep(LoadClip(voiceFolder, data.audioName, "Load Spine Audio Error: ", clip));
        data.SetAudioClip(clip.Clip);
    }

    private IEnumerator LoadDialog(string bubbleFolder, TwoDimensionData.DialogData data)
    {
        string name = data.dialogImageName!;
        var bubble = new SceneObject(name, Transform);
        var rect = bubble.Add<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vec2.zero;
        rect.AnchoredPosition = new Vec2(data.dialogPos.GetVector().x, data.dialogPos.GetVector().y);
        rect.SizeDelta = new Vec2(data.dialogScale.GetVector().x, data.dialogScale.GetVector().y);
        bubble.Add<AudioSource>().PlayOnAwake = false;
        var image = bubble.Add<Image>();
        // its own canvas, drawn over the page's by its own order, whose graphics take pointer hits
        var canvas = bubble.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 1;
        bubble.Add<GraphicRaycaster>();
        bubble.SetActive(false);

        var www = new CustomWWW("file://" + bubbleFolder + "/" + name + ".png", SpineReader.MaxPageBytes);
        if (www.www is { } r) yield return r;
        if (!string.IsNullOrEmpty(www.error))
        {
            Log.Error("Load Dialog Image Error: " + www.error);
            www.Dispose();
            yield break;
        }
        var texture = new Texture2D(2, 2) { Name = name };
        // The bytes are used as read: bubble pictures are not scrambled, unlike an actor's pages,
        // which go through SpineHelper.DeEnCodeBytes first. The result is kept in a variable so
        // the request can be disposed before either outcome is handled.
        bool loaded = texture.LoadImage(www.www!.Bytes);
        www.Dispose();
        if (!loaded)
        {
            Log.Error("Load Dialog Image Error: " + name + ".png is not a picture");
            yield break;
        }
        image.Sprite = CommonHelper.TexToSprite(texture);
        // Stored only once the picture is in place; the earlier exits leave it null, so playback
        // skips a bubble without a picture.
        data.SetDialogImgObj(bubble);

        if (!string.IsNullOrEmpty(data.audioName))
        {
            // a bubble whose voice fails keeps its text: it is typed without a voice
            var clip = new ClipLoad();
            yield return StartStep(LoadClip(bubbleFolder, data.audioName, "Load Dialog Audio Error : ", clip));
            data.SetAudioClip(clip.Clip);
        }

        var textObject = new SceneObject(name + "_Text", Transform);
        var textRect = textObject.Add<UiRect>();
        textRect.AnchorMin = textRect.AnchorMax = textRect.Pivot = Vec2.zero;
        textRect.AnchoredPosition = new Vec2(data.contentPos.GetVector().x, data.contentPos.GetVector().y);
        textRect.SizeDelta = new Vec2(data.contentScale.GetVector().x, data.contentScale.GetVector().y);
        var text = textObject.Add<TextLabel>();
        text.FontSize = data.fontSize;
        text.Font = m_Font_Dialog;
        text.Color = ColorF.black;
        text.Text = "";
        // The text is placed under the player first and then moved under the bubble with its world
        // pose kept. With dialogPos (100, 50) and contentPos (120, 60) it ends up 20 across and 10
        // up from the bubble's corner. As the bubble's child it is also hidden and shown with it.
        textObject.Transform.SetParent(bubble.Transform, keepWorldPose: true);
        data.SetDialogText(text);
        yield return Wait.Frame;
    }

    /// <summary>
    /// Carries the clip out of LoadClip, since an iterator cannot have out or ref parameters; Clip
    /// stays null on every failure.
    /// </summary>
    private sealed class ClipLoad
    {
        public AudioClip? Clip;
    }

    private static IEnumerator LoadClip(string folder, string audioName, string errorPrefix, ClipLoad result)
    {
        if (!IsSegment(audioName))
        {
            Log.Error($"{errorPrefix}the voice name \"{audioName}\" is not a single file name");
            yield break;
        }
        var www = new CustomWWW("file://" + folder + "/" + audioName, MaxVoiceBytes);
        if (www.www is { } r) yield return r;
        if (!string.IsNullOrEmpty(www.error))
        {
            Log.Error(errorPrefix + www.error);
            www.Dispose();
            yield break;
        }
        if (AudioClip.TryFromBytes(www.www!.Bytes, audioName, out var clip, out var error)) result.Clip = clip;
        else Log.Error(errorPrefix + error);
        www.Dispose();
    }

    /// <summary>Plays the entries one after another; returns at once.</summary>
    public void Play() => StartStep(nameof(OnPlay));

    private IEnumerator OnPlay()
    {
        // Each entry's step is waited for before the next starts, so two entries are not on screen
        // together. Both steps are started by name because Stop ends them by name.
        foreach (var data in m_TwoDimensionDatas)
            yield return StartStep(nameof(OnPlay2DAnim), data);
    }

    private IEnumerator OnPlay2DAnim(TwoDimensionData data)
    {
        AudioSource? actorVoice = null, bubbleVoice = null;
        var actor = data.spineData?.GetSpineObj();
        if (actor)
        {
            actor!.SetActive(true);
            actorVoice = Voice(actor, data.spineData!.GetAudioClip());
        }
        var dialog = data.dialogData;
        var bubble = dialog?.GetDialogImgObj();
        if (bubble)
        {
            bubble!.SetActive(true);
            bubbleVoice = Voice(bubble, dialog!.GetAudioClip());
            if (dialog.GetDialogText() is { } text && !string.IsNullOrEmpty(dialog.dialogContent))
            {
                // Also keeps the division below away from zero and from a negative wait.
                if (dialog.contentSpeed <= 0)
                {
                    Log.Error($"2D animation: the bubble {dialog.dialogImageName} has a typing speed of {dialog.contentSpeed}; its text is shown at once");
                    text.Text += dialog.dialogContent;
                }
                else
                {
                    // A speed of 10 gives 0.1 seconds per character, so a five-letter word takes
                    // about half a second, including the wait after its last letter.
                    float wait = 1f / dialog.contentSpeed;
                    foreach (char c in dialog.dialogContent)
                    {
                        text.Text += c;
                        yield return Wait.Seconds(wait);
                    }
                }
            }
        }
        while ((actorVoice && actorVoice!.IsPlaying) || (bubbleVoice && bubbleVoice!.IsPlaying)) yield return Wait.Frame;
        // Reached after the typing and then both voices have ended, so an entry lasts as long as
        // the longest of them; without voices it disappears once its text is typed.
        if (actor) actor!.SetActive(false);
        if (bubble) bubble!.SetActive(false);
    }

    private static AudioSource? Voice(SceneObject part, AudioClip? clip)
    {
        var source = part.Get<AudioSource>();
        if (!source) return null;
        // Assigned even when null, so that no earlier clip stays on the source. Null is returned
        // when there is nothing to play, and the caller's wait loop then ignores this voice.
        source!.Clip = clip;
        if (clip is not null) source.Play();
        return clip is null ? null : source;
    }

    /// <summary>Stops playing and resets every entry: animations rewound, voices cleared, actors hidden, texts emptied.</summary>
    public void Stop()
    {
        // Stopped before the reset, otherwise a running entry could go on typing into a label that
        // was just emptied. OnPlay walks the entries and OnPlay2DAnim runs the current one as a
        // step of its own, so both are named.
        StopStep(nameof(OnPlay));
        StopStep(nameof(OnPlay2DAnim));
        foreach (var data in m_TwoDimensionDatas)
        {
            if (data.spineData?.GetSpineObj() is { } actor && actor)
            {
                // Track 0 holds the looping animation; an actor whose skeleton did not load has no
                // such track and is passed over.
                if (actor.Get<SkeletonAnimation>()?.AnimationState?.GetCurrent(0) is { } track) track.TrackTime = 0f;
                // Only the source loses its clip; the entry keeps its own reference, and Voice
                // assigns it again on the next play.
                if (actor.Get<AudioSource>() is { } voice && voice) { voice.Stop(); voice.Clip = null; }
                actor.SetActive(false);
            }
            if (data.dialogData is { } dialog)
            {
                if (dialog.GetDialogImgObj() is { } bubble && bubble && bubble.Get<AudioSource>() is { } voice && voice) { voice.Stop(); voice.Clip = null; }
                // Needed for a replay, because OnPlay2DAnim adds characters to whatever the label
                // already holds.
                if (dialog.GetDialogText() is { } text && text) text.Text = "";
            }
        }
    }
}
