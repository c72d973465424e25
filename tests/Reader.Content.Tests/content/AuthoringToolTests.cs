/*
 * Drives the XML authoring tools in a simulated scene and checks the files they write. Tools
 * builds the scene with a fixed clock, key presses or direct calls make QVTXMLParseControl edit
 * its configuration file, and ToolDoc reads that file back from disk. QVTXMLRead takes the same
 * file the other way and lays its buttons out as scene objects. Ids come from time stamps, so the
 * expected ones depend on the order of operations. The last tests cover the simpler
 * XMLParseControl and the settings that switch the tools on.
 */
using System.Xml;
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.content;

[Collection("Simulation")]
public sealed class AuthoringToolTests
{
    private static readonly DateTime SampleTime = new(2014, 5, 5, 14, 0, 4, 856);

    /// <summary>
    /// The caller owns the returned simulation and must dispose it. With create set to false no
    /// configuration file is written at the start, so a test can supply its own or go without.
    /// </summary>
    private static (Simulation Sim, QVTXMLParseControl Tool, QVTXMLRead Read) Tools(bool create = true)
    {
        var sim = new Simulation();
        // The clock is static, so it is set again for each scene instead of trusting what an
        // earlier test left behind.
        QVTXMLParseControl.Clock = () => SampleTime;
        QVTXMLParseControl tool = null!;
        QVTXMLRead read = null!;
        sim.Load(() =>
        {
            // The laid-out page is later found below this object, so it is created along with the
            // tools.
            new SceneObject(QVTXMLRead.OffLineUIName);
            var o = new SceneObject("XMLParse");
            tool = o.Add<QVTXMLParseControl>();
            tool.CreateOnStart = create;
            read = o.Add<QVTXMLRead>();
            for (int i = 0; i < 5; i++)
            {
                var t = new SceneObject("Template" + i);
                // Templates are inactive, so a placed button that is active shows that the layout
                // switched its copy on.
                t.SetActive(false);
                read.ButtonTemplates[i] = t;
            }
        });
        // One step lets the components start, which is when the file is created if CreateOnStart
        // is set.
        sim.Step();
        return (sim, tool, read);
    }

    private static string ToolText() => File.ReadAllText(QVTXMLParseControl.FilePath!);

    private static XmlDocument ToolDoc()
    {
        var doc = new XmlDocument();
        doc.LoadXml(ToolText());
        return doc;
    }

    [Fact]
    public void Creation_then_key_A_writes_the_tree_exactly()
    {
        var (sim, _, _) = Tools();
        using var _s = sim;
        // This stored index reappears in the expected text as P5, in both the marker id and the
        // video path.
        Assert.Equal(5, Prefs.GetInt("markerIndex"));
        sim.Keys.Press(KeyCode.A);
        sim.Step(2);
        // the clock stands still, so the stamps run on by one millisecond per operation
        const string expected =
            "<?xml version=\"1.0\" encoding=\"utf-8\"?><config><resources><videos><video><id>20140505140004857</id><path>/P5/20140505140004857.mp4</path></video></videos><images /><audios /><models /></resources>" +
            "<events><event><event_type>DE_EVENT_TRACKED</event_type><marker_id>P5</marker_id><actions><action><id>Button20140505140004856</id><action_type>DE_ACTION_3D_BUTTON</action_type>" +
            "<parameters><image_id>VIDEO_CAPTURE</image_id><position><x>1.5</x><y>1.5</y><z>1.5</z></position><rotation><x>20</x><y>20</y><z>20</z></rotation><scale><x>3.5</x><y>3.5</y><z>3.5</z></scale></parameters></action></actions></event>" +
            "<event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>Button20140505140004856</action_id><actions><action><id>Name20140505140004858</id><action_type>DE_ACTION_VIDEO</action_type><parameters><video_id>20140505140004857.mp4</video_id></parameters></action></actions></event></events></config>";
        // One added button takes three stamps in this order: the button ends in 856, its video in
        // 857 and the touch action in 858. Taking them in another order would change the ids and
        // fail the comparison.
        Assert.Equal(expected, ToolDoc().OuterXml);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", ToolText());
        sim.AssertNoErrors();
    }

