using System.Collections;
using Engine;

namespace ZeRovu.Manager
{
    /// <summary>
    /// The 4D courseware lesson manager, brought into the scene with the courseware's template. Only what the
    /// dispatcher calls is here so far: the loaded assets, the placed model and the UI switch are kept.
    /// </summary>
    public class GameManager : Behaviour
    {
        public static GameManager? _Instance;

        public object?[] assets = [];
        public SceneObject? model;

        /// <summary>The UI state the host last asked for (0 closed, 1 shown).</summary>
        public int uiState = 1;

        public IEnumerator InitAllAssets(object?[] loaded)
        {
            assets = loaded;
            yield break;
        }

        public void Init_Model(SceneObject fbx) => model = fbx;

        public void CloseOrShowUI(int state) => uiState = state;

        [StaticReset]
        private static void ResetStatics() => _Instance = null;

        protected override void OnCreated() => _Instance = this;

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_Instance, this)) _Instance = null;
        }
    }
}

namespace Reader
{
    /// <summary>
    /// The new 4D model viewer's manager. Only what the dispatcher calls is here so far: the loaded assets and the
    /// placed model are kept.
    /// </summary>
    public class NewFourDManager : Behaviour
    {
        public static NewFourDManager? _Instance;

        public object?[] assets = [];
        public SceneObject? model;

        public IEnumerator InitAllAssets(object? model, object? controller, object? ground, object? audioClips, object? soundClips,
            object? uiImages, object? effects, object? actions, object? frameImages)
        {
            assets = [model, controller, ground, audioClips, soundClips, uiImages, effects, actions, frameImages];
            yield break;
        }

        public void Init_Model(SceneObject fbx) => model = fbx;

        [StaticReset]
        private static void ResetStatics() => _Instance = null;

        protected override void OnCreated() => _Instance = this;

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_Instance, this)) _Instance = null;
        }
    }
}
