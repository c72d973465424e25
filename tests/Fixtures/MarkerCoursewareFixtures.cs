using Engine;
using Engine.Mathematics;
using Reader;

namespace Fixtures;

/// <summary>
/// A marker courseware model built in code: "Courseware" with a part switcher over parts "Part0".."PartN-1"; each
/// part shows its animated model "Anim{i}" (a tag record with two mounts "Mount{i}_0", "Mount{i}_1" whose clip
/// animations hold "button", an action clip "act{i}" and a touch table for "Collider1") and its tag group
/// "Tags{i}" (tag buttons "modeltag0", "modeltag1"), both shown with the part. The part list "PartList" has a header (arrow "Arrow") and a
/// panel of entries "Item{k}" of the given height, entry k showing part k % N with action number k; the actions
/// "Actions" fall back when asked, with narrations of 1 + k seconds on "Dubbing". Built inactive: the caller sets
/// it active (or loads it from a bundle) so that its components are created with their fields in place.
/// </summary>
public sealed class CoursewareModel
{
    public SceneObject Root { get; private set; } = null!;
    public List<ComboBoxModel> Parts { get; } = new();
    public List<ComboBoxItem> Items { get; } = new();
    public ComboBox List { get; private set; } = null!;
    public ComboBoxHeader Header { get; private set; } = null!;
    public ComboBoxAction Actions { get; private set; } = null!;
    public UiRect Content { get; private set; } = null!;

    public static CoursewareModel Build(int parts = 3, int entries = -1, float entryHeight = 40f, bool fallBack = true, float headerHeight = 40f)
    {
        if (entries < 0) entries = parts;
        var m = new CoursewareModel();
        var root = new SceneObject("Courseware");
        root.SetActive(false);
        m.Root = root;
        var models = new List<SceneObject?>();
        var anims = new List<ClipAnimation?>();
        for (int i = 0; i < parts; i++)
        {
            var part = new SceneObject("Part" + i, root.Transform);
            var anim = new SceneObject("Anim" + i, part.Transform);
            var clips = anim.Add<ClipAnimation>();
            clips.PlayAutomatically = false;
            clips.AddClip(new AnimationClip("act" + i) { Length = 2f });
            clips.AddClip(new AnimationClip("touch") { Length = 1f });
            anims.Add(clips);
            var record = anim.Add<LexmoorAnimationEvent>();
            var mounts = new SceneObject?[2];
            for (int k = 0; k < 2; k++)
            {
                var mount = new SceneObject($"Mount{i}_{k}", anim.Transform);
                var mc = mount.Add<ClipAnimation>();
                mc.PlayAutomatically = false;
                mc.AddClip(new AnimationClip(ControlLexmoorAnimationEvent.MountClip) { Length = 1f });
                mounts[k] = mount;
            }
            record.modelTagMounts = mounts;
            var table = anim.Add<RQB_TOUCHEVENT>();
            table.touchObjects = [new RQB_TouchObject { colliderName = "Collider1", allAnimation = [new Animation_obj { name = "touch", ani = clips, speed = 1f, wrapMode = WrapMode.Once }] }];
            var tags = new SceneObject("Tags" + i, part.Transform);
            tags.Add<ResetModelTagPos>();
            for (int k = 0; k < 2; k++)
            {
                var button = new SceneObject(CourseWareControl.TagButtonPrefix + k, tags.Transform) { Tag = ButtonClickControl.ButtonTag };
                button.Add<BoxCollider>();
            }
            var box = part.Add<ComboBoxModel>();
            box.childObj = [anim, tags];
            box.tagObj = mounts;
            m.Parts.Add(box);
            models.Add(part);
        }
        root.Add<ComboBoxCourseware>().ComboBoxModels = models.ToArray();

        var listObject = new SceneObject("PartList", root.Transform);
        listObject.Add<UiRect>().SizeDelta = new Vec2(200f, headerHeight);
        var list = listObject.Add<ComboBox>();
        list.parent = listObject;
        m.List = list;
        var headerObject = new SceneObject("Header", listObject.Transform);
        headerObject.Add<UiRect>().SizeDelta = new Vec2(200f, headerHeight);
        var header = headerObject.Add<ComboBoxHeader>();
        header.buttonComponent = headerObject.Add<Button>();
        header.textComponent = headerObject.Add<TextLabel>();
        header.imageComponent = new SceneObject("Arrow", headerObject.Transform).Add<Image>();
        header.desiredRotation = 180f;
        list.header = header;
        m.Header = header;
        var panelObject = new SceneObject("Panel", listObject.Transform);
        var panel = panelObject.Add<ScrollRect>();
        var content = new SceneObject("Content", panelObject.Transform).Add<UiRect>();
        content.SizeDelta = new Vec2(200f, 0f);
        panel.Content = content;
        list.panel = panel;
        m.Content = content;

        var actionsObject = new SceneObject("Actions", root.Transform);
        var actions = actionsObject.Add<ComboBoxAction>();
        actions.FallBack = fallBack;
        actions.dubbing = actionsObject.Add<AudioSource>();
        var audio = new List<AudioClip?>();
        var names = new List<string>();
        var group = new List<ClipAnimation?>();
        for (int k = 0; k < entries; k++)
        {
            var itemObject = new SceneObject("Item" + k, content.SceneObject.Transform);
            itemObject.Add<UiRect>().SizeDelta = new Vec2(200f, entryHeight);
            var item = itemObject.Add<ComboBoxItem>();
            item.parent = list;
            item.buttonComponent = itemObject.Add<Button>();
            item.textComponent = itemObject.Add<TextLabel>();
            item.textComponent.Text = "part " + k;
            item.intView = parts == 0 ? 0 : k % parts;
            item.item = k;
            m.Items.Add(item);
            group.Add(parts == 0 ? null : anims[k % parts]);
            names.Add("act" + (parts == 0 ? 0 : k % parts));
            audio.Add(AudioClip.Create("say" + k, 44100 * (1 + k), 1, 44100));
        }
        actions.ItemGroup = m.Items.ToArray();
        actions.ActionGroup = group.ToArray();
        actions.AnimationName = names.ToArray();
        actions.AudioGroup = audio.ToArray();
        list.MainModels = root.Get<ComboBoxCourseware>();
        list.MainAction = actions;
        m.Actions = actions;
        return m;
    }
}