    /// <summary>
    /// Kinds 0 to 3 add one resource and a touch action that names it. Kind 4 adds no resource,
    /// because its parameter carries the link itself. Kind 9 is unknown: both events are still
    /// written, but with empty names, no resource and no parameter.
    /// </summary>
    [Theory]
    [InlineData(0, "VIDEO_CAPTURE", "videos", "DE_ACTION_VIDEO", "video_id", ".mp4")]
    [InlineData(1, "IMAGE_CAPTURE", "images", "DE_ACTION_IMAGE", "image_id", ".png")]
    [InlineData(2, "AUDIO_CAPTURE", "audios", "DE_ACTION_AUDIO", "audio_id", ".mp3")]
    [InlineData(3, "MODEL_CAPTURE", "models", "DE_ACTION_MODEL", "model_id", ".unity3d")]
    [InlineData(4, "WEBSITE_CAPTURE", null, "DE_ACTION_WEBSITE", "link_id", null)]
    [InlineData(9, "", null, "", null, null)]
    public void Each_kind_writes_its_capture_name_resource_and_touch_action(int kind, string capture, string? list, string action, string? param, string? ext)
    {
        var (sim, tool, _) = Tools();
        using var _s = sim;
        tool.AddXMLAddTrackEvent(kind, Vec3.one, Vec3.zero, Vec3.one, "http://w/");
        var doc = ToolDoc();
        Assert.Equal(capture, doc.SelectSingleNode("/config/events/event[1]/actions/action/parameters/image_id")!.InnerText);
        // The path counts entries across all the resource lists, so an entry put in a wrong list
        // as well would be noticed.
        Assert.Equal(list is null ? 0 : 1, doc.SelectNodes("/config/resources/*/*")!.Count);
        if (list is not null) Assert.EndsWith(ext!, doc.SelectSingleNode($"/config/resources/{list}/*/path")!.InnerText);
        // The first event belongs to the page and holds its buttons; the second is the touch event
        // added for the new button.
        var touch = doc.SelectSingleNode("/config/events/event[2]/actions/action")!;
        Assert.Equal(action, touch["action_type"]!.InnerText);
        var p = touch["parameters"]!;
        Assert.Equal(param is null ? 0 : 1, p.ChildNodes.Count);
        // For resource kinds the parameter is the resource id plus its extension, for example a
        // stamp followed by .mp4. This ties the touch event to the entry it plays.
        if (param == "link_id") Assert.Equal("http://w/", p["link_id"]!.InnerText);
        else if (param is not null) Assert.Equal(doc.SelectSingleNode("/config/resources/*/*/id")!.InnerText + ext, p[param]!.InnerText);
    }

