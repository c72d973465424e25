using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

/// <summary>Where a movie file lies.</summary>
public enum Movie_Type
{
    /// <summary>A file in the app's external files folder.</summary>
    NON_ASSET = 0,
    /// <summary>A file in the app package, copied to the external files folder before it is opened.</summary>
    ASSET = 1,
    /// <summary>An absolute path used unchanged.</summary>
    STREAMING = 2,
}

/// <summary>
/// Plays one movie file into a texture on its own 11 × 11-vertex plane through the tracking library's single
/// movie player (no handle: every player drives the same decoder). The texture is made once per opened movie at
/// a power-of-two size; the library writes each frame into it by its native id.
/// </summary>
public class MoviePlayer : Behaviour
{
    /// <summary>One movie entry.</summary>
    [Serializable]
    public class Movie
    {
        public string MovieFile = "";
        public Movie_Type Type;

        public Movie() { }

        public Movie(string file, Movie_Type type)
        {
            MovieFile = file;
            Type = type;
        }
    }

    /// <summary>Vertices on a side of the plane mesh.</summary>
    public const int GridSide = 11;

    public Movie[] Movies = [];
    public int Index;
    public Texture2D? m_Texture;
    public Transform? showPlane;

    private Vec2[]? _uv;

    /// <summary>The movie list from file names, each of the given kind.</summary>
    public void SetMovies(Movie_Type type, params string[] files) => Movies = files.Select(f => new Movie(f, type)).ToArray();

    /// <summary>An 11 × 11-vertex unit plane in x and z, vertex i·11 + j at (i/10 − 0.5, 0, j/10 − 0.5).</summary>
    public static Mesh PlaneMesh()
    {
        var vertices = new Vec3[GridSide * GridSide];
        var uv = new Vec2[vertices.Length];
        for (int i = 0; i < GridSide; i++)
            for (int j = 0; j < GridSide; j++)
            {
                vertices[i * GridSide + j] = new Vec3(i / 10f - 0.5f, 0f, j / 10f - 0.5f);
                uv[i * GridSide + j] = new Vec2(i / 10f, j / 10f);
            }
        var triangles = new List<int>();
        for (int i = 0; i < GridSide - 1; i++)
            for (int j = 0; j < GridSide - 1; j++)
            {
                int a = i * GridSide + j, b = a + GridSide;
                triangles.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        return new Mesh { Name = "MoviePlane", Vertices = vertices, Uv = uv, Triangles = triangles.ToArray() };
    }

    protected override void OnEnabled() => qexpc.QEX_MoviePlayerInit();

    protected override void OnDisabled()
    {
        qexpc.QEX_MoviePlayerStop();
        qexpc.QEX_MoviePlayerRelease();
    }

    protected override void OnDestroyed() => TrackerManager.isResize = false;

    protected override void OnFrame() => qexpc.QEX_MoviePlayerBindTex();

    public void Set_PlayMovie(int movieIndex, Transform? showTran)
    {
        Index = movieIndex;
        showPlane = showTran;
    }

    /// <summary>
    /// Opens the current entry: nothing when the index is outside the list or the library's movie is not stopped
    /// (a paused one resumes with <see cref="Play"/>). A texture left by a movie that ended by itself is freed first.
    /// </summary>
    public void PlayMovie()
    {
        if (Movies is null || Index < 0 || Index >= Movies.Length) return;
        if (qexpc.QEX_MoviePlayerGetStatus() != VideoStatus.VID_STATUS_STOPPED) return;
        var movie = Movies[Index];
        if (movie is null) return;
        string folder = GameUtils.VecUChar2String(qexpc.QEX_GetExternalFilesDirAndroid());
        string path;
        switch (movie.Type)
        {
            case Movie_Type.ASSET:
                if (!qexpc.QEX_CopyAssetsToExternalFilesDirAndroid(movie.MovieFile, false)) return;
                path = folder + "/" + movie.MovieFile;
                break;
            case Movie_Type.NON_ASSET:
                path = folder + "/" + movie.MovieFile;
                break;
            default:
                path = movie.MovieFile;
                break;
        }
        var size = qexpc.QEX_MoviePlayerGetVideoDimensions(path);
        var (w, h) = TextureSize(size.Width, size.Height);
        if (size.Height != 0) GameGlobal.m_MovieRate = (float)size.Width / size.Height;
        if (size.Width < 1 || size.Height < 1) return;
        SetGridUv(size.Width, size.Height, w, h);

        FreeTexture();
        m_Texture = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false) { Name = "MovieTexture" };
        // shown on the player's own plane, or, for a player without one, on the plane it was given
        var shown = Get<Renderer>() is { } own && own ? own : showPlane?.SceneObject.Get<Renderer>();
        if (shown && shown!.Material is { } material) material.MainTexture = m_Texture;
        qexpc.QEX_MoviePlayerSetTexID(m_Texture.NativeId);
        qexpc.QEX_MoviePlayerPlayFile(path);
    }

