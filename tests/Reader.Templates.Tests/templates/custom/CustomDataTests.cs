/*
 * Checks the content file of a custom lesson, from parsing to the use of its records. Spot builds
 * the JSON of one hot spot, which Json2CustomData turns into a CustomData or rejects with a
 * FormatException, while TryRead turns the same failure into null and a log line. Later tests hand
 * such data to a GameManager to replace label texts, decode and load media, and pass names to the
 * host. Tests that need a log, scene objects or frames create a simulation first, and the pure
 * parsing tests do without.
 */
using CustomTemplet;
using Engine;
using Engine.Mathematics;
using Fixtures;
using NetModel.Data;
using Reader;
using Xunit;

namespace Tests.Templates.Custom;

[Collection("Simulation")]
public sealed class CustomDataTests
{
    /// <summary>
    /// This fragment and the next are complete key-value pairs without a comma, so the rows of
    /// Refused can leave out one required key at a time.
    /// </summary>
    private const string Pos = "\"triggerPos\":{\"x\":\"0\",\"y\":\"0\",\"z\":\"0\"}";
    private const string Scale = "\"triggerScale\":{\"x\":\"1\",\"y\":\"1\",\"z\":\"1\"}";

    /// <summary>
    /// Builds a file with one hot spot that has the required keys. The extra text is put right
    /// after the record list, so it must bring its own leading comma, as in ,"interactionType":1.
    /// The scale argument replaces the whole pair, key included.
    /// </summary>
    private static string Spot(string extra = "", string datas = "[]", string scale = Scale)
        => "{\"animInteractions\":[{\"openTime\":1," + Pos + "," + scale + ",\"interactionDatas\":" + datas + extra + "}]}";

    [Fact]
    public void A_file_with_only_an_empty_hot_spot_list_reads_as_a_lesson_without_hot_spots()
    {
        // The label dictionary may be absent and then reads as empty, not null. The hot-spot list
        // may be empty but not absent, as Refused shows.
        var data = CustomData.Json2CustomData("{\"animInteractions\":[]}");
        Assert.Empty(data.animInteractions);
        Assert.Empty(data.wordTagDic);
    }

    [Fact]
    public void The_trigger_scale_is_stored_as_its_absolute_values_capped_at_0_3()
    {
        // Each axis is handled alone: -2 becomes 2 and is capped to 0.3, 0.1 is below the cap and
        // stays, and 0.5 is capped to 0.3.
        var spot = CustomData.Json2CustomData(Spot(scale: "\"triggerScale\":{\"x\":\"-2\",\"y\":\"0.1\",\"z\":\"0.5\"}")).animInteractions[0];
        Assert.Equal(new Vec3(0.3f, 0.1f, 0.3f), spot.triggerScale.GetVector());
    }

    /// <summary>
    /// A missing key gives Normal. The row with 7 shows that a number is taken over as it is and
    /// not checked against a list of known types.
    /// </summary>
    [Theory]
    [InlineData(",\"interactionType\":\"1\"", InteractionType.Sub)]
    [InlineData(",\"interactionType\":1", InteractionType.Sub)]
    [InlineData(",\"interactionType\":0", InteractionType.Normal)]
    [InlineData("", InteractionType.Normal)]
    [InlineData(",\"interactionType\":7", (InteractionType)7)]
    public void The_interaction_type_reads_from_a_number_or_a_numeric_text(string key, InteractionType expected)
        => Assert.Equal(expected, CustomData.Json2CustomData(Spot(key)).animInteractions[0].interactionType);