    [Fact]
    public void Keys_H_and_J_move_then_empty_the_sample_button_its_resource_and_touch_event()
    {
        var (sim, _, _) = Tools();
        using var _s = sim;
        sim.Keys.Press(KeyCode.A, at: 0.1);
        sim.Keys.Press(KeyCode.S, at: 0.2);
        sim.Keys.Press(KeyCode.H, at: 0.3);
        // The run lasts past 0.3, so all three presses are handled: A and S each add a button,
        // then H moves the first.
        sim.RunFor(0.35);
        var doc = ToolDoc();
        var moved = doc.SelectSingleNode("/config/events/event[1]/actions/action[id='Button20140505140004856']/parameters")!;
        Assert.Equal("4.5", moved.SelectSingleNode("position/x")!.InnerText);
        Assert.Equal("1", moved.SelectSingleNode("rotation/z")!.InnerText);
        Assert.Equal("1", moved.SelectSingleNode("scale/y")!.InnerText);
        // The button added by S keeps its starting position, which shows that H picks its target
        // by id and not every button on the page.
        var other = doc.SelectSingleNode("/config/events/event[1]/actions/action[2]/parameters")!;
        Assert.Equal("1.5", other.SelectSingleNode("position/x")!.InnerText);

        sim.Keys.Press(KeyCode.J);
        sim.Step(2);
        doc = ToolDoc();
        var actions = doc.SelectNodes("/config/events/event[1]/actions/action")!;
        // The count stays at two because deletion clears an element's content but keeps the
        // element, so the positions of the others do not shift.
        Assert.Equal(2, actions.Count);
        Assert.False(actions[0]!.HasChildNodes);          // emptied in place
        Assert.True(actions[1]!.HasChildNodes);
        // The video came with the button from A and is emptied with it; the image came with S and
        // must stay.
        Assert.False(doc.SelectSingleNode("/config/resources/videos/video")!.HasChildNodes);
        Assert.True(doc.SelectSingleNode("/config/resources/images/image")!.HasChildNodes);
        var events = doc.SelectNodes("/config/events/event")!;
        // Index 0 is the page event, 1 the touch event for A's button and 2 the one for S's, so
        // only the middle one is cleared.
        Assert.False(events[1]!.HasChildNodes);
        Assert.True(events[2]!.HasChildNodes);
        sim.AssertNoErrors();
    }

    [Fact]
    public void Without_a_file_every_key_does_nothing_and_a_refused_file_is_left_alone()
    {
        var (sim, tool, _) = Tools(create: false);
        using var _s = sim;
        foreach (var k in new[] { KeyCode.A, KeyCode.G, KeyCode.H, KeyCode.J })
        {
            sim.Keys.Press(k);
            sim.Step(2);
        }
        // None of the keys may create the file as a side effect; edits need one that already
        // exists.
        Assert.False(File.Exists(QVTXMLParseControl.FilePath));
        sim.AssertNoErrors();

        var path = QVTXMLParseControl.FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        const string hostile = "<?xml version=\"1.0\"?><!DOCTYPE config [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><config>&e;</config>";
        File.WriteAllText(path, hostile);
        tool.CreateXml();                       // a file exists: creation leaves it
        // The document declares an external entity. The edit has to be refused with a logged
        // error, leaving the text unchanged and no temporary file beside it.
        tool.AddXMLAddTrackEvent(0, Vec3.one, Vec3.one, Vec3.one, "");
        Assert.Equal(hostile, File.ReadAllText(path));
        Assert.Contains(sim.Errors, e => e.Text.Contains("Configuration file refused", StringComparison.Ordinal));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_file_without_the_page_event_is_an_error_and_is_not_rewritten()
    {
        var (sim, tool, _) = Tools(create: false);
        using var _s = sim;
        var path = QVTXMLParseControl.FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "<config><resources/></config>");
        // A new button goes under config/events/event/actions, which this document lacks. The
        // resources element is present, yet nothing may be added to it either, so a failed edit is
        // not half saved.
        tool.AddXMLAddTrackEvent(1, Vec3.one, Vec3.one, Vec3.one, "");
        Assert.Equal("<config><resources/></config>", File.ReadAllText(path));
        Assert.Contains(sim.Errors, e => e.Text.Contains("no config/events/event/actions", StringComparison.Ordinal));
    }

    [Fact]
    public void Stamps_never_repeat_even_when_the_clock_stands_still_or_goes_back()
    {
        using var sim = new Simulation();
        var t = SampleTime;
        // The lambda captures the variable and not its value, so assigning t below moves the
        // clock.
        QVTXMLParseControl.Clock = () => t;
        var a = QVTXMLParseControl.Stamp();
        var b = QVTXMLParseControl.Stamp();
        t = SampleTime.AddSeconds(-5);
        // The clock now reads 13:59:59.856, earlier than the last stamp. The result is therefore
        // the last stamp plus one millisecond, 858, and not a stamp from the clock.
        var c = QVTXMLParseControl.Stamp();
        Assert.Equal(["20140505140004856", "20140505140004857", "20140505140004858"], new[] { a, b, c });
    }