    /// <summary>The power-of-two texture size of a video: each side the smallest power of two not below it.</summary>
    public static (int W, int H) TextureSize(int width, int height) => (NextPowerOfTwo(width), NextPowerOfTwo(height));

    private static int NextPowerOfTwo(int v)
    {
        if (v <= 1) return 1;
        if (v > 1 << 30) return 1 << 30;
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)v);
    }

    // the plane shows the video's corner of the texture: u grows with i, v with j
    private void SetGridUv(int width, int height, int w, int h)
    {
        if (Get<MeshFilter>() is not { } filter || filter.SharedMesh is not { } mesh) return;
        if (mesh.VertexCount < GridSide * GridSide)
        {
            Log.Error($"MoviePlayer: the plane mesh has {mesh.VertexCount} vertices, {GridSide * GridSide} are needed");
            return;
        }
        _uv = mesh.Uv;
        float su = (float)width / w, sv = (float)height / h;
        for (int i = 0; i < GridSide; i++)
            for (int j = 0; j < GridSide; j++)
                _uv[i * GridSide + j] = new Vec2(su * i / 10f, sv * j / 10f);
        mesh.Uv = _uv;
    }

    public void Play() => qexpc.QEX_MoviePlayerPlay();

    public void Pause() => qexpc.QEX_MoviePlayerPause();

    /// <summary>Stops the library's movie and frees the texture.</summary>
    public void Stop()
    {
        qexpc.QEX_MoviePlayerStop();
        FreeTexture();
    }

    public void LoopMovie(bool Loop) => qexpc.QEX_MoviePlayerSetLoop(Loop);

    public int GetIndex() => Index;

    /// <summary>Moves to the next movie, wrapping round at the end of the list (a plain increment when it is empty).</summary>
    public void IncrementIndex()
    {
        int count = Movies?.Length ?? 0;
        Index = count > 0 ? (Index + 1) % count : Index + 1;
    }

    /// <summary>Pauses a playing movie, resumes a paused one; nothing when it is stopped.</summary>
    public void TogglePlay()
    {
        var status = qexpc.QEX_MoviePlayerGetStatus();
        if (status == VideoStatus.VID_STATUS_PLAYING) Pause();
        else if (status == VideoStatus.VID_STATUS_PAUSED) Play();
    }

    /// <summary>Inverts the library's movie loop setting.</summary>
    public void ToggleLoop() => qexpc.QEX_MoviePlayerSetLoop(!qexpc.QEX_MoviePlayerGetLoop());

    private void FreeTexture()
    {
        if (m_Texture) Destroy(m_Texture);
        m_Texture = null;
    }
}

/// <summary>A path-driven front end of the <see cref="MoviePlayer"/> on the same object.</summary>
public class MoviePlayControl : Behaviour
{
    /// <summary>The test file of <see cref="testLoadMovie"/>, on the device's external storage.</summary>
    public const string TestMovieFile = "/sdcard/test.mp4";

    public MoviePlayer.Movie? customMovie;
    public MoviePlayer? m_MoviePlayer;

    /// <summary>Makes the player's list one streaming entry of that path; opens nothing.</summary>
    public void SetMoviesPath(string moviePath)
    {
        if (string.IsNullOrEmpty(moviePath)) return;
        if (!m_MoviePlayer) m_MoviePlayer = Get<MoviePlayer>();
        if (!m_MoviePlayer) return;
        customMovie = new MoviePlayer.Movie(moviePath, Movie_Type.STREAMING);
        m_MoviePlayer!.Movies = [customMovie];
    }

    public void play()
    {
        if (m_MoviePlayer) m_MoviePlayer!.Play();
    }

    public void pause()
    {
        if (m_MoviePlayer) m_MoviePlayer!.Pause();
    }

    public void stop()
    {
        if (m_MoviePlayer) m_MoviePlayer!.Stop();
    }

    public void loadNext(string moviePath)
    {
        if (!m_MoviePlayer) return;
        m_MoviePlayer!.Stop();
        if (m_MoviePlayer.Movies is { Length: > 0 } movies && movies[0] is { } first) first.MovieFile = moviePath;
        m_MoviePlayer.PlayMovie();
    }

    public void testLoadMovie() => loadNext(TestMovieFile);

    public void startPlayMoive() { }
}
