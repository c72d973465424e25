using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using NetModel.Data;
using Reader;

namespace CustomTemplet;

/// <summary>
/// The sample custom-template lesson the pack tool writes and the tests read: a lesson model (idle "root0" with
/// the labels "小猫" and "小狗", the clip "wave" that returns to idle, the looping clip "spin"), its content file
/// (a <see cref="InteractionType.Normal"/> hot spot opening after 1 s that plays "wave", the sound "meow.wav" and the
/// video "cat.mp4"; a <see cref="InteractionType.Sub"/> hot spot opening after 2 s offering "Spin", "Picture" and
/// "Web"; the second label renamed "Puppy"), template settings (idle animation left empty, so "root0"; narration
/// "narration.wav"; entrance effect "Grow") and the media files. Bundles are written plain; the caller tags the lesson bundle.
/// </summary>
public static class CustomLessonSample
{
    public const string EffectName = "Grow";
    public const float NarrationSeconds = 1.5f;
    public const float BornSeconds = 1f;

    public const string ContentJson = """
        {
          "wordTagDic": { "root0": ["", "Puppy"] },
          "animInteractions": [
            {
              "interactionType": 0, "openTime": 1,
              "triggerPos": { "x": "0.6", "y": "0.8", "z": "0" }, "triggerScale": { "x": "0.3", "y": "0.3", "z": "0.3" },
              "interactionDatas": [
                { "typeName": "CustomTemplet.InteractionData_AnimPlay", "showName": "Wave", "animName": "wave", "animBackType": 0 },
                { "typeName": "CustomTemplet.InteractionData_AudioPlay", "showName": "Meow", "clipName": "meow.wav" },
                { "typeName": "CustomTemplet.InteractionData_VideoPlay", "showName": "Film", "videoName": "cat.mp4" }
              ]
            },
            {
              "interactionType": "1", "openTime": "2",
              "triggerPos": { "x": "-0.6", "y": "0.8", "z": "0" }, "triggerScale": { "x": "0.3", "y": "0.3", "z": "0.3" },
              "interactionDatas": [
                { "typeName": "CustomTemplet.InteractionData_AnimPlay", "showName": "Spin", "animName": "spin", "animBackType": 3 },
                { "typeName": "CustomTemplet.InteractionData_ImagePlay", "showName": "Picture", "imageName": "cat.png" },
                { "typeName": "CustomTemplet.InteractionData_URLPlay", "showName": "Web", "url": "https://example.org/cat" }
              ]
            }
          ]
        }
        """;

    public const string SettingsJson = """{"editMode":2,"idleAnimName":"","peopleSound":"narration.wav","bornEffData":{"effName":"Grow"}}""";