    [Fact]
    public void Key_Q_lays_the_buttons_out_under_OffLineUI_with_their_templates()
    {
        var (sim, tool, read) = Tools();
        using var _s = sim;
        // Position, rotation and scale all differ, so a mix-up between the three would show in the
        // placed button.
        tool.AddXMLAddTrackEvent(3, new Vec3(1f, 2f, 3f), new Vec3(0f, 90f, 0f), new Vec3(2f, 2f, 2f), "");
        tool.AddXMLAddTrackEvent(4, Vec3.zero, Vec3.zero, Vec3.one, "http://w/");
        sim.Keys.Press(KeyCode.Q);
        sim.Step(2);
        var page = SceneObject.Find("OffLineUI/Page")!;
        Assert.Equal(Vec3.one, page.Transform.LocalScale);
        Assert.Equal(2, page.Transform.ChildCount);
        var model = page.Transform.GetChild(0);
        Assert.Equal("Button20140505140004856", model.SceneObject.Name);
        Assert.Equal(new Vec3(1f, 2f, 3f), model.LocalPosition);
        Assert.Equal(new Vec3(2f, 2f, 2f), model.LocalScale);
        Assert.Equal(90f, model.LocalEulerAngles.y, 3);
        Assert.True(model.SceneObject.ActiveSelf);
        // MODEL_CAPTURE is template 4 and WEBSITE_CAPTURE template 3 in the layout table
        Assert.Equal(4, QVTXMLRead.TemplateIndex("MODEL_CAPTURE"));
        // Template order differs from the kinds passed to AddXMLAddTrackEvent, where a model is 3
        // and a website 4. The two numbers must not be used for each other; an unknown name gives
        // -1.
        Assert.Equal(3, QVTXMLRead.TemplateIndex("WEBSITE_CAPTURE"));
        Assert.Equal(-1, QVTXMLRead.TemplateIndex("OTHER"));
        sim.AssertNoErrors();
    }

