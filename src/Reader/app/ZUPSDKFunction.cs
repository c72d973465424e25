using Engine;

namespace Reader;

/// <summary>
/// The content presenter on "Game": creates, places, names and greys the page buttons under "ARUI", switches
/// the model anchor "LoadModel" and the button anchor between the four visibility states, clears anchors and
/// frees model memory, switches between gyroscope viewing and marker tracking, registers a page set as one
/// tracked "NFTBook" marker and plays clips of the shown model.
/// </summary>
public partial class ZUPSDKFunction : Behaviour
{
    /// <summary>Default button for each type code (0-10), used when a button has no picture of its own.</summary>
    public SceneObject?[] onlineButtons = new SceneObject?[ButtonTypeCount];

    /// <summary>Custom-button templates, indexed by the code the custom-button reader passes.</summary>
    public SceneObject?[] customButtons = [];

    /// <summary>Picture button: its first child carries a quad renderer and <see cref="LoadOnLineButtonTexture"/>, its root a box collider.</summary>
    public SceneObject? onLineButtonPrefab;

    /// <summary>Tracked-page templates of the "NFTBook" marker: [0] ordinary books, [1] colouring books, [2] puzzle mats, [3] every other mode.</summary>
    public SceneObject?[] singleBooks = new SceneObject?[4];

    /// <summary>The non-custom page buttons created since the list was last reset.</summary>
    public List<SceneObject> onlineBtns = new();

    /// <summary>The model instance shown by a model loader.</summary>
    public SceneObject? modelGameObject;

    /// <summary>The bundle the shown model was copied from, while it is still open.</summary>
    public AssetBundle? modelAssetBundle;

    /// <summary>Index of the page last found; used for the host's folder check.</summary>
    public int markerIndex = -1;

    /// <summary>This controller's copy of the current reading mode.</summary>
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;

    /// <summary>A game package was missing, so the download answer loads a game.</summary>
    public bool isGameCallBack;

    /// <summary>The page has a single button and it is an audio button.</summary>
    public bool isOnlyAudioBtn;

    /// <summary>Whether <see cref="OnLineTrack"/> resumes tracking instead of registering anew.</summary>
    public bool isAlreadyRegister;

    /// <summary>
    /// The marker files of the tracked page set made last (<see cref="OnLineTrack"/>): a book's pages, or the
    /// photograph a puzzle mat or colouring page was captured into. Null until a page set is made.
    /// </summary>
    public IReadOnlyList<string>? TrackedMarkerFiles { get; private set; }

    /// <summary>Rotation (degrees about the view axis) of word-card list buttons and of their grid.</summary>
    public float btnRotateAngle;

    /// <summary>The gyroscope camera component of the main camera, taken at start-up.</summary>
    public GyroGameUpdate? m_gyrogameupdate;

    /// <summary>A single model button (or, in word-card books, a single courseware or model button) was fired at once instead of being shown.</summary>
    public static bool onlyHaveOneButton;

    /// <summary>The page's model has named touch areas.</summary>
    public static bool isModelContainCollider;

    /// <summary>
    /// Makes the package loader let go of its current model before a new load. By default the loader's
    /// model, and any model a pending or refused load still holds, is released, so that clearing the anchor
    /// never leaves a model behind.
    /// </summary>
    public static Action ForgetLoaderModel = ReleaseLoaderModel;

    protected override void OnStarted() => TakeGyroCamera();

    private void TakeGyroCamera()
    {
        var main = Camera.Main;
        m_gyrogameupdate = main ? main!.Get<GyroGameUpdate>() : null;
        if (m_gyrogameupdate is null) Log.Warning("ZUPSDKFunction: the main camera has no gyroscope camera; gyroscope viewing stays off", Name);
    }

    /// <summary>Whether the device has a gyroscope, as the gyroscope camera reports it.</summary>
    private bool HasGyro => m_gyrogameupdate && m_gyrogameupdate!.gyroBool;

    private static void ReleaseLoaderModel()
    {
        var loader = ModelOperate.Instance;
        if (loader is not null) loader.DestroyModelMemory(null);
    }

    [StaticReset]
    private static void ResetStatics()
    {
        onlyHaveOneButton = false;
        isModelContainCollider = false;
        ForgetLoaderModel = ReleaseLoaderModel;
    }
}