    [Theory]
    [InlineData("CustomTemplet.InteractionData_AnimPlay", typeof(InteractionData_AnimPlay))]
    [InlineData("CustomTemplet.InteractionData_AudioPlay", typeof(InteractionData_AudioPlay))]
    [InlineData("CustomTemplet.InteractionData_ImagePlay", typeof(InteractionData_ImagePlay))]
    [InlineData("CustomTemplet.InteractionData_VideoPlay", typeof(InteractionData_VideoPlay))]
    [InlineData("CustomTemplet.InteractionData_URLPlay", typeof(InteractionData_URLPlay))]
    [InlineData("CustomTemplet.InteractionData_DropPlay", typeof(InteractionData_DropPlay))]
    [InlineData("CustomTemplet.BaseInteractionData", typeof(BaseInteractionData))]
    public void A_record_is_read_as_the_kind_its_type_name_names_and_keeps_the_name(string typeName, Type kind)
    {
        // The "unknown" key, with an array as its value, is in each record to show that keys the
        // record does not have are skipped.
        var record = CustomData.Json2CustomData(Spot(datas: "[{\"typeName\":\"" + typeName + "\",\"showName\":\"x\",\"unknown\":[1]}]")).animInteractions[0].interactionDatas[0];
        // IsType wants the exact class, so the base-kind row fails if the reader returns a derived
        // record.
        Assert.IsType(kind, record);
        Assert.Equal(typeName, record.typeName);
        Assert.Equal("x", record.GetShowName());
        Assert.Equal(kind == typeof(InteractionData_VideoPlay) || kind == typeof(InteractionData_URLPlay), record.IsSingle());
    }

    [Fact]
    public void Record_fields_and_their_defaults_read_as_the_file_has_them()
    {
        // The second record leaves out audioType on purpose, to show that the default is Audio;
        // animBackType 3 reads as ToLoop.
        var datas = "[{\"typeName\":\"CustomTemplet.InteractionData_AnimPlay\",\"animName\":\"wave\",\"animBackType\":3,\"wordPos\":{\"x\":\"1\",\"y\":\"2\",\"z\":\"3\"}},"
                    + "{\"typeName\":\"CustomTemplet.InteractionData_AudioPlay\",\"clipName\":\"a.mp3\"}]";
        // The file's key for a hot spot's own record is "multiData", while the property it fills
        // is baseData.
        var spot = CustomData.Json2CustomData(Spot(",\"multiData\":{\"showName\":\"label\"}", datas)).animInteractions[0];
        var anim = Assert.IsType<InteractionData_AnimPlay>(spot.interactionDatas[0]);
        Assert.Equal(AnimBackType.ToLoop, anim.animBackType);
        Assert.Equal(new Vec3(1f, 2f, 3f), anim.wordPos!.GetVector());
        var audio = Assert.IsType<InteractionData_AudioPlay>(spot.interactionDatas[1]);
        Assert.Equal(InterAudioType.Audio, audio.audioType);
        // a hot spot's own record without a type name is a plain record of the base kind
        Assert.Equal(typeof(BaseInteractionData), spot.baseData!.GetType());
        Assert.Equal("label", spot.baseData.showName);
        Assert.Equal("", spot.parentPath);
    }