    /// <summary>
    /// A bad number in the first button ends the layout, so the page comes back with no children.
    /// With the number missing, the first button is placed at zero, and the second is skipped with
    /// an error because its kind has no template.
    /// </summary>
    [Theory]
    [InlineData("<x>abc</x>", 0, "not a number")]
    [InlineData("<x>NaN</x>", 0, "not a number")]
    [InlineData("", 1, null)]   // missing values are 0
    public void The_layout_stops_at_a_bad_number_and_skips_an_unknown_kind(string positionX, int placed, string? error)
    {
        var (sim, _, read) = Tools(create: false);
        using var _s = sim;
        var path = QVTXMLParseControl.FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path,
            "<config><events><event><actions>" +
            $"<action><id>B1</id><action_type>DE_ACTION_3D_BUTTON</action_type><parameters><image_id>AUDIO_CAPTURE</image_id><position>{positionX}</position></parameters></action>" +
            "<action><id>B2</id><action_type>DE_ACTION_3D_BUTTON</action_type><parameters><image_id>SOMETHING</image_id></parameters></action>" +
            "</actions></event></events></config>");
        var page = read.XMLReadOffLine()!;
        Assert.Equal(placed, page.Transform.ChildCount);
        if (error is not null) Assert.Contains(sim.Errors, e => e.Text.Contains(error, StringComparison.Ordinal));
        else
        {
            Assert.Equal(Vec3.zero, page.Transform.GetChild(0).LocalPosition);
            Assert.Contains(sim.Errors, e => e.Text.Contains("\"SOMETHING\", which has no template", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_demonstration_creates_updates_adds_and_deletes()
    {
        using var sim = new Simulation();
        XMLParseControl demo = null!;
        sim.Load(() => demo = new SceneObject("Demo").Add<XMLParseControl>());
        demo.UpdateXml();                     // no file yet: nothing
        Assert.False(File.Exists(XMLParseControl.FilePath));
        demo.CreateXml();
        demo.UpdateXml();
        demo.AddXml();
        // The checks read the saved file and not the demo's state, so the document has to be
        // loaded again after DeleteXml.
        var doc = new XmlDocument();
        doc.Load(XMLParseControl.FilePath!);
        Assert.Equal("1000", ((XmlElement)doc.DocumentElement!.ChildNodes[0]!).GetAttribute("id"));
        Assert.Equal("update00000", doc.SelectSingleNode("/transforms/rotation[1]/z")!.InnerText);
        Assert.Equal("1", ((XmlElement)doc.SelectSingleNode("/transforms/rotation[1]/z")!).GetAttribute("id"));
        demo.DeleteXml();
        doc.Load(XMLParseControl.FilePath!);
        var second = (XmlElement)doc.DocumentElement!.ChildNodes[1]!;
        // The second element loses its own id attribute while the one on its x child stays, so the
        // removal does not reach down into children.
        Assert.False(second.HasAttribute("id"));
        Assert.Equal("1", ((XmlElement)second["x"]!).GetAttribute("id"));
        Assert.False(doc.SelectSingleNode("/transforms/rotation[1]/z")!.HasChildNodes);
        Assert.False(doc.SelectSingleNode("/transforms/rotation[2]/z")!.HasChildNodes);
        sim.AssertNoErrors();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_reader_scene_carries_the_tools_only_when_asked(bool authoring, bool expected)
    {
        using var sim = ReaderSims.Built(null, null);
        // The usual test scene must come without the tools in both cases; only the explicit
        // setting below may add them.
        Assert.Null(SceneObject.Find(ToolScene.AuthoringObjectName));
        using var sim2 = new Simulation();
        sim2.Load(() => ReaderScene.Build(new ReaderSceneSettings { AuthoringTools = authoring }));
        Assert.Equal(expected, SceneObject.Find(ToolScene.AuthoringObjectName) is not null);
        Assert.Equal(expected, SceneObject.Find("OffLineUI") is not null);
    }

    /// <summary>
    /// A file is taken as a whole or not at all. In the third case authoring=on is valid, but the
    /// bad debug value after it leaves both switches off with one error. A line without an equals
    /// sign, a repeated key and an unknown key are treated alike, while a line starting with # is
    /// passed over.
    /// </summary>
    [Theory]
    [InlineData("# tools\nauthoring=on\ndebug=off\n", true, false, 0)]
    [InlineData("debug=on\n", false, true, 0)]
    [InlineData("authoring=on\ndebug=maybe\n", false, false, 1)]
    [InlineData("authoring on\n", false, false, 1)]
    [InlineData("authoring=on\nauthoring=off\n", false, false, 1)]
    [InlineData("sound=on\n", false, false, 1)]
    public void The_settings_file_turns_the_tools_on_and_a_file_it_does_not_understand_turns_nothing_on(
        string text, bool authoring, bool debug, int errors)
    {
        using var sim = new Simulation();
        var file = Path.Combine(sim.DataRoot, "s.settings");
        File.WriteAllText(file, text);
        var s = ReaderSettingsFile.Read(file, "/root/");
        Assert.Equal(authoring, s.AuthoringTools);
        Assert.Equal(debug, s.DebugTools);
        // The content root comes from the caller, so it survives even when the file is rejected.
        Assert.Equal("/root/", s.ContentRoot);
        Assert.Equal(errors, sim.Errors.Count);
        Assert.False(ReaderSettingsFile.Read(Path.Combine(sim.DataRoot, "none"), null).AuthoringTools);
    }
}
