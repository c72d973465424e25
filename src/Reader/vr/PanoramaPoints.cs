using Engine;
using Engine.Mathematics;
using Platform.Tracker;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// The base of the panorama hot spots that play something when selected. The hot spot's root object carries
/// a box collider (the gaze target), a 3-D text label and a first and a second child with renderers.
/// </summary>
public class IPoint : Behaviour
{
    public BoxCollider? boxCollider;

    /// <summary>True from <see cref="Play"/> to <see cref="Stop"/>.</summary>
    public bool isScriptBool;

    /// <summary>Set by a controller's reset; nothing reads it.</summary>
    public bool isDestroyModel;

    public void SetCollider() => boxCollider = GetInChildren<BoxCollider>(includeInactive: true);

    public virtual void Play() => ADLog.Log("Play-----------------------");

    public virtual void Stop() => ADLog.Log("Stop-----------------------");

    /// <summary>The renderer of a direct child by name, or null.</summary>
    protected Renderer? ChildRenderer(string name) => Transform.Find(name)?.SceneObject.Get<Renderer>();

    /// <summary>The renderer of the child at that index, or null.</summary>
    protected Renderer? ChildRenderer(int index)
        => index < Transform.ChildCount ? Transform.GetChild(index).SceneObject.Get<Renderer>() : null;

    protected static void Switch(Renderer? renderer, bool on)
    {
        if (renderer) renderer!.Enabled = on;
    }

    /// <summary>Tweens <paramref name="target"/>'s scale from where it stands to <paramref name="to"/>, from the beginning.</summary>
    protected static void ScaleTo(TweenScale? tween, Transform? target, Vec3 to)
    {
        if (!tween || target is null) return;
        tween!.From = target.LocalScale;
        tween.To = to;
        tween.ResetToBeginning();
        tween.Enabled = true;
    }
}

/// <summary>A hot spot that plays its sound; it stops by itself in the first frame after the sound ends.</summary>
public class AudioPoint : IPoint
{
    public AudioSource? audio;

    public void SetAudioClip(AudioClip? audioClip)
    {
        SetCollider();
        audio = Get<AudioSource>();
        if (audio) audio!.Clip = audioClip;
    }

    public override void Play()
    {
        base.Play();
        Switch(ChildRenderer("Biao"), false);
        if (audio) audio!.Play();
        isScriptBool = true;
    }

    public override void Stop()
    {
        base.Stop();
        Switch(ChildRenderer("Biao"), true);
        if (audio) audio!.Stop();
        isScriptBool = false;
    }

    protected override void OnFrame()
    {
        if (isScriptBool && !(audio && audio!.IsPlaying)) Stop();
    }
}

/// <summary>A hot spot that opens a picture: the child "Show" grows to the picture's proportions.</summary>
public class ImagePoint : IPoint
{
    /// <summary>The width the picture is shown at.</summary>
    public float x_Value = 1f;
    public Material? showMat;
    public TweenScale? tweenScale;
    public Transform? showTran;
    public Vec3 showVec;

    /// <summary>The size a picture is shown at: <paramref name="width"/> across, its proportions kept; a picture without size counts as square.</summary>
    public static Vec3 ShownSize(float width, int pictureWidth, int pictureHeight)
        => new(width, pictureWidth > 0 && pictureHeight > 0 ? width * ((float)pictureHeight / pictureWidth) : width, 1f);

    public void SetImage(Texture? image)
    {
        SetCollider();
        showTran = Transform.Find("Show");
        showMat = showTran?.SceneObject.Get<Renderer>()?.Material;
        tweenScale = showTran?.SceneObject.GetInChildren<TweenScale>(includeInactive: true);
        showVec = ShownSize(x_Value, image?.Width ?? 0, image?.Height ?? 0);
        if (showMat is not null) showMat.MainTexture = image;
        Switch(ChildRenderer(0), false);
    }

    public override void Play()
    {
        base.Play();
        Switch(ChildRenderer(1), false);
        Switch(ChildRenderer(0), true);
        ScaleTo(tweenScale, showTran, showVec);
    }

    public override void Stop()
    {
        base.Stop();
        Switch(ChildRenderer(1), true);
        Switch(ChildRenderer(0), false);
        ScaleTo(tweenScale, showTran, Vec3.zero);
    }
}

/// <summary>A hot spot that plays one entry of the scene's shared movie player on its child "Plane".</summary>
public class VideoPoint : IPoint
{
    /// <summary>The size the plane opens to, whatever the movie's proportions.</summary>
    public static readonly Vec3 ShownSize = new(0.5f, 0.2f, 1f);

