/*
 * Checks the sample lesson bundle in three steps: the pack command reproduces it byte for byte,
 * its records load with the right types and values, and its model plays in a simulated scene.
 * Sample locates the file for each test. In the playing test, events from the clips reach the
 * Relay on the actor, which notes them and passes sounds and effects on to the players. The tests
 * register types in the static TypeRegistry before loading, because records are found by class
 * name; the shared collection keeps them from running beside other simulation tests.
 */
using Cli;
using Engine;
using NetModel.Data;
using NetModel.Effect;
using NetModel.Player;
using Reader;

namespace Tests;

/// <summary>The sample lesson model bundle read back by class and field name, and its records building their effects.</summary>
[Collection("Simulation")]
public class PackLessonTests
{
    /// <summary>
    /// CallerFilePath fills in this source file's path at compile time, and the sample is found two
    /// folders up from it. The tests therefore need the source tree at the place where it was
    /// built, and the argument is to be left out by callers.
    /// </summary>
    private static string Sample([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../samples/lesson/NmlBundle.unity3d"));

    /// <summary>A class of the same short name elsewhere, as the classroom line has.</summary>
    private sealed class Data_Nml : DataAsset { }

    /// <summary>
    /// A byte comparison holds only while packing is repeatable: a time stamp, random value or
    /// changed order in the output would break it. After a wanted change to the tool, the sample
    /// has to be written anew. Leaving out the folder must end with code 2.
    /// </summary>
    [Fact]
    public void The_sample_is_what_the_tool_writes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "arbook-lesson-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Arbook.Run(["pack", "lesson", dir], new StringWriter(), new StringWriter()));
            Assert.Equal(File.ReadAllBytes(Sample()), File.ReadAllBytes(Path.Combine(dir, PackLesson.FileName)));
            Assert.Equal(2, Arbook.Run(["pack", "lesson"], new StringWriter(), new StringWriter()));
        }
        finally
        {
            // The folder is made by the command, not by the test, so it may be absent if the run
            // failed early; deleting it unchecked would then throw and hide the first failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Walks from the main asset down to single records, so a field that is renamed or stored under
    /// another name shows up as a wrong or missing value.
    /// </summary>
    [Fact]
    public void The_sample_reads_back_by_class_and_field_name()
    {
        using var sim = new Simulation();
        TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
        TemplateLineTypes.Register();
        TypeRegistry.RegisterAssembly(typeof(PackLessonTests).Assembly); // a rival "Data_Nml" does not take the stored name over
        // The rival class has the same short name, so the stored name has to be the full one with
        // its namespace.
        Assert.Equal("NetModel.Data.Data_Nml", TypeRegistry.NameOf(typeof(NetModel.Data.Data_Nml)));
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Sample()));
        Assert.NotNull(bundle);
        // IsType wants the exact class, not a derived or similar one, so loading the rival
        // Data_Nml would fail here.
        var data = Assert.IsType<NetModel.Data.Data_Nml>(bundle!.MainAsset);
        Assert.Equal(3, data.animClipNum);
        Assert.Equal(["root0", "a", "b"], data.animClipInfoDatas.Select(c => c.animClipName));
        Assert.Equal("Model", data.prefab_Model!.Name);
        // The controller's states carry the same names in the same order as the clip records
        // above; playing a clip by name relies on the two agreeing.
        Assert.Equal(["root0", "a", "b"], data.animCtrl!.BaseLayer.States.Select(s => s.Name));
        Assert.Equal("Model/Floor", data.modelGroundData!.ToString());
        Assert.Equal(["Model/Glass"], data.modelMirrorData!.m_ModelMirrorObjs);
        var a = data["a"]!;
        Assert.False(a.soundDatas[0].IsResNull);
        Assert.Equal("Cat", a.wordTags[0].GetText(WordTag.LanguageType.English));
        Assert.Equal("Pond", a.relatedPrefab!.Name);
        // An effect is looked up by clip name and position, so ("a", 1) is the second effect of
        // clip "a". The outer record holds the specific data in m_EffData, whose exact type is
        // checked before its fields are read.
        Assert.Equal("Model/Body", Assert.IsType<ChangeMatEffData>(data.GetEffectData("a", 1)!.m_EffData).m_ChangeMatObjPAth);
        var pages = Assert.IsType<TextureChangeEffData>(data.GetEffectData("b", 0)!.m_EffData);
        Assert.Equal(0, pages.m_DefultTexIndex);
        Assert.Equal(4, pages.m_Textures.Length);
        Assert.IsType<ToggleAbleEffData>(data.GetEffectData("b", 1)!.m_EffData);
        Assert.True(Assert.IsType<ParticleEffData>(data.GetEffectData("b", 2)!.m_EffData).m_IsMuti);
        // Builds the paths Text_Ctrl/w0/Text_0 and Text_Ctrl/w1/Text_1. A missing object makes the
        // test fail at Name.
        Assert.Equal(["Text_0", "Text_1"], Enumerable.Range(0, 2).Select(i => data.prefab_Model.Transform.Find("Text_Ctrl/w" + i + "/Text_" + i)!.Name));
        Assert.NotNull(data.prefab_Model.Transform.Find("Line")!.SceneObject.Get<LineRenderEffect>());
        Assert.NotNull(a.relatedPrefab.Transform.Find("WaterCam")!.SceneObject.Get<ScreenWater>());
        Assert.Empty(sim.Log.Errors);
    }

