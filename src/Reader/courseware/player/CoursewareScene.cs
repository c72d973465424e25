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
        var (actorObject, _) = Actor(ActorTemplateName, parent, withManager: true);
        var menu = Menu(parent);
        return new ZeRovuPrefabData { actorPrefab = actorObject, UIPrefab = menu };
    }

    public const string ViewerTemplateName = "NewFourDModel", ViewerActorTemplateName = "FourDModelActor";

    /// <summary>
    /// The development start's templates of the dispatcher: the new 4D model viewer's object (its manager), an actor
    /// without a lesson manager, and the lesson menu.
    /// </summary>
    public static void BuildDevelopment(NewCourseWareControl dispatcher, Transform parent)
    {
        var viewer = new SceneObject(ViewerTemplateName, parent);
        viewer.Add<NewFourDManager>();
        dispatcher.fourDModelPrefab = viewer;
        dispatcher.actorPrefab = Actor(ViewerActorTemplateName, parent, withManager: false).Actor;
        dispatcher.fourDCourseWarePrefab = dispatcher.m_PrefabDatas[NewCourseWareControl.FourDEntry].UIPrefab;
    }

    /// <summary>One unit of a word plate's background in scene units.</summary>
    public const float PlateUnit = 1f / 120f;

    private static (SceneObject Actor, ZeRovu.Manager.GameManager? Manager) Actor(string name, Transform? parent, bool withManager)
    {
        var actorObject = new SceneObject(name, parent);
        actorObject.Add<BaseActor>();
        var manager = withManager ? new SceneObject(ManagerName, actorObject.Transform).Add<ZeRovu.Manager.GameManager>() : null;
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
        if (manager is null) return (actorObject, null);

        var word = new SceneObject("WordTag", actorObject.Transform);
        var plate = new SceneObject("Word", word.Transform);
        // the plate's background: a dark see-through quad the avatar sizes by the label's text, 60 of its units high,
        // at the plate's half scale a quarter of a unit
        var bg = new SceneObject("BG", plate.Transform);
        bg.Add<MeshFilter>().SharedMesh = Mesh.Quad(PlateUnit, PlateUnit);
        bg.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Name = "WordPlate", Color = new ColorF(0.08f, 0.1f, 0.18f, 0.75f) };
        // a line of a fifth of a unit: the plate's background, 60 of its units at half scale, is a little taller
        var wordText = word.Add<TextMesh>();
        wordText.CharacterSize = 0.15f;
        wordText.Anchor = TextAnchor.MiddleCenter;
        word.SetActive(false);
        manager.m_WordPrefab = word;
        var line = new SceneObject("TagLine", actorObject.Transform);
        line.Add<LineRenderer>();
        line.Add<Common.ModelTagLine>();
        line.SetActive(false);
        manager.m_LineObjPrefab = line;
        return (actorObject, manager);
    }

    private static SceneObject Menu(Transform? parent)
    {
        var menu = new SceneObject(MenuTemplateName, parent);
        menu.Add<Canvas>();
        CoursewareMenuScene.BuildPage(menu.Transform);
        var screen = new SceneObject("ImagePanel", menu.Transform);
        screen.Add<Canvas>();
        screen.Add<UiRect>().SizeDelta = new Vec2(1080f, 1920f);
        var holder = new SceneObject(UIImgPlayer.ManagerObjectName, screen.Transform);
        holder.Add<UiRect>();
        var images = holder.Add<UIImageManager>();
        // the slots are anchored at the screen's edges, each by its corner, and wait just past them (anchored 0): the
        // portrait ones (0 to 3) at the right and left edges, reaching out from the side they slide in by, the landscape
        // ones (4 to 7) at the bottom and top edges. A slide moves one local coordinate only; the other keeps the corner.
        var holderRect = holder.Get<UiRect>()!;
        holderRect.AnchorMin = Vec2.zero;
        holderRect.AnchorMax = Vec2.one;
        holderRect.SizeDelta = Vec2.zero;
        (Vec2 Anchor, Vec2 Pivot, Vec2 At)[] rests =
        [
            (new(1f, 0.5f), new(0f, 0.5f), new(0f, 600f)), (new(0f, 0.5f), new(1f, 0.5f), new(0f, 600f)),
            (new(0f, 0.5f), new(1f, 0.5f), new(0f, -600f)), (new(1f, 0.5f), new(0f, 0.5f), new(0f, -600f)),
            (new(0.5f, 0f), new(0.5f, 1f), new(300f, 0f)), (new(0.5f, 1f), new(0.5f, 0f), new(-300f, 0f)),
            (new(0.5f, 1f), new(0.5f, 0f), new(300f, 0f)), (new(0.5f, 0f), new(0.5f, 1f), new(-300f, 0f)),
        ];
        for (int i = 0; i < UIImageManager.Slots; i++)
        {
            var slot = new SceneObject("img" + i, images.Transform);
            var rect = slot.Add<UiRect>();
            rect.SizeDelta = new Vec2(200f, 200f);
            rect.AnchorMin = rect.AnchorMax = rests[i].Anchor;
            rect.Pivot = rests[i].Pivot;
            rect.AnchoredPosition = rests[i].At;
            slot.Add<Image>();
            new SceneObject("point", slot.Transform);
        }
        return menu;
    }

    private static SceneObject Audio(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.Add<AudioSource>();
        return o;
    }
}