    /// <summary>The file <see cref="testLoadMovie"/> plays.</summary>
    public const string TestMovieFile = "/sdcard/test.mp4";

    public TweenScale? tweenScale;
    public Transform? showTran;
    public Vec3 showVec;
    public int movieIndex;
    public MoviePlayer? m_MoviePlayer;

    public void SetMoviesPath(int index, MoviePlayer? moviePlayer)
    {
        SetCollider();
        movieIndex = index;
        m_MoviePlayer = moviePlayer;
        showVec = ShownSize;
        showTran = Transform.Find("Plane");
        tweenScale = GetInChildren<TweenScale>(includeInactive: true);
    }

    public override void Play()
    {
        base.Play();
        Switch(ChildRenderer(1), false);
        Switch(ChildRenderer(0), true);
        ScaleTo(tweenScale, showTran, showVec);
        startPlayMoive();
    }

    public void startPlayMoive()
    {
        if (!m_MoviePlayer) return;
        isScriptBool = true;
        m_MoviePlayer!.Set_PlayMovie(movieIndex, showTran);
        m_MoviePlayer.PlayMovie();
    }

    public override void Stop()
    {
        base.Stop();
        Switch(ChildRenderer(1), true);
        Switch(ChildRenderer(0), false);
        ScaleTo(tweenScale, showTran, Vec3.zero);
        stop();
        isScriptBool = false;
    }

    public void stop() { if (m_MoviePlayer) m_MoviePlayer!.Stop(); }
    public void play() { if (m_MoviePlayer) m_MoviePlayer!.Play(); }
    public void pause() { if (m_MoviePlayer) m_MoviePlayer!.Pause(); }

    public void loadNext(string moviePath)
    {
        if (!m_MoviePlayer) return;
        m_MoviePlayer!.Stop();
        if (m_MoviePlayer.Movies is { Length: > 0 } movies && movies[0] is { } first) first.MovieFile = moviePath ?? "";
        m_MoviePlayer.PlayMovie();
    }

    public void PlayMovieDel()
    {
        if (m_MoviePlayer) m_MoviePlayer!.PlayMovie();
        isScriptBool = true;
    }

    public void testLoadMovie() => loadNext(TestMovieFile);

    protected override void OnFrame()
    {
        if (isScriptBool && qexpc.QEX_MoviePlayerGetStatus() == VideoStatus.VID_STATUS_STOPPED) Stop();
    }
}

/// <summary>
/// A hot spot that opens a web page outside the application. Only http and https addresses are opened:
/// the address comes from the book's configuration, and any other scheme (a file, an intent, a script) is
/// refused with a logged error (so is a hot spot without an address) and the loading view is taken away again.
/// </summary>
public class WebsitePoint : IPoint
{
    public string? m_url;

    public void setUrl(string? url)
    {
        SetCollider();
        m_url = url;
    }

    /// <summary>Whether an address is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url)
        => !string.IsNullOrWhiteSpace(url) && url.Length <= ContentPath.MaxLength
           && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
           && !url.Any(char.IsControl);

    public override void Play()
    {
        if (PointControl.isGlassMode) GameInteraction.MsgShowPanoLoadingView();
        else GameInteraction.MsgShowModelLoadingView();
        if (!IsWebAddress(m_url))
        {
            Log.Error($"WebsitePoint: \"{m_url}\" is not an http or https address; it is not opened", Name);
            CallLater(nameof(removeLoadingView), 0f);
            return;
        }
        Application.OpenUrl(m_url!.Trim());
        CallLater(nameof(removeLoadingView), 0f);
        isScriptBool = true;
    }

    public void removeLoadingView() => GameInteraction.MsgRemoveGameLoadingView();

    public override void Stop()
    {
        base.Stop();
        Switch(ChildRenderer("Biao"), true);
        isScriptBool = false;
    }
}

/// <summary>A hot spot that jumps to another scene; the jump itself is the controller's.</summary>
public class ScenePoint : Behaviour
{
    public string buttonID = "";
    public string? markId;
    public Texture2D[]? TextureList;
    public string loading_caption = "";
    public string loading_animation = "";
    public string? loading_sound;
    public AudioSource? m_aduio;
    public string imageScale = "1";
    public string? audio_path;

    public void SetAudioClip(AudioClip? audioClip)
    {
        m_aduio = Get<AudioSource>();
        if (m_aduio && audioClip is not null) m_aduio!.Clip = audioClip;
    }

    public void play()
    {
        if (m_aduio) m_aduio!.Play();
    }
}
