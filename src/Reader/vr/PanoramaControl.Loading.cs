using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

// Building the current scene: the previous hot spots go, the background audio and the panorama picture are
// set, and every hot spot is made from its template, strictly one after another, each waiting for its file.
public abstract partial class PanoramaControl
{
    /// <summary>The background audio asked for last, when the variant remembers failed ones.</summary>
    public string tempAudio = "";

    /// <summary>Runs the scene load to its end, then takes the host's model loading view away (scene jumps).</summary>
    public IEnumerator Select_Scene()
    {
        yield return StartStep(Load_Scene());
        GameInteraction.MsgRemoveModelLoadingView();
    }

    public IEnumerator Load_Scene()
    {
        var info = infoData ?? new InfoData { bookFolderPath = BookFolder() };
        if (pointParent)
            foreach (var child in pointParent!.Children.ToList())
                Destroy(child.SceneObject);

        if (backSource && backSource!.Clip is null)
        {
            if (string.IsNullOrEmpty(info.backAudio)) backSource.Clip = null;
            else if (!Variant.RemembersFailedAudio) yield return StartStep(Load_Audio(getResourcePath(info.backAudio)));
            else if (info.backAudio == tempAudio) yield return Wait.Frame;
            else
            {
                tempAudio = info.backAudio;
                if (FileInBook(info.backAudio)) yield return StartStep(Load_Audio(getResourcePath(info.backAudio)));
                else
                {
                    backSource.Clip = null;
                    yield return Wait.Frame;
                }
            }
        }

        yield return StartStep(Load_Image(getResourcePath(info.imageName)));

        foreach (var image in info.images ?? [])
            yield return StartStep(Instantiate_Image(getResourcePath(image.imageName), image.imagePos, image.pointName));
        foreach (var audio in info.audios ?? [])
            yield return StartStep(Instantiate_Audio(getResourcePath(audio.audioName), audio.audioPos, audio.pointName));
        if (info.videos is { Count: > 0 } videos)
        {
            if (m_MoviePlayer)
                m_MoviePlayer!.Movies = videos.Select(v => new MoviePlayer.Movie(getModelTempPath(v.videoName), Movie_Type.STREAMING)).ToArray();
            for (int i = 0; i < videos.Count; i++) Instantiate_Video(i, videos[i].videoPos, videos[i].pointName);
        }
        foreach (var model in info.modelDatas ?? [])
        {
            // the package is loaded by its plain file path: a "file://" address would never pass the loader's file test
            var looks = Variant.HotSpotLooks
                ? new ModelLooks(VisitedModel(model.modelName) ? model.done_image : model.undone_image, model.loading_sound,
                    model.done_image, model.imageScale, model.modelName)
                : null;
            yield return StartStep(ModelSpot(getModelTempPath(model.modelName), model.modelPos, model.pointName, looks));
            yield return Wait.Frame;
        }
        foreach (var website in info.websites ?? [])
        {
            Instantiate_Website(website.websiteName, website.websitePos, website.pointName);
            yield return Wait.Frame;
        }
        foreach (var scene in info.scenes ?? [])
        {
            if (!Variant.HotSpotLooks) SceneSpot(scene.sceneButton, scene.scenePos, scene.pointName);
            else if (string.IsNullOrEmpty(scene.undone_image)) yield return Wait.Frame;
            else yield return StartStep(PicturedSceneSpot(scene.sceneButton, scene.scenePos, scene.pointName, scene.undone_image,
                scene.loading_sound, scene.imageScale, scene.loading_animation));
        }
        foreach (var quit in info.gameOutDatas ?? [])
        {
            if (string.IsNullOrEmpty(quit.undone_image)) yield return Wait.Frame;
            else yield return StartStep(QuitSpot(quit.gameOutDataPos, quit.undone_image));
        }

        if (backSource && backSource!.Clip is not null) backSource.Play();
        AssetMemory.UnloadUnusedAssets();
        if (!Variant.ReportsEveryLoad) yield break;
        if (!cameraTran?.SceneObject) cameraTran = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
        GameInteraction.MsgRemoveGameLoadingView();
    }

    /// <summary>Whether a model hot spot counts as visited (its done picture shown); only the book keeps visits.</summary>
    private protected virtual bool VisitedModel(string modelName) => false;

    /// <summary>The template of the leave-book hot spot; only the book has one.</summary>
    private protected virtual SceneObject? QuitTemplate => null;

    /// <summary>What a model hot spot of a book with looks shows and plays: its picture, loading sound, done picture, scale factor and id.</summary>
    private protected sealed record ModelLooks(string Picture, string LoadingSound, string DonePicture, string ImageScale, string ModelId);

    // ---- files ------------------------------------------------------------------------------------------------

    // an empty address (none given, or refused as leaving the book) requests nothing
    private static FileRequest? Request(string url) => string.IsNullOrEmpty(url) ? null : FileRequest.Get(url);

