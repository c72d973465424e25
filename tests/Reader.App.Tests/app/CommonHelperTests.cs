/*
 * Checks the small shared helpers: text length, array tests, file request results, copying a
 * component's properties, the loggers and the refusal to load scenes. The pure helpers are called
 * directly, while the others run inside a Simulation, whose log is how the tests see what was
 * reported. File requests need simulation steps between being made and being judged.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.App;

[Collection("Simulation")]
public sealed class CommonHelperTests
{
    /// <summary>
    /// Gives the copy helpers properties that Behaviour lacks. ReadOnly has no setter, so it is
    /// listed as a custom property but cannot be assigned during a copy.
    /// </summary>
    private class Carrier : Behaviour
    {
        public int Count { get; set; }
        public string Label { get; set; } = "";
        public float ReadOnly => 1f;
    }

    /// <summary>
    /// Characters up to code 128 count one and higher ones two, so abc followed by two Chinese
    /// characters gives 3 + 4 = 7. The codes 0x80 and 0x81 sit on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("abc\u4e2d\u6587", 7)]
    [InlineData("\u0080", 1)]
    [InlineData("\u0081", 2)]
    [InlineData("a\u00e9b", 4)]
    public void String_length_counts_characters_above_128_twice(string text, int length)
        => Assert.Equal(length, CommonHelper.GetStringLength(text));

    /// <summary>
    /// Null counts as empty whatever the flag says; the flag only decides whether an array of
    /// length 0 does.
    /// </summary>
    public static TheoryData<int[]?, bool, bool> Arrays() => new()
    {
        { null, false, true },
        { null, true, true },
        { [], false, false },
        { [], true, true },
        { [1], false, false },
        { [1], true, false },
    };

    [Theory]
    [MemberData(nameof(Arrays))]
    public void Array_is_empty_when_missing_or_empty_when_asked(int[]? array, bool includeLength0, bool empty)
        => Assert.Equal(empty, CommonHelper.IsArrayEmpty(array, includeLength0));

    [Fact]
    public void Request_with_an_error_is_logged_with_the_caller_text()
    {
        using var sim = new Simulation();
        var request = FileRequest.Get(Path.Combine(sim.DataRoot, "missing.txt"));
        // The request completes during simulation steps, so its error can only be judged after
        // them.
        sim.Step(2);
        Assert.False(CommonHelper.IsWWWCorrect(request, "button picture: "));
        // The caller's text is put in front of the request's own error, which tells the reader of
        // the log who asked.
        Assert.True(sim.Log.Contains(LogLevel.Error, "button picture: file not found"));
        File.WriteAllText(Path.Combine(sim.DataRoot, "here.txt"), "x");
        var ok = FileRequest.Get(Path.Combine(sim.DataRoot, "here.txt"));
        sim.Step(2);
        Assert.True(CommonHelper.IsWWWCorrect(ok, "unused"));
    }

    [Fact]
    public void Custom_properties_are_those_the_base_type_lacks()
    {
        using var sim = new Simulation();
        var names = CommonHelper.GetCustomProperties(new SceneObject("a").Add<Carrier>()).Select(p => p.Name).ToList();
        Assert.Equal(["Count", "Label", "ReadOnly"], names);
        Assert.True(CommonHelper.containProperty(typeof(Carrier).GetProperty("Label")!, typeof(Carrier).GetProperties()));
        // Behaviour's own list lacks Label, and this difference is what marks a property as
        // custom.
        Assert.False(CommonHelper.containProperty(typeof(Carrier).GetProperty("Label")!, typeof(Behaviour).GetProperties()));
    }

    [Fact]
    public void Add_component_copies_the_own_properties_to_the_new_component()
    {
        using var sim = new Simulation();
        var source = new SceneObject("a").Add<Carrier>();
        source.Count = 3;
        source.Label = "lion";
        var target = new SceneObject("b");
        var copy = CommonHelper.AddComponent(source, target);
        Assert.Same(copy, target.Get<Carrier>());
        Assert.Equal(3, copy.Count);
        Assert.Equal("lion", copy.Label);
        // Passing without errors shows that the copy gets past ReadOnly, which cannot be written.
        sim.AssertNoErrors();
    }

    [Fact]
    public void Loggers_write_only_where_they_should()
    {
        using var sim = new Simulation();
        MDLog.Log("md");
        MDLog.Log((object)42);
        MDLog.LogError("md error");
        Debuger.Log("deb");
        Debuger.Log("deb", "ctx");
        // MDLog writes nothing, not even its errors, and Debuger is silent as long as this test
        // leaves its switches alone; only DebugLogger reaches the log.
        Assert.Empty(sim.Log.Entries);
        DebugLogger.Log("info");
        DebugLogger.LogWarnning("warn");
        DebugLogger.LogError("err");
        Assert.Equal([(LogLevel.Info, "info"), (LogLevel.Warning, "warn"), (LogLevel.Error, "err")],
            sim.Log.Entries.Select(e => (e.Level, e.Text)));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]  // the tracking log's switch off: nothing
    [InlineData(false, true, false)]  // its own switch off: nothing handed on
    public void Debuger_hands_its_messages_to_the_tracking_log(bool enableLog, bool debugMode, bool written)
    {
        using var sim = new Simulation();
        Debuger.enableLog = enableLog;
        ADLog.isDebugMode = debugMode;
        var context = new SceneObject("speaker");
        Debuger.Log("first");
        Debuger.Log("second", context);
        var entries = sim.Log.Entries.Select(e => (e.Level, e.Text, e.Context)).ToList();
        // Both switches must be on for anything to be written. The context object is recorded by
        // its name, and a message without one has null.
        Assert.Equal(written ? [(LogLevel.Info, "first", null), (LogLevel.Info, "second", "speaker")] : [], entries);
    }

    [Fact]
    public void Scene_loading_is_refused_with_a_warning()
    {
        using var sim = ReaderSims.Started(extraSteps: ReaderSims.AddTo<ChoseScene>("Game"));
        var chose = SceneObject.Find("Game")!.Get<ChoseScene>()!;
        chose.choseScene("Panorama");
        // The routine is started directly as well, so each entry point gives its own warning and
        // the count is 2.
        chose.StartStep(chose.loadScene("Panorama"));
        Assert.Equal(2, sim.Log.Count("scene loading is not supported: Panorama"));
        Assert.Null(chose.async);
        sim.AssertNoErrors();
    }
}
