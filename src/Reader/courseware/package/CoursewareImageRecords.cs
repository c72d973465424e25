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
}

namespace ZeRovu.Data
{
    using Reader;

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

    /// <summary>
    /// One image group of uiimage.txt (groups separated by CR LF, lines by LF; an empty line is an empty slot): each
    /// line the image file, the node path its callout line points to and the position type.
    /// </summary>
    public class UIImageData : DataAsset
    {
        public const string File = "uiimage.txt";

        public UIImage?[] m_UIImages = [null];

        public static UIImageData Convert(string group) => new() { m_UIImages = Lines(group, File, 3, f => new UIImage
        {
            m_ImgName = f[0],
            m_LinkTransName = f[1],
            m_PosType = (ImgPosType)CoursewareText.Int(f[2], "position type"),
        }) };

        /// <summary>
        /// The groups of a whole file into <paramref name="into"/>, which is filled as they are read: a group that cannot
        /// be read throws with the groups before it in place and empty slots after it. An empty text gives no groups.
        /// </summary>
        public static void ConvertFile<T>(string text, string file, Func<string, T> convert, List<T?> into) where T : class
        {
            CoursewareText.CheckSize(text, file);
            into.Clear();
            if (text.Length == 0) return;
            var groups = text.Split(CoursewareText.RecordSeparator);
            for (int i = 0; i < groups.Length; i++) into.Add(null);
            for (int i = 0; i < groups.Length; i++)
            {
                try
                {
                    into[i] = groups[i].Length == 0 ? null : convert(groups[i]);
                }
                catch (CoursewareFormatException e)
                {
                    throw new CoursewareFormatException(file, i + 1, e.Reason);
                }
            }
        }

        internal static TLine?[] Lines<TLine>(string group, string file, int fields, Func<string[], TLine> read) where TLine : class
        {
            var lines = group.Split('\n');
            var result = new TLine?[lines.Length];
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].Length == 0) continue;
                try
                {
                    result[i] = read(CoursewareText.Fields(lines[i], fields, "an image line"));
                }
                catch (CoursewareText.FieldException e)
                {
                    throw new CoursewareFormatException(file, 0, $"line {i + 1}: {e.Message}");
                }
            }
            return result;
        }

        /// <summary>Image i's sprite = a sprite over the whole of texture i.</summary>
        public void Init(IReadOnlyList<Texture2D?> textures)
        {
            for (int i = 0; i < m_UIImages.Length && i < textures.Count; i++)
                if (m_UIImages[i] is { } e && textures[i] is { } t) e.m_Image = CommonHelper.TexToSprite(t);
        }

        public override string ToString() => string.Join('\n', m_UIImages.Select(e =>
            e is null ? "" : e.m_ImgName + "\t" + e.m_LinkTransName + "\t" + CoursewareText.Write((int)e.m_PosType)));
    }

    /// <summary>
    /// One group of uiimageframe.txt: as uiimage.txt, but each line the node path, the position type and then the frame
    /// image files in order (none or more; an empty name leaves its frame empty).
    /// </summary>
    public class UIImageData_FrameAnim : DataAsset
    {
        public const string File = "uiimageframe.txt";

        public UIImage_FrameAnim?[] m_UIImages = [];

        public static UIImageData_FrameAnim Convert(string group) => new() { m_UIImages = UIImageData.Lines(group, File, 2, f => new UIImage_FrameAnim
        {
            m_LinkTransName = f[0],
            m_PosType = (ImgPosType)CoursewareText.Int(f[1], "position type"),
            m_ImageNames = f[2..],
            m_Images = new Sprite?[f.Length - 2],
        }) };

        public override string ToString() => string.Join('\n', m_UIImages.Select(e =>
            e is null ? "" : e.m_LinkTransName + "\t" + CoursewareText.Write((int)e.m_PosType) + string.Concat(e.m_ImageNames.Select(n => "\t" + n))));
    }
}

namespace ZeRovu
{
    using Reader;
    using ZeRovu.Data;

    /// <summary>The side images and frame animations of a lesson: forwards groups to the scene's side-image panel.</summary>
    public class UIImgPlayer : Behaviour
    {
        [Serializable]
        public class RealLinkData
        {
            public Transform? m_Trans;
            public int m_ImgID;
        }

        public const string ManagerObjectName = "UIImageManager";

        public UIImageManager? m_UiImageManager;
        public UIImageData?[] m_ImageDatas = [];
        public UIImageData_FrameAnim?[] m_ImageDatas_Frame = [];

        [NotByName]
        public void Init(IReadOnlyList<UIImageData?>? images, IReadOnlyList<UIImageData_FrameAnim?>? frames, Transform actor)
        {
            var panel = SceneObject.Find(ManagerObjectName);
            m_UiImageManager = panel?.GetInChildren<UIImageManager>(includeInactive: true);
            if (m_UiImageManager is null) Log.Warning("no side-image panel \"UIImageManager\" in the scene", Name);
            else m_UiImageManager.Init();
            foreach (var group in images ?? [])
                foreach (var e in group?.m_UIImages ?? [])
                    if (e is not null) e.m_LinkTrans = Link(actor, e.m_LinkTransName);
            foreach (var group in frames ?? [])
                foreach (var e in group?.m_UIImages ?? [])
                    if (e is not null) e.m_LinkTrans = Link(actor, e.m_LinkTransName);
            m_ImageDatas = images?.ToArray() ?? [];
            m_ImageDatas_Frame = frames?.ToArray() ?? [];
        }

        private static Transform? Link(Transform actor, string path) => string.IsNullOrEmpty(path) ? null : actor.Find(path);

        private UIImage[]? Images(int n) =>
            n >= 0 && n < m_ImageDatas.Length && m_ImageDatas[n] is { } g ? g.m_UIImages.OfType<UIImage>().ToArray() : Missing<UIImage>("image", n);

        private UIImage_FrameAnim[]? Frames(int n) =>
            n >= 0 && n < m_ImageDatas_Frame.Length && m_ImageDatas_Frame[n] is { } g ? g.m_UIImages.OfType<UIImage_FrameAnim>().ToArray() : Missing<UIImage_FrameAnim>("frame", n);

        private T[]? Missing<T>(string what, int n)
        {
            Log.Warning($"side-{what} group {n} is not in the package; ignored", Name);
            return null;
        }

        [NotByName] public void ShowImage(int n) { if (Images(n) is { } e && Panel) m_UiImageManager!.ShowImg(e); }
        [NotByName] public void HideImage(int n) { if (Images(n) is { } e && Panel) m_UiImageManager!.HideImg(e); }
        [NotByName] public void ShowFrame(int n) { if (Frames(n) is { } e && Panel) m_UiImageManager!.ShowFrame(e); }
        [NotByName] public void HideFrame(int n) { if (Frames(n) is { } e && Panel) m_UiImageManager!.HideFrame(e); }
        [NotByName] public void Clear() { if (Panel) m_UiImageManager!.Clear(); }
        [NotByName] public void ShowViewToggle(bool show) { if (Panel) m_UiImageManager!.OnShowViewToggleImg(show); }

        private bool Panel => m_UiImageManager is { } p && p;
    }
}