    /// <summary>The files of the sample by path: "lesson/..." the lesson folder, "common/..." the host's common folder, "Res_BornEffects/..." the streaming assets.</summary>
    public static List<(string Path, byte[] Bytes)> Files(Func<byte[], byte[]> tagLessonBundle)
    {
        TemplateLineTypes.Register();
        TypeRegistry.Register<BornEffect>(nameof(BornEffect));
        return
        [
            ("lesson/NMLBundle/NmlBundle.unity3d", tagLessonBundle(LessonBundle())),
            ("common/" + PreProcessData.FileName, Utf8(SettingsJson)),
            ("common/CustomTemplete/" + Common.GenelDefine.s_DataName_Custom, Utf8(ContentJson)),
            ("common/CustomTemplete/Audio/meow.wav", Wav(1.0)),
            ("common/CustomTemplete/UIImage/cat.png", Picture()),
            ("common/PeopleSound/narration.wav", Wav(NarrationSeconds)),
            (BornEffects.FolderName + "/" + EffectName + "/" + GlobalPath.BornEffectName, BornEffectBundle()),
        ];
    }

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    private static AnimationClip Clip(string name, float length, WrapMode wrap, params (float Time, string Function)[] events)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap, Length = length };
        clip.SetCurve("", AnimatedProperty.EulerY, Curve.Linear(0f, 0f, length, wrap == WrapMode.Loop ? 0f : 45f));
        foreach (var (t, f) in events) clip.AddEvent(t, f, 0);
        return clip;
    }

    /// <summary>The lesson model bundle, untagged (call inside a simulation).</summary>
    public static byte[] LessonBundle()
    {
        TemplateLineTypes.Register();
        var model = new SceneObject("Model");
        model.Add<Animator>();
        var body = new SceneObject("Body", model.Transform);
        body.Add<MeshFilter>().SharedMesh = Mesh.Quad(0.8f, 0.8f);
        body.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")) { Name = "Body", Color = new ColorF(0.9f, 0.6f, 0.2f, 1f) };
        new SceneObject("TagText0", model.Transform).Transform.LocalPosition = new Vec3(-0.8f, 1f, 0f);
        new SceneObject("TagLine0", model.Transform).Transform.LocalPosition = new Vec3(-0.2f, 0.2f, 0f);
        new SceneObject("TagText1", model.Transform).Transform.LocalPosition = new Vec3(0.8f, 1f, 0f);
        new SceneObject("TagLine1", model.Transform).Transform.LocalPosition = new Vec3(0.2f, 0.2f, 0f);
        var controller = new AnimatorController("AnimCtrl");
        controller.AddState("root0", Clip("root0", 2f, WrapMode.Loop));
        controller.AddParameter("wave", AnimatorParameterType.Trigger);
        controller.AddParameter("spin", AnimatorParameterType.Trigger);
        controller.AddState("wave", Clip("wave", 2f, WrapMode.Once, (1.9f, "PlayNext"))).AddTransition("root0").AtExitTime(1f);
        controller.AddState("spin", Clip("spin", 1f, WrapMode.Once, (0.95f, "PlayNext")));
        controller.AddAnyStateTransition("wave").When("wave");
        controller.AddAnyStateTransition("spin").When("spin");
        var idle = new BaseAnimClipInfoData("root0")
        {
            showName = "Idle",
            wordTags =
            [
                new WordTag { textTarget = "Model/TagText0", lineTarget = "Model/TagLine0", textString = "小猫", englishText = "Cat" },
                new WordTag { textTarget = "Model/TagText1", lineTarget = "Model/TagLine1", textString = "小狗", englishText = "Dog" },
            ],
        };
        var data = new Data_Nml(new ResInfoData("android", ""), [idle, new BaseAnimClipInfoData("wave") { showName = "Wave" }, new BaseAnimClipInfoData("spin") { showName = "Spin" }])
        {
            Name = "Data_Nml", idleAnimIndex = 0, isIdleAnimLoop = true,
        };
        data.SetModel(model, controller, null, null);
        try
        {
            var writer = new BundleWriter("NmlBundle");
            writer.Add(model);
            writer.Add(data, "Data_Nml");
            writer.MainAsset = data;
            return writer.Write(compressed: true);
        }
        finally { EngineObject.DestroyNow(model); }
    }

    /// <summary>The entrance effect "Grow": a sparkle with a sound, and the actor's grow clip (call inside a simulation).</summary>
    public static byte[] BornEffectBundle()
    {
        TypeRegistry.Register<BornEffect>(nameof(BornEffect));
        var fx = new SceneObject("Sparkle");
        var sound = fx.Add<AudioSource>();
        sound.Clip = AudioClip.Create("whoosh", 2205, 1, 22050);
        sound.PlayOnAwake = false;
        var grow = new AnimationClip("grow") { WrapMode = WrapMode.Once, Length = 0.5f };
        grow.SetCurve("", AnimatedProperty.ScaleX, Curve.Linear(0f, 0f, 0.5f, 1f));
        var effect = new BornEffect { Name = "BornEffect", bornTime = BornSeconds, m_ActorAnim = grow, m_EffectObj = fx, m_ActorAnimDelyTime = 0.2f, m_SoundDelyTime = 0.1f };
        try
        {
            var writer = new BundleWriter("BornEffect");
            writer.Add(fx);
            writer.Add(grow);
            writer.Add(effect, "BornEffect");
            writer.MainAsset = effect;
            return writer.Write(false);
        }
        finally { EngineObject.DestroyNow(fx); }
    }

    // a 16-bit mono PCM file of silence
    public static byte[] Wav(double seconds) => Engine.Audio.Formats.SilentWav.Mono8k(seconds);

    private static byte[] Picture()
    {
        var rgba = new byte[8 * 8 * 4];
        for (int p = 0; p < 64; p++) (rgba[4 * p], rgba[4 * p + 1], rgba[4 * p + 2], rgba[4 * p + 3]) = (240, 180, 60, 255);
        return ImageCodec.EncodePng(8, 8, rgba);
    }
}
