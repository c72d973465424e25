using Engine;
using Engine.Mathematics;
using ZeRovu;

namespace Reader;

/// <summary>
/// The 4D courseware's templates for the dispatcher's entry 0: the actor "ZeRovuActor" (copied as "Actor"; the lesson
/// manager on its child "GameManager") with its players "AudioPlayer" (narration), "SoundPlayer", "BGM", "UIImgPlayer",
/// "ModelBtnPlayer" (button template "ModelBtn": a small capsule) and "EffectPlayer", the word-tag templates; and the
/// menu "FourDCourseWareUI" with the page "NewCourseWarePage" (home page and knowledge-point panel) and the side-image
/// panel "UIImageManager" (eight image slots on a screen-wide canvas).
/// </summary>
public static class CoursewareScene
{
    public const string ActorTemplateName = "ZeRovuActor", ManagerName = "GameManager", MenuTemplateName = "FourDCourseWareUI", PageName = "NewCourseWarePage";

    /// <summary>Builds both templates under <paramref name="parent"/>.</summary>
    public static ZeRovuPrefabData Build(Transform? parent = null)
    {
        var actorObject = new SceneObject(ActorTemplateName, parent);
        actorObject.Add<BaseActor>();
        var manager = new SceneObject(ManagerName, actorObject.Transform).Add<ZeRovu.Manager.GameManager>();
        Audio(actorObject.Transform, "AudioPlayer").Add<AudioClipPlayer>().m_IsAudioPlayer = true;
        Audio(actorObject.Transform, "SoundPlayer").Add<AudioClipPlayer>();
        Audio(actorObject.Transform, "BGM");
        new SceneObject("UIImgPlayer", actorObject.Transform).Add<UIImgPlayer>();
        var buttons = new SceneObject("ModelBtnPlayer", actorObject.Transform).Add<ModelBtnActPlayer>();
        var button = new SceneObject("ModelBtn", actorObject.Transform);
        button.Add<CapsuleCollider>().Radius = 0.5f;
        button.SetActive(false);
        buttons.m_BtnPrefab = button;
        new SceneObject("EffectPlayer", actorObject.Transform).Add<EffectPlayer>();

        var word = new SceneObject("WordTag", actorObject.Transform);
        var plate = new SceneObject("Word", word.Transform);
        new SceneObject("BG", plate.Transform);
        word.Add<TextMesh>();
        word.SetActive(false);
        manager.m_WordPrefab = word;
        var line = new SceneObject("TagLine", actorObject.Transform);
        line.Add<LineRenderer>();
        line.Add<Common.ModelTagLine>();
        line.SetActive(false);
        manager.m_LineObjPrefab = line;

        var menu = new SceneObject(MenuTemplateName, parent);
        var page = new SceneObject(PageName, menu.Transform);
        page.Add<HomePageControl>().courseWareMode = 0;
        page.Add<KnowledgeButtonControl>();
        var screen = new SceneObject("ImagePanel", menu.Transform);
        screen.Add<Canvas>();
        screen.Add<UiRect>().SizeDelta = new Vec2(1080f, 1920f);
        var holder = new SceneObject(UIImgPlayer.ManagerObjectName, screen.Transform);
        holder.Add<UiRect>();
        var images = holder.Add<UIImageManager>();
        for (int i = 0; i < UIImageManager.Slots; i++)
        {
            var slot = new SceneObject("img" + i, images.Transform);
            var rect = slot.Add<UiRect>();
            rect.SizeDelta = new Vec2(200f, 200f);
            slot.Add<Image>();
            new SceneObject("point", slot.Transform);
        }
        return new ZeRovuPrefabData { actorPrefab = actorObject, UIPrefab = menu };
    }

    private static SceneObject Audio(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.Add<AudioSource>();
        return o;
    }
}
