/*
 * Writes model records of the classroom and template lines into asset bundles, loads them back and
 * compares the fields. Both lines have classes with the same short names, so RegisterLikeTheScene
 * registers them together and the restored types show whether the stored names keep them apart.
 * ClassroomRecord and TemplateRecord build the sample data whose values the assertions repeat, so
 * the two must be changed together. The last test leaves bundles aside and checks the name the
 * classroom reader gives its copied file.
 */
using System.Text;
using Engine;
using Fixtures;
using Reader;
using Classroom = HalvoModel.Data;
using Template = NetModel.Data;

namespace Tests.Player;

/// <summary>The classroom line's model records restored from bundles beside the template line's, and its helpers' differences.</summary>
[Collection("Simulation")]
public sealed class HalvoRecordsTests
{
    /// <summary>
    /// Both bundle tests call this before writing or loading anything, because class names in a
    /// bundle are turned back into types through the registry.
    /// </summary>
    private static void RegisterLikeTheScene()
    {
        // short names of both lines collide ("Data_Nml", "WordTag" …); the stored full names keep them apart
        TypeRegistry.RegisterAssembly(typeof(ReaderScene).Assembly);
        TemplateLineTypes.Register();
        ClassroomLineTypes.Register();
    }

    private static Classroom.Data_Nml ClassroomRecord()
    {
        // The record refers to the model, and its tags and buttons refer to the child node "Valve"
        // by name only.
        var model = new SceneObject("Heart");
        new SceneObject("Valve", model.Transform);
        var data = new Classroom.Data_Nml { Name = "heart", modelName = "心脏", m_IsMainKnowledgePoint = true };
        data.SetModel(model, null);
        data.animClipInfoDatas.Add(new Classroom.BaseAnimClipInfoData("beat")
        {
            soundDatas = [new Classroom.AudioClipData(AnimFixtures.Sound("thump", 0.5))],
        });
        // This state leaves m_AniBackType unset, so it must come back as ToStop, the enum's zero
        // value; the next state sets a different one.
        data.modelStateDatas.Add(new Classroom.ModelStateData { stateAnimName = "root0", defaultAudio = AnimFixtures.Sound("intro", 1) });
        data.modelStateDatas.Add(new Classroom.ModelStateData
        {
            m_AniBackType = Halvo.AnimBackType.ToIdle,
            stateAnimName = "beat",
            wordTags = [new Classroom.WordTag { textTarget = "Valve", lineTarget = "Valve", textString = "瓣膜", m_DialogText = "opens", m_HighlightRenderTargets = ["Valve"] }],
            redButtonDatas = [new Classroom.RedButtonData { targetStateID = 0, redButtonTarget = "Valve" }],
        });
        return data;
    }

    private static Template.Data_Nml TemplateRecord()
    {
        var clip = new Template.BaseAnimClipInfoData("walk");
        clip.wordTags.Add(new Template.WordTag { textTarget = "T", textString = "腿", englishText = "leg" });
        return new Template.Data_Nml(new Template.ResInfoData("android", "bgm"), [clip]) { Name = "horse" };
    }

