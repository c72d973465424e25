using Engine;
using Engine.Mathematics;
using Reader;

namespace Cli;

/// <summary>
/// Makes the marker courseware sample's model: three parts picked from a drop-down part list, each an animated
/// model with two tag mounts and its tag buttons, entry actions with narrations that fall back to the first
/// entry, and glasses worn with key G. Plain (the loader reads plain packages as they are).
/// </summary>
public static class PackMarkerCourseware
{
    public const string Usage = """
          arbook pack coursewaremarker DIR
              write DIR/cw5x_android.unity3d: a marker courseware model of three parts with its part list,
              tag buttons "modeltag0" to "modeltag2", entry actions with narrations and two glasses (key G)
        """;

    public const string File = "cw5x_android.unity3d";

    public const int Parts = 3;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: false) is not { } read) return 2;
        using var sim = new Simulation();
        var package = PackJoystick.Plain("cw", Model());
        return PackArgs.WriteAll([(Path.Combine(read.Dir, File), package)], stdout, stderr);
    }

    private static readonly ColorF[] s_colours = [new(0.9f, 0.4f, 0.3f, 1f), new(0.3f, 0.7f, 0.4f, 1f), new(0.3f, 0.5f, 0.9f, 1f)];

    /// <summary>
    /// "Courseware": parts "Part0" to "Part2", each showing "Anim{i}" (a box 1 unit wide placed 5 units in front of
    /// the camera, clips "act{i}" and "touch", touch table "Collider1", three mounts "Mount{i}_{k}" with their "button"
    /// clip and tag sounds "tag{k}") and "Tags{i}" (buttons "modeltag0" to "modeltag2", tagged "Click2DButton");
    /// the part list "PartList" (header "Header" with arrow "Arrow", entries "Item0" to "Item2" in "Panel/Content");
    /// "Actions" (falling back, narrations "say0" to "say2" of 1, 2 and 3 s on its audio source); "Dresser" with
    /// two glasses templates, worn at "GlassLink" on the first part.
    /// </summary>
    public static SceneObject Model()
    {
        var root = new SceneObject("Courseware");
        var parts = new SceneObject?[Parts];
        var anims = new ClipAnimation?[Parts];
        for (int i = 0; i < Parts; i++)
        {
            var part = new SceneObject("Part" + i, root.Transform);
            var anim = PackWalk.Box("Anim" + i, part.Transform, Vec3.zero, new Vec3(1f, 1f, 1f), s_colours[i]);
            var collider = new SceneObject("Collider1", anim.Transform);
            collider.Add<BoxCollider>().Size = new Vec3(1.1f, 1.1f, 1.1f);
            var clips = anim.Add<ClipAnimation>();
            clips.PlayAutomatically = false;
            clips.AddClip(new AnimationClip("act" + i) { Length = 2f });
            clips.AddClip(new AnimationClip("touch") { Length = 1f });
            anims[i] = clips;
            var record = anim.Add<LexmoorAnimationEvent>();
            record.pos = new Vec3(0f, 0f, 5f);
            record.rot = new Vec3(0f, 180f, 0f);
            var mounts = new SceneObject?[3];
            var sounds = new AudioSource?[3];
            for (int k = 0; k < 3; k++)
            {
                var mount = new SceneObject($"Mount{i}_{k}", anim.Transform);
                mount.Transform.LocalPosition = new Vec3(-0.4f + 0.4f * k, 0.5f, 0f);
                var mc = mount.Add<ClipAnimation>();
                mc.PlayAutomatically = false;
                mc.AddClip(new AnimationClip(ControlLexmoorAnimationEvent.MountClip) { Length = 1f });
                var sound = mount.Add<AudioSource>();
                sound.PlayOnAwake = false;
                sound.Clip = AudioClip.Create("tag" + k, 8000, 1, 8000);
                mounts[k] = mount;
                sounds[k] = sound;
            }
            record.modelTagMounts = mounts;
            record.audios = sounds;
            var table = anim.Add<RQB_TOUCHEVENT>();
            table.touchObjects = [new RQB_TouchObject { colliderName = "Collider1", allAnimation = [new Animation_obj { name = "touch", ani = clips, speed = 1f, wrapMode = WrapMode.Once }] }];
            var tags = new SceneObject("Tags" + i, part.Transform);
            tags.Add<ResetModelTagPos>();
            for (int k = 0; k < 3; k++)
            {
                var button = new SceneObject(CourseWareControl.TagButtonPrefix + k, tags.Transform) { Tag = ButtonClickControl.ButtonTag };
                button.Transform.LocalPosition = new Vec3(0f, -60f * k, 0f);
                button.Add<BoxCollider>().Size = new Vec3(120f, 50f, 1f);
            }
            var box = part.Add<ComboBoxModel>();
            box.childObj = [anim, tags];
            box.tagObj = mounts;
            parts[i] = part;
        }
        var switcher = root.Add<ComboBoxCourseware>();
        switcher.ComboBoxModels = parts;

        var listObject = new SceneObject("PartList", root.Transform);
        var list = listObject.Add<ComboBox>();
        list.parent = listObject;
        var headerObject = new SceneObject("Header", listObject.Transform);
        var header = headerObject.Add<ComboBoxHeader>();
        header.buttonComponent = headerObject.Add<Button>();
        header.textComponent = headerObject.Add<TextLabel>();
        header.imageComponent = new SceneObject("Arrow", headerObject.Transform).Add<Image>();
        header.desiredRotation = 180f;
        list.header = header;
        var panelObject = new SceneObject("Panel", listObject.Transform);
        var panel = panelObject.Add<ScrollRect>();
        var content = new SceneObject("Content", panelObject.Transform);
        panel.Content = content.Add<UiRect>();
        list.panel = panel;

        var actionsObject = new SceneObject("Actions", root.Transform);
        var actions = actionsObject.Add<ComboBoxAction>();
        actions.FallBack = true;
        var dubbing = actionsObject.Add<AudioSource>();
        dubbing.PlayOnAwake = false;
        actions.dubbing = dubbing;
        var items = new ComboBoxItem?[Parts];
        for (int k = 0; k < Parts; k++)
        {
            var itemObject = new SceneObject("Item" + k, content.Transform);
            var item = itemObject.Add<ComboBoxItem>();
            item.parent = list;
            item.buttonComponent = itemObject.Add<Button>();
            item.textComponent = itemObject.Add<TextLabel>();
            item.textComponent.Text = "part " + k;
            item.intView = k;
            item.item = k;
            items[k] = item;
        }
        actions.ItemGroup = items;
        actions.ActionGroup = anims;
        actions.AnimationName = Enumerable.Range(0, Parts).Select(k => "act" + k).ToArray();
        actions.AudioGroup = Enumerable.Range(0, Parts).Select(k => (AudioClip?)AudioClip.Create("say" + k, 8000 * (1 + k), 1, 8000)).ToArray();
        list.MainModels = switcher;
        list.MainAction = actions;

        var dresser = new SceneObject("Dresser", root.Transform);
        var change = dresser.Add<ChangeClass>();
        var link = new SceneObject("GlassLink", anims[0]!.SceneObject.Transform);
        // the part stands turned half round, so its front is its +z side
        link.Transform.LocalPosition = new Vec3(0f, 0.2f, 0.55f);
        change.m_GlassLinkPoint = link;
        var round = PackWalk.Box("GlassRound", dresser.Transform, Vec3.zero, new Vec3(0.6f, 0.15f, 0.05f), new ColorF(0.1f, 0.1f, 0.1f, 1f));
        var star = PackWalk.Box("GlassStar", dresser.Transform, Vec3.zero, new Vec3(0.7f, 0.2f, 0.05f), new ColorF(0.9f, 0.8f, 0.2f, 1f));
        round.SetActive(false);
        star.SetActive(false);
        change.m_AllGlass = [round, star];
        return root;
    }
}
