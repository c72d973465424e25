using Engine;

namespace Reader
{
    /// <summary>A model tag of a courseware or free-view model: its text, where the text plate sits and where its leader line starts.</summary>
    [Serializable]
    public class ModelWordData
    {
        public string m_Text = "";
        public Transform? m_TextTarget;
        public Transform? m_LineTarget;
    }

    /// <summary>The courseware home page; its screen switch changes the side panels' layout.</summary>
    public class HomePageControl : Behaviour
    {
        /// <summary>The current courseware mode; in mode 0 the layout is switched twice.</summary>
        public int courseWareMode;

        /// <summary>The book name shown on the home page.</summary>
        public string bookName = "";

        public void SetBookName(string name) => bookName = name ?? "";

        public void Button_Switch()
        {
            var manager = SceneObject.FindFirst<UIImageManager>();
            if (manager is null) return;
            manager.ChangeScreen();
            if (courseWareMode == 0) manager.ChangeScreen();
        }
    }
}

namespace ZeRovu.Data
{
    /// <summary>Where a side image sits: its own index (<see cref="Default"/>) or one of the four corners.</summary>
    public enum ImgPosType { Default = -1, TopRight = 0, TopLeft = 1, BtmLeft = 2, BtmRight = 3 }

    /// <summary>A still side image: its sprite and the actor's child its line points at.</summary>
    [Serializable]
    public class UIImage
    {
        public string m_ImgName = "";
        public Sprite? m_Image;
        public string m_LinkTransName = "";
        public Transform? m_LinkTrans;
        public ImgPosType m_PosType = ImgPosType.Default;
    }

    /// <summary>A side image shown as a frame animation.</summary>
    [Serializable]
    public class UIImage_FrameAnim
    {
        public string[] m_ImageNames = [];
        public Sprite?[] m_Images = [];
        public string m_LinkTransName = "";
        public Transform? m_LinkTrans;
        public ImgPosType m_PosType = ImgPosType.Default;
    }

    /// <summary>The still side images of a courseware.</summary>
    public class UIImageData : DataAsset
    {
        public UIImage[] m_UIImages = [];
    }

    /// <summary>The frame-animation side images of a courseware.</summary>
    public class UIImageData_FrameAnim : DataAsset
    {
        public UIImage_FrameAnim[] m_UIImages = [];
    }
}

namespace ZeRovu
{
    using Reader;
    using ZeRovu.Data;

    /// <summary>The courseware image player: forwards its records by index to the scene's side image panels.</summary>
    public class UIImgPlayer
    {
        public const string ManagerObjectName = "UIImageManager";

        private UIImageData? _still;
        private UIImageData_FrameAnim? _frames;
        private UIImageManager? _manager;

        public UIImageManager? Manager => _manager;

        /// <summary>Finds the manager below "UIImageManager", initialises it and resolves every entry's link by name below the actor.</summary>
        public void Init(UIImageData? still, UIImageData_FrameAnim? frames, Transform? actor)
        {
            _still = still;
            _frames = frames;
            _manager = SceneObject.Find(ManagerObjectName)?.GetInChildren<UIImageManager>(includeInactive: true);
            if (_manager is null)
            {
                Log.Warning("UIImgPlayer: no side image panels below \"UIImageManager\"");
                return;
            }
            _manager.Init();
            foreach (var e in still?.m_UIImages ?? [])
                if (e is not null) e.m_LinkTrans = actor?.Find(e.m_LinkTransName);
            foreach (var e in frames?.m_UIImages ?? [])
                if (e is not null) e.m_LinkTrans = actor?.Find(e.m_LinkTransName);
        }

        private UIImage[]? Still(int index) =>
            _still?.m_UIImages is { } all && index >= 0 && index < all.Length && all[index] is { } e ? [e] : null;

        private UIImage_FrameAnim[]? Frame(int index) =>
            _frames?.m_UIImages is { } all && index >= 0 && index < all.Length && all[index] is { } e ? [e] : null;

        public void ShowImage(int index) { if (Still(index) is { } e) _manager?.ShowImg(e); }
        public void HideImage(int index) { if (Still(index) is { } e) _manager?.HideImg(e); }
        public void ShowFrame(int index) { if (Frame(index) is { } e) _manager?.ShowFrame(e); }
        public void HideFrame(int index) { if (Frame(index) is { } e) _manager?.HideFrame(e); }
        public void Clear() => _manager?.Clear();
        public void ShowViewToggle(bool able) => _manager?.OnShowViewToggleImg(able);
    }
}