    /// <summary>
    /// Each row is a label for the failure message and a text that must be refused. Rows that lack
    /// a required key are spelled out, because Spot writes them all. The type-name rows name real
    /// classes that are not records, so finding a class by its name must not be enough. A hot
    /// spot's own record may omit its type name, but a wrong one is refused. The last row would be
    /// valid JSON if its padding did not push it past MaxChars.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not JSON", "{" },
        { "no hot-spot list", "{\"wordTagDic\":{}}" },
        { "hot-spot list not an array", "{\"animInteractions\":{}}" },
        { "no open time", "{\"animInteractions\":[{" + Pos + "," + Scale + ",\"interactionDatas\":[]}]}" },
        { "no position", "{\"animInteractions\":[{\"openTime\":1," + Scale + ",\"interactionDatas\":[]}]}" },
        { "no scale", "{\"animInteractions\":[{\"openTime\":1," + Pos + ",\"interactionDatas\":[]}]}" },
        { "no record list", "{\"animInteractions\":[{\"openTime\":1," + Pos + "," + Scale + "}]}" },
        { "open time not a number", "{\"animInteractions\":[{\"openTime\":\"soon\"," + Pos + "," + Scale + ",\"interactionDatas\":[]}]}" },
        { "type not a number", Spot(",\"interactionType\":\"sub\"") },
        { "record without type name", Spot(datas: "[{\"showName\":\"label\"}]") },
        { "type name of no record", Spot(datas: "[{\"typeName\":\"System.Object\"}]") },
        { "type name of a scene class", Spot(datas: "[{\"typeName\":\"CustomTemplet.GameManager\"}]") },
        { "type name of another line", Spot(datas: "[{\"typeName\":\"Reader.PreProcessData\"}]") },
        { "own record of no kind", Spot(",\"multiData\":{\"typeName\":\"System.IO.File\"}") },
        { "vector value not a number", Spot(scale: "\"triggerScale\":{\"x\":\"big\",\"y\":\"1\",\"z\":\"1\"}") },
        { "field of the wrong kind", Spot(datas: "[{\"typeName\":\"CustomTemplet.InteractionData_AnimPlay\",\"animName\":5}]") },
        { "too long", "{\"animInteractions\":[]," + "\"pad\":\"" + new string('x', CustomData.MaxChars) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_malformed_file_fails_to_read(string what, string text)
    {
        // Throws accepts only this exact exception type, so errors from the JSON parser or from
        // number conversion must reach the caller as FormatException.
        Assert.Throws<FormatException>(() => CustomData.Json2CustomData(text));
        // TryRead reports through the log, so the simulation has to exist before the call.
        using var sim = new Simulation();
        Assert.Null(CustomData.TryRead(text));
        Assert.True(sim.Log.Contains(LogLevel.Error, "Load Custom Templet Data Error: "), what);
    }

    [Fact]
    public void Label_texts_are_replaced_per_clip_by_non_empty_entries_only()
    {
        using var sim = new Simulation();
        var gm = new SceneObject("GM").Add<GameManager>();
        WordTag Tag(string t) => new() { textString = t };
        var clip = new BaseAnimClipInfoData("wave") { wordTags = [Tag("a"), Tag("b"), Tag("c")] };
        var other = new BaseAnimClipInfoData("spin") { wordTags = [Tag("d")] };
        // The lesson data is set by hand, which spares the test a bundle.
        gm.m_Data_Nml = new Data_Nml(new ResInfoData("android", ""), [clip, other]);
        // Entries match labels by index: the empty first entry leaves "a", the second turns "b"
        // into "B", and "c" has no entry and stays. The name "nothing" matches no clip and must be
        // passed over without an error.
        gm.m_CustomData = CustomData.Json2CustomData("{\"wordTagDic\":{\"wave\":[\"\",\"B\"],\"nothing\":[\"x\"]},\"animInteractions\":[]}");
        gm.ReplaceWordTags();
        Assert.Equal(["a", "B", "c"], clip.wordTags.Select(t => t.textString));
        Assert.Equal("d", other.wordTags[0].textString);
    }

    [Theory]
    [InlineData("meow.MP3", "mp3", true)]
    [InlineData("meow.mp3", "mp3", true)]
    [InlineData("meow.wav", "wav", true)]
    [InlineData("meow.mp3", "wav", true)]
    [InlineData("meow.wav", "mp3", true)]
    [InlineData("meow.ogg", "wav", false)]
    [InlineData("meow", "wav", false)]
    public void A_sound_decodes_by_its_lower_case_ending_with_the_other_kind_as_fallback(string name, string content, bool clip)
    {
        var bytes = content == "mp3" ? FormatSamples.Mp3() : CustomLessonSample.Wav(0.5);
        // The ending picks the decoder tried first, and the content may turn out to be the other
        // kind: "meow.mp3" holding WAV data still gives a clip. With ".ogg" or no ending the
        // result is null even though the bytes are a good WAV, so the fallback works only between
        // the two known endings.
        var got = GameManager.DecodeAudio(bytes, name);
        Assert.Equal(clip, got is not null);
        if (got is not null) Assert.Equal(name, got.Name);
    }

    [Fact]
    public void Media_load_one_file_at_a_time_and_a_missing_file_is_logged()
    {
        using var sim = new Simulation();
        string folder = Path.Combine(sim.DataRoot, "CustomTemplete");
        Directory.CreateDirectory(folder + "/Audio");
        File.WriteAllBytes(folder + "/Audio/a.wav", CustomLessonSample.Wav(0.5));
        var gm = new SceneObject("GM").Add<GameManager>();
        var a = new InteractionData_AudioPlay { clipName = "a.wav" };
        var missing = new InteractionData_AudioPlay { clipName = "gone.wav" };
        var image = new InteractionData_ImagePlay { imageName = "gone.png" };
        // One hot spot with a present sound as its own record and two missing files in its list.
        // The image comes after the missing sound, so its error line also proves that one failure
        // does not end the loading.
        var data = new CustomData { animInteractions = [new AnimInteraction { baseData = a, interactionDatas = [missing, image] }] };
        var step = gm.StartStep(gm.LoadArtResForInteraction(data, "file://" + folder));
        int frames = 0;
        // Steps by hand to count the frames; the limit of 100 keeps a load that does not finish
        // from hanging the run.
        while (!step.IsDone && frames < 100) { sim.Step(); frames++; }
        Assert.Equal(0.5f, a.GetClip()!.Length, 3);
        Assert.Null(missing.GetClip());
        Assert.Null(image.GetImage());
        Assert.True(sim.Log.Contains(LogLevel.Error, "Load Audio Clip of Interaction is Error: "));
        Assert.True(sim.Log.Contains(LogLevel.Error, "Load Image of Interaction is Error: "));
        // three requests, each a frame or more after the one before
        Assert.True(frames >= 3);
    }

    [Theory]
    [InlineData("sound", "meow.mp3", true)]
    [InlineData("sound", "sub/meow.mp3", false)]
    [InlineData("sound", "../meow.mp3", false)]
    [InlineData("image", "cat.png", true)]
    [InlineData("image", "/etc/cat.png", false)]
    [InlineData("video", "cat.mp4", true)]
    [InlineData("video", "../../cat.mp4", false)]
    [InlineData("video", "", false)]
    [InlineData("url", "https://example.org/a", true)]
    [InlineData("url", "http://example.org", true)]
    [InlineData("url", "file:///etc/passwd", false)]
    [InlineData("url", "javascript:alert(1)", false)]
    public void Media_names_reach_the_host_only_as_single_file_names_and_links_only_as_web_addresses(string kind, string name, bool sent)
    {
        var host = new Platform.Host.RecordingHost();
        using var sim = ReaderSims.Started(host);
        var gm = new SceneObject("GM").Add<GameManager>();
        gm.ResRootPath = "/data/common/CustomTemplete";
        // The kind text picks the play method, and "url" falls to the last arm. The test creates
        // no media files, so the outcome is about the names.
        bool ok = kind switch
        {
            "sound" => gm.PlayInteraction_Sound(new InteractionData_AudioPlay { clipName = name }),
            "image" => gm.PlayInteraction_IMG(new InteractionData_ImagePlay { imageName = name }),
            "video" => gm.PlayInteraction_Video(new InteractionData_VideoPlay { videoName = name }),
            _ => gm.PlayInteraction_URL(new InteractionData_URLPlay { url = name }),
        };
        Assert.Equal(sent, ok);
        // The shared prefix counts play messages of whichever kind, so a refused name must not
        // slip out under another message. Its spelling has to match the host's method names.
        Assert.Equal(sent ? 1 : 0, host.Calls.Count(c => c.Method.StartsWith("MsgPlayKnowledage", StringComparison.Ordinal)));
        // A name is either sent or logged as refused; an empty name belongs to the refused ones.
        Assert.Equal(!sent, sim.Log.Contains(LogLevel.Error, "Refused "));
    }
}