    [Fact]
    public void BothLinesDataNmlRestoreApartFromBundlesInOneRun()
    {
        using var sim = new Simulation();
        RegisterLikeTheScene();
        var classroomRecord = ClassroomRecord();
        // The model is passed along as a further object so that the record's reference to it can
        // be restored. One bundle is written plain and the other compressed, so both forms are
        // read.
        var classroomBytes = BundleFixtures.WriteBundle(classroomRecord, compressed: false, classroomRecord.prefab_Model!);
        var templateBytes = BundleFixtures.WriteBundle(TemplateRecord(), compressed: true);
        // the class names stored are the full ones
        Assert.Contains("HalvoModel.Data.Data_Nml", Encoding.UTF8.GetString(classroomBytes));

        var a = AssetBundle.LoadFromMemory(classroomBytes)!;
        // Both bundles are open at once, and neither is unloaded before all fields are compared. A
        // type mixed up between the lines would fail the IsType checks.
        var b = AssetBundle.LoadFromMemory(templateBytes)!;
        var classroom = Assert.IsType<Classroom.Data_Nml>(a.MainAsset);
        var template = Assert.IsType<Template.Data_Nml>(b.MainAsset);

        Assert.Equal(("心脏", true, "Heart"), (classroom.modelName, classroom.m_IsMainKnowledgePoint, classroom.prefab_Model!.Name));
        Assert.Equal(1, classroom.animClipNum);
        Assert.Equal("thump", Assert.IsType<Classroom.AudioClipData>(classroom.GetSoundClipData("beat", 0)).m_Clip!.Name);
        // The clip has one sound, so index 1 is past the end and gives null instead of throwing.
        // Clip names are matched by case as well, so "Beat" does not find "beat".
        Assert.Null(classroom.GetSoundClipData("beat", 1));
        Assert.Null(classroom["Beat"]);
        Assert.Equal([Halvo.AnimBackType.ToStop, Halvo.AnimBackType.ToIdle], classroom.modelStateDatas.Select(s => s.m_AniBackType));
        Assert.Equal("intro", classroom.modelStateDatas[0].defaultAudio!.Name);
        var state = classroom.modelStateDatas[1];
        var tag = Assert.Single(state.wordTags);
        Assert.Equal(("瓣膜", "opens", "Valve"), (tag.textString, tag.m_DialogText, Assert.Single(tag.m_HighlightRenderTargets)));
        // The highlight target comes back as a name, but the restored tag has no renderers to go
        // with it.
        Assert.Empty(tag.GetMeshRenderers());
        Assert.Equal((0, "Valve"), (state.redButtonDatas[0].targetStateID, state.redButtonDatas[0].redButtonTarget));

        Assert.Equal(("android", "bgm"), (template.resInfoData.platform, template.resInfoData.bgmName));
        Assert.Equal("leg", Assert.IsType<Template.WordTag>(template["walk"]!.wordTags[0]).englishText);
        a.Unload(true);
        b.Unload(true);
    }

    /// <summary>
    /// The number is what a bundle stores, so reordering the enum would silently change the meaning
    /// of bundles already written. The cast pins each number and the round trip shows that it
    /// survives.
    /// </summary>
    [Theory]
    [InlineData(Halvo.AnimBackType.ToStop, 0)]
    [InlineData(Halvo.AnimBackType.ToLoop, 1)]
    [InlineData(Halvo.AnimBackType.ToIdle, 2)]
    [InlineData(Halvo.AnimBackType.ToLast, 3)]
    public void BackTypesKeepTheirStoredValuesThroughABundle(Halvo.AnimBackType type, int stored)
    {
        using var sim = new Simulation();
        RegisterLikeTheScene();
        Assert.Equal(stored, (int)type);
        var data = new Classroom.Data_Nml { Name = "m" };
        data.modelStateDatas.Add(new Classroom.ModelStateData { m_AniBackType = type });
        var back = (Classroom.Data_Nml)AssetBundle.LoadFromMemory(BundleFixtures.WriteBundle(data, compressed: false))!.MainAsset!;
        Assert.Equal(type, back.modelStateDatas[0].m_AniBackType);
    }

    [Fact]
    public void ClassroomReaderStampsItsCopiesWithDashes()
    {
        using var sim = new Simulation();
        var dir = Directory.CreateTempSubdirectory("halvo-www");
        try
        {
            string source = Path.Combine(dir.FullName, "课本.unity3d");
            File.WriteAllBytes(source, [1, 2, 3]);
            // A fixed clock makes the stamp in the copied file's name predictable. It is set on
            // Common.CustomWWW, yet the classroom reader takes its time from it too. The expected
            // stamp pads each part to two digits and joins them with dashes.
            Common.CustomWWW.Now = () => new DateTime(2026, 3, 4, 5, 6, 7);
            using var www = new HalvoCommon.CustomWWW(source);
            // The Chinese characters in the source name set this flag, and the copy's name leaves
            // them out.
            Assert.True(www.m_ContainCHS);
            Assert.EndsWith("unity3d-2026-03-04-05-06-07.unity3d", www.m_TargetPath);
            Assert.Equal("Text_Ctrl|btnpoint_{0}|BornEffect_Android.unity3d",
                string.Join('|', HalvoCommon.GenelDefine.m_WordCtrlName, HalvoCommon.GenelDefine.m_BtnPointName, HalvoCommon.GenelDefine.BornEffectName));
        }
        finally { dir.Delete(true); }
    }
}