    /// <summary>
    /// Builds by hand an actor with a model, a sound player and an effect player, plays two clips,
    /// and compares the events heard with the full expected sequence.
    /// </summary>
    [Fact]
    public void The_samples_model_plays_its_clips_events_through_the_avatar_to_the_players()
    {
        using var sim = new Simulation();
        // the relays are what counts here, not the pixels: a full screen drawn in software every frame took minutes
        RenderSystem.RasterEnabled = false;
        TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
        TemplateLineTypes.Register();
        var data = (NetModel.Data.Data_Nml)AssetBundle.LoadFromMemory(File.ReadAllBytes(Sample()))!.MainAsset!;
        SceneObject actor = null!;
        BaseAvatar avatar = null!;
        sim.Load(() =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.Add<Camera>();
            actor = new SceneObject("Actor");
            new SceneObject("EffectPlayer", actor.Transform);
            var model = EngineObject.Instantiate(data.prefab_Model!, actor.Transform);
            // An instance gets a name of its own, so it is renamed: the later lookup of
            // "Model/Glass" under the actor, and the record paths such as "Model/Floor", start
            // with this name.
            model.Name = "Model";
            var sound = new SceneObject("SoundPlayer", actor.Transform);
            sound.Add<AudioSource>().PlayOnAwake = false;
            var sounds = sound.Add<BaseAudioPlayer>();
            var effects = actor.Add<BaseEffectPlayer>();
            var relay = actor.Add<Relay>();
            relay.Sounds = sounds;
            relay.Effects = effects;
            for (int i = 0; i < data.animClipNum; i++)
            {
                var clip = data.animClipInfoDatas[i];
                // Sounds and effects are registered under the clip's name, the same key the relay
                // later hands to Play together with an index.
                sounds.InitAudios(clip.animClipName, clip.soundDatas);
                effects.StartStep(effects.InitEffect(clip.animClipName, clip.effectDatas, actor.Transform));
            }
            avatar = model.Add<BaseAvatar>();
            // Init comes after the players are filled and the relay has both of them, so no event
            // can reach an empty field. The last argument keeps relay.Clip at the clip being
            // played, which is how events that carry only a number get their clip.
            avatar.Init(data.animCtrl, data.modelGroundData, data.modelMirrorData, data.animClipInfoDatas, null, null, null, t => relay.Clip = t);
        });
        sim.Step(10);
        // Before anything is asked for, the avatar is already in the first clip, root0.
        Assert.Equal("root0", avatar.m_CurrentTrigger);
        Assert.Single(avatar.Grounds);
        Assert.NotNull(actor.Transform.Find("Model/Glass")!.SceneObject.Get<Mirror>());
        avatar.OnPlay("a", "b");
        // Long enough for "a" and then "b" to run through; a shorter time would cut the end off
        // the list.
        sim.RunFor(4.5);
        var relayed = actor.Get<Relay>()!.Heard;
        // Order and count both matter: the events of "a" are complete before the first of "b", and
        // each tag shown is hidden again within its clip.
        Assert.Equal(["a snd 0", "a eff 0", "a eff 1", "a eff 2", "a eff 3", "a tag 0", "a tag 1", "a untag 0", "a untag 1",
            "b snd 0", "b eff 0", "b eff 1", "b eff 2", "b tag 0", "b untag 0"], relayed);
        Assert.Empty(sim.Log.Errors);
    }

    /// <summary>The actor's side of the relays: forwards them to the players of the clip last played.</summary>
    private sealed class Relay : Behaviour
    {
        public BaseAudioPlayer? Sounds;
        public BaseEffectPlayer? Effects;
        public string Clip = "";
        /// <summary>
        /// One entry for each event, as clip, kind and index, such as "a eff 2".
        /// </summary>
        public readonly List<string> Heard = new();
        /// <summary>
        /// These handlers are private and are reached by method name, so renaming one would cut its
        /// relay. The entry is added before the player is called, which keeps the event on record
        /// even if playing fails.
        /// </summary>
        private void OnPlaySnd(int i) { Heard.Add($"{Clip} snd {i}"); Sounds!.Play(Clip, i); }
        private void OnPlayEff(int i) { Heard.Add($"{Clip} eff {i}"); Effects!.Play(Clip, i); }
        /// <summary>
        /// Word tags have no player here, so showing and hiding them is only noted.
        /// </summary>
        private void OnShowWordTag(int i) => Heard.Add($"{Clip} tag {i}");
        private void OnHideWordTag(int i) => Heard.Add($"{Clip} untag {i}");
    }
}