    /// <summary>The picture a finished request holds, or null (logged) when it failed or is no picture.</summary>
    internal static Texture2D? PictureOf(FileRequest? request, string what)
    {
        if (request is null) return null;
        if (request.Error is not null)
        {
            Log.Error($"Panorama {what} couldn't be read: {request.Error}");
            return null;
        }
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = Path.GetFileNameWithoutExtension(FileRequest.LocalPath(request.Url) ?? "") };
        if (texture.LoadImage(request.Bytes)) return texture;
        Log.Error($"Panorama {what} is not a picture that can be read: {request.Url}");
        Destroy(texture);
        return null;
    }

    internal static AudioClip? ClipOf(FileRequest? request, string what)
    {
        if (request is null) return null;
        if (request.Error is not null)
        {
            Log.Error($"Panorama {what} couldn't be read: {request.Error}");
            return null;
        }
        var name = Path.GetFileName(FileRequest.LocalPath(request.Url) ?? "");
        if (AudioClip.TryFromBytes(request.Bytes, name, out var clip, out var error)) return clip;
        Log.Error($"Panorama {what} is not a sound that can be played ({request.Url}): {error}");
        return null;
    }

    /// <summary>A picture's width over height; 1 (logged) for a picture that failed.</summary>
    private float AspectOf(Texture? texture, string hotSpot)
    {
        if (texture is { Width: > 0, Height: > 0 }) return cutBgAspectRatio(texture.Width, texture.Height);
        Log.Error($"Panorama hot spot {hotSpot} has no picture; it is shown square");
        return 1f;
    }

    /// <summary>The largest hot-spot scale factor taken.</summary>
    public const float MaxImageScale = 100f;

    /// <summary>A hot spot's scale factor; 1 (logged) for one that is no number, or not above 0 and at most <see cref="MaxImageScale"/>.</summary>
    private static float ScaleFactor(string? imageScale, string hotSpot)
    {
        if (Number(imageScale) is { } factor && factor > 0 && factor <= MaxImageScale) return factor;
        Log.Error($"Panorama hot spot {Log.Excerpt(hotSpot, 64)}: config.xml image_scale \"{Log.Excerpt(imageScale, 64)}\" is not a number above 0 and at most {MaxImageScale:0}; 1 is used");
        return 1f;
    }

    private IEnumerator Load_Audio(string url)
    {
        using var request = Request(url);
        if (request is not null) yield return request;
        if (backSource) backSource!.Clip = ClipOf(request, "background audio");
    }

    private IEnumerator Load_Image(string url)
    {
        var request = Request(url);
        if (request is not null) yield return request;
        var picture = PictureOf(request, "picture");
        if (panoSphere?.Get<Renderer>()?.Material is { } material) material.MainTexture = picture;
        request?.Dispose();
        GC.Collect();
    }

    // ---- hot spots ----------------------------------------------------------------------------------------------

    private SceneObject? Make(SceneObject? template, string name)
    {
        if (!template)
        {
            Log.Error($"Panorama book has no template for the hot spot {name}");
            return null;
        }
        var spot = Instantiate(template!);
        spot.Name = name;
        spot.SetActive(true);
        return spot;
    }

    private static void Label(SceneObject spot, string? text)
    {
        if (spot.GetInChildren<TextMesh>(includeInactive: true) is { } label) label.Text = text ?? "";
    }

    /// <summary>Puts the picture on the first child and widens that child by the picture's aspect ratio.</summary>
    private float Dress(SceneObject spot, Texture? picture)
    {
        float aspect = AspectOf(picture, spot.Name);
        if (spot.Transform.ChildCount == 0) return aspect;
        var first = spot.Transform.GetChild(0);
        if (first.SceneObject.Get<Renderer>()?.Material is { } material) material.MainTexture = picture;
        var s = first.LocalScale;
        first.LocalScale = new Vec3(s.x * aspect, s.y, s.z);
        return aspect;
    }

    public IEnumerator Instantiate_Image(string url, Vec3 PosVec, string pointName)
    {
        var request = Request(url);
        if (request is not null) yield return request;
        var picture = PictureOf(request, "picture");
        request?.Dispose();
        if (Make(imagePrefab, "ImagePoint") is not { } spot) yield break;
        spot.Get<ImagePoint>()?.SetImage(picture);
        Label(spot, pointName);
        SetTransform(spot.Transform, PosVec);
    }

    public IEnumerator Instantiate_Audio(string url, Vec3 PosVec, string pointName)
    {
        using var request = Request(url);
        if (request is not null) yield return request;
        var clip = ClipOf(request, "sound");
        if (Make(audioPrefab, "AudioPoint") is not { } spot) yield break;
        spot.Get<AudioPoint>()?.SetAudioClip(clip);
        Label(spot, pointName);
        SetTransform(spot.Transform, PosVec);
    }

    public void Instantiate_Video(int movieIndex, Vec3 PosVec, string pointName)
    {
        if (Make(videoPrefab, "VideoPoint") is not { } spot) return;
        spot.Get<VideoPoint>()?.SetMoviesPath(movieIndex, m_MoviePlayer);
        Label(spot, pointName);
        SetTransform(spot.Transform, PosVec);
    }

    public void Instantiate_Website(string url, Vec3 PosVec, string pointName)
    {
        if (Make(websitePrefab, "WebsitePoint") is not { } spot) return;
        spot.Get<WebsitePoint>()?.setUrl(url);
        Label(spot, pointName);
        SetTransform(spot.Transform, PosVec);
    }

    /// <summary>
    /// A model hot spot for the package at the plain path <paramref name="url"/>. With <paramref name="looks"/> it
    /// stands at the sphere's place first, gets its id, its picture (sized by it and the scale factor), its loading
    /// sound and its done picture; without it keeps the template's look.
    /// </summary>
    private protected IEnumerator ModelSpot(string url, Vec3 PosVec, string pointName, ModelLooks? looks)
    {
        if (Make(modelPrefab, "ModelPoint") is not { } spot) yield break;
        if (looks is not null) spot.Transform.LocalPosition = SpherePosition;
        var model = spot.Get<ModelPoint>();
        if (model)
        {
            model!.owner = this;
            if (looks is not null) model.modelId = looks.ModelId;
            model.Set_Model(url);
        }
        Label(spot, pointName);
        if (looks is null)
        {
            SetTransform(spot.Transform, PosVec);
            yield break;
        }
        var request = Request(getResourcePath(looks.Picture));
        if (request is not null) yield return request;
        string doneAddress = getResourcePath(looks.DonePicture);
        var picture = PictureOf(request, "picture");
        request?.Dispose();
        if (!spot) yield break;
        Dress(spot, picture);
        SetTransform(spot.Transform, PosVec, PictureHotSpotSize * ScaleFactor(looks.ImageScale, spot.Name));
        if (!string.IsNullOrEmpty(looks.LoadingSound) && FileInBook(looks.LoadingSound))
        {
            using var sound = Request(getResourcePath(looks.LoadingSound));
            if (sound is not null) yield return sound;
            var clip = ClipOf(sound, "loading sound");
            if (model) model!.SetAudioClip(clip);
        }
        if (model) model!.Set_DoneImgPath(doneAddress);
    }

    /// <summary>A scene jump hot spot in the template's look, named after the variant, leading to button <paramref name="buttonID"/>'s scene.</summary>
    private protected SceneObject? SceneSpot(string buttonID, Vec3 PosVec, string pointName)
    {
        if (Make(scenePrefab, Variant.JumpName) is not { } spot) return null;
        if (spot.Get<ScenePoint>() is { } scene) scene.buttonID = buttonID;
        Label(spot, pointName);
        SetTransform(spot.Transform, PosVec);
        return spot;
    }

    private protected IEnumerator PicturedSceneSpot(string buttonID, Vec3 PosVec, string pointName, string bgPath, string loadingAudioPath,
        string imageScale, string loading_animation)
    {
        if (Make(scenePrefab, Variant.JumpName) is not { } spot) yield break;
        var scene = spot.Get<ScenePoint>();
        if (scene)
        {
            scene!.buttonID = buttonID;
            scene.imageScale = imageScale;
        }
        if (!string.IsNullOrEmpty(pointName)) Label(spot, pointName);
        var request = Request(getResourcePath(bgPath));
        if (request is not null) yield return request;
        var picture = PictureOf(request, "picture");
        request?.Dispose();
        if (!spot) yield break;
        Dress(spot, picture);
        SetTransform(spot.Transform, PosVec, PictureHotSpotSize * ScaleFactor(imageScale, spot.Name));
        if (scene) scene!.loading_animation = loading_animation;
        if (!string.IsNullOrEmpty(loadingAudioPath) && FileInBook(loadingAudioPath))
        {
            using var sound = Request(getResourcePath(loadingAudioPath));
            if (sound is not null) yield return sound;
            if (ClipOf(sound, "loading sound") is { } clip && scene) scene!.SetAudioClip(clip);
        }
    }

    private protected IEnumerator QuitSpot(Vec3 PosVec, string bgPath)
    {
        if (Make(QuitTemplate, "GameOut") is not { } spot) yield break;
        var request = Request(getResourcePath(bgPath));
        if (request is not null) yield return request;
        var picture = PictureOf(request, "picture");
        request?.Dispose();
        if (!spot) yield break;
        if (spot.Transform.ChildCount > 0 && spot.Transform.GetChild(0).SceneObject.Get<Renderer>()?.Material is { } material)
            material.MainTexture = picture;
        float aspect = AspectOf(picture, spot.Name);
        SetTransform(spot.Transform, PosVec, new Vec3(2f * aspect, 2f, 2f));
    }
}
