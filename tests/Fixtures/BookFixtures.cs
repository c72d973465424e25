using System.Globalization;
using System.Security;
using System.Text;
using Engine.Mathematics;
using Reader;

namespace Fixtures;

/// <summary>
/// Book content for tests: the sample book "b1" unpacked into a fresh content root, and builders of
/// descriptors and config.xml variants.
/// </summary>
public static class BookFixtures
{
    /// <summary>
    /// Serves both as the book id and as the folder name below the content root;
    /// MoreBooks.CopySample copies from that folder.
    /// </summary>
    public const string SampleBook = "b1";

    /// <summary>The sample book's descriptor: template 1, pages 0 → "m0" and 1 → "m1".</summary>
    public const string SampleDescriptor = """{"book_id":"b1","template_id":"1","exist_model":"1","page":{"0":"m0","1":"m1"}}""";

    /// <summary>A new temporary content root (ending in "/") holding a copy of the sample book.</summary>
    public static string SampleRoot()
    {
        // The sample is embedded in this assembly under names that begin with "Books/". What
        // follows the prefix is the path below the root, so "Books/b1/others/config.xml" lands in
        // b1/others/config.xml. Resources with other names are skipped.
        string root = EmptyRoot();
        var asm = typeof(BookFixtures).Assembly;
        foreach (var name in asm.GetManifestResourceNames())
        {
            if (!name.StartsWith("Books/", StringComparison.Ordinal)) continue;
            string target = Path.Combine(root, name["Books/".Length..]);
            // File.Create does not make folders, so the parent has to exist first; making one that
            // exists already does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var from = asm.GetManifestResourceStream(name)!;
            // Both streams are closed at the end of each pass, so the files are complete when the
            // root is returned.
            using var to = File.Create(target);
            from.CopyTo(to);
        }
        return root;
    }

    /// <summary>A new empty temporary content root ending in "/".</summary>
    public static string EmptyRoot() => TempFolder.ForTheRun("books-") + "/";

    /// <summary>Writes a file below the root (folders made as needed) and gives its full path.</summary>
    public static string WriteFile(string root, string relative, string text)
    {
        // The leading slash must go: Path.Combine drops the first part when the second is rooted,
        // and the file would be written outside the root.
        string path = Path.Combine(root, relative.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes &lt;root&gt;&lt;book&gt;/others/config.xml.</summary>
    public static string WriteConfig(string root, string book, string xml) => WriteFile(root, book + "/others/config.xml", xml);

    /// <summary>A descriptor with the given pages (page key → mark id, in this order).</summary>
    public static string Descriptor(string bookId, string templateId = "1", string? trackMode = null, params (string Page, string Mark)[] pages)
    {
        // Texts go in as they are given, so they must already be valid inside a JSON string. Book
        // "b2" with the single page ("0", "m0") gives
        // {"book_id":"b2","template_id":"1","page":{"0":"m0"}}.
        var sb = new StringBuilder("{");
        sb.Append("\"book_id\":\"").Append(bookId).Append("\",\"template_id\":\"").Append(templateId).Append('"');
        // Null leaves the key out, while an empty text still writes it with an empty value, so
        // both forms can be tested.
        if (trackMode is not null) sb.Append(",\"track_mode\":\"").Append(trackMode).Append('"');
        sb.Append(",\"page\":{");
        // Pages keep the order and any repeated keys they are given, which a dictionary would not
        // promise; no pages give an empty object.
        for (int i = 0; i < pages.Length; i++)
            sb.Append(i > 0 ? "," : "").Append('"').Append(pages[i].Page).Append("\":\"").Append(pages[i].Mark).Append('"');
        return sb.Append("}}").ToString();
    }
}

/// <summary>
/// Builds a config.xml in the shape the readers expect (no whitespace at counted positions): markers, pages,
/// resources, the page event with its 3D buttons, and one touch-button event per button action.
/// </summary>
public sealed class ConfigBuilder
{
    /// <summary>
    /// One buffer per section lets the builder methods be called in any order: Build fixes the
    /// order of the sections, and within a section elements keep the order of the calls. Buttons
    /// have a buffer apart from the events because they all go into the one page event.
    /// </summary>
    private readonly StringBuilder _markers = new();
    private readonly StringBuilder _pages = new();
    private readonly StringBuilder _resources = new();
    private readonly StringBuilder _buttons = new();
    private readonly StringBuilder _events = new();

    /// <summary>
    /// Escapes the characters that have a meaning in XML, so ids and paths may contain &amp; or
    /// quotes. Element names do not pass through here and must be valid names already.
    /// </summary>
    private static string E(string s) => SecurityElement.Escape(s);

    /// <summary>
    /// Returns the builder itself, as the other adding methods do, so calls chain and change this
    /// same instance.
    /// </summary>
    public ConfigBuilder Marker(string id, string path)
    {
        _markers.Append($"<marker><id>{E(id)}</id><path>{E(path)}</path></marker>");
        return this;
    }

    public ConfigBuilder Page(string pageIndex, string markerId)
    {
        _pages.Append($"<page><page_index>{E(pageIndex)}</page_index><marker_id>{E(markerId)}</marker_id></page>");
        return this;
    }

    /// <summary>A marker "k&lt;index&gt;" with path and its page.</summary>
    public ConfigBuilder MarkerPage(int pageIndex, string path)
        => Marker("k" + pageIndex.ToString(CultureInfo.InvariantCulture), path).Page(pageIndex.ToString(CultureInfo.InvariantCulture), "k" + pageIndex.ToString(CultureInfo.InvariantCulture));

    /// <summary>A resource element ("model", "image", "video", ...) with its id and path.</summary>
    public ConfigBuilder Resource(string kind, string id, string path)
    {
        // The kind becomes the element's name. It is not checked, so a test can also write a kind
        // that no reader knows.
        _resources.Append($"<{kind}><id>{E(id)}</id><path>{E(path)}</path></{kind}>");
        return this;
    }

    /// <summary>A 3D button of the page with mark id <paramref name="markId"/>; x and z as raw texts (null leaves them out).</summary>
    public ConfigBuilder Button(string id, string markId, string? x = null, string? z = null, string? imageId = null)
    {
        var p = new StringBuilder("<parameters>");
        if (imageId is not null) p.Append($"<image_id>{E(imageId)}</image_id>");
        // The position element appears as soon as one coordinate is given, which yields three
        // shapes: no position, a position with one child, and a position with both. The
        // coordinates are texts, so values that are not numbers can be written too.
        if (x is not null || z is not null)
        {
            p.Append("<position>");
            if (x is not null) p.Append($"<x>{E(x)}</x>");
            if (z is not null) p.Append($"<z>{E(z)}</z>");
            p.Append("</position>");
        }
        p.Append($"<marker_id>{E(markId)}</marker_id></parameters>");
        // Goes into the button buffer, not among the events; what a press does is added separately
        // by Touch, EmptyTouch or TouchActions with the same id.
        _buttons.Append($"<action><id>{E(id)}</id><action_type>DE_ACTION_3D_BUTTON</action_type>{p}</action>");
        return this;
    }

    /// <summary>A touch-button event of <paramref name="buttonId"/> whose single action has the type and parameter children given.</summary>
    public ConfigBuilder Touch(string buttonId, string actionId, string actionType, params (string Name, string Value)[] parameters)
    {
        // The parameters element is written even when no parameters are given; names repeated in
        // the arguments give repeated elements.
        var p = new StringBuilder("<parameters>");
        foreach (var (n, v) in parameters) p.Append($"<{n}>{E(v)}</{n}>");
        p.Append("</parameters>");
        _events.Append($"<event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>{E(buttonId)}</action_id><actions><group><list>"
            + $"<action><id>{E(actionId)}</id><action_type>{E(actionType)}</action_type>{p}</action></list></group></actions></event>");
        return this;
    }

    /// <summary>A touch-button event of <paramref name="buttonId"/> with an empty action list.</summary>
    public ConfigBuilder EmptyTouch(string buttonId)
    {
        // Keeps the list element itself, so a reader meets a list without actions and not a
        // missing list.
        _events.Append($"<event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>{E(buttonId)}</action_id><actions><group><list></list></group></actions></event>");
        return this;
    }

    /// <summary>A touch-button event of <paramref name="buttonId"/> with several actions (id, type, parameter children), in order.</summary>
    public ConfigBuilder TouchActions(string buttonId, params (string Id, string Type, (string Name, string Value)[] Parameters)[] actions)
    {
        // Without actions this writes the same text as EmptyTouch; with one action, the same as
        // Touch.
        _events.Append($"<event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>{E(buttonId)}</action_id><actions><group><list>"
            + string.Concat(actions.Select(a => Action(a.Id, a.Type, a.Parameters))) + "</list></group></actions></event>");
        return this;
    }

    /// <summary>A model-touch event of the model action <paramref name="modelActionId"/> on the colliders given, with its actions.</summary>
    public ConfigBuilder ModelTouch(string modelActionId, string[] colliders, params (string Id, string Type, (string Name, string Value)[] Parameters)[] actions)
    {
        // Each collider becomes its own element directly under the event, ahead of the actions; an
        // empty array writes none.
        _events.Append($"<event><event_type>DE_EVENT_TOUCH_MODEL</event_type><action_id>{E(modelActionId)}</action_id>"
            + string.Concat(colliders.Select(c => $"<collider>{E(c)}</collider>"))
            + "<actions><group><list>" + string.Concat(actions.Select(a => Action(a.Id, a.Type, a.Parameters))) + "</list></group></actions></event>");
        return this;
    }

    /// <summary>
    /// Shared by TouchActions and ModelTouch. Its text has the same shape as the action Touch
    /// writes, so a change of format has to be made in both places.
    /// </summary>
    private static string Action(string id, string type, (string Name, string Value)[] parameters)
        => $"<action><id>{E(id)}</id><action_type>{E(type)}</action_type><parameters>"
           + string.Concat(parameters.Select(p => $"<{p.Name}>{E(p.Value)}</{p.Name}>")) + "</parameters></action>";

    /// <summary>Raw XML appended inside &lt;events&gt;.</summary>
    public ConfigBuilder RawEvent(string xml)
    {
        // Nothing is escaped or checked, so a text that is not well formed spoils the whole
        // config. It takes its place among the other events in call order.
        _events.Append(xml);
        return this;
    }

    /// <summary>
    /// Joins the buffers without line breaks or indentation and without clearing them, so it can be
    /// called again after more has been added. The page event comes first among the events and is
    /// written even when there are no buttons, with an empty list.
    /// </summary>
    public string Build()
        => "<config><markers>" + _markers + "</markers><pages>" + _pages + "</pages><resources>" + _resources + "</resources><events>"
           + "<event><event_type>DE_EVENT_TRACKED</event_type><marker_id>page</marker_id><actions><group><list>" + _buttons + "</list></group></actions></event>"
           + _events + "</events></config>";

    public override string ToString() => Build();
}

/// <summary>Stands in for everything the content readers reach outside their folder; records each call in order.</summary>
public sealed class ContentHostRecorder : IContentHost
{
    /// <summary>
    /// Holds only the calls that pass through Call, in order, as the name with any noted arguments
    /// in brackets. Setters that just store a value leave no entry, so they are checked through
    /// their property.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// One entry for each RegisterMarkers call, so a test can tell registering twice from
    /// registering one longer list.
    /// </summary>
    public List<IReadOnlyList<string>> Registered { get; } = new();

    /// <summary>
    /// Properties with a public setter are answers the test prepares for the readers; those with a
    /// private setter hold what the readers last wrote.
    /// </summary>
    public string ContentRoot { get; set; } = "";
    public int ReadingMode { get; set; }
    public bool IsSpecialMode { get; set; }
    public bool ColorEggs { get; private set; }
    /// <summary>
    /// Starts as true, so reading false shows that the setter was called.
    /// </summary>
    public bool NeedAdjustModelScale { get; private set; } = true;
    /// <summary>
    /// Null means the setter has not run, which a plain number could not tell apart from a written
    /// 0. The other nullable properties with a private setter work the same way.
    /// </summary>
    public int? TemplateModeValue { get; private set; }
    public double? FilterWeight { get; private set; }
    public int? WrittenMode { get; private set; }
    public (bool Velqua, bool Marnoch)? Morvek { get; private set; }
    public bool MarkerRegion { get; private set; }
    public bool? OnlyAudioButton { get; private set; }
    public bool? OnlyHaveOneButton { get; private set; }
    public string? ResStoreType { get; set; }
    public string? ResStorePath { get; set; }
    public bool? NeedCloseBackground { get; private set; }
    public string CurrentBookName { get; set; } = "";

    /// <summary>The buttons shown, as (x, z, id, type, custom, image).</summary>
    public List<(float X, float Z, string Id, int Type, bool Custom, string Image)> Buttons { get; } = new();

    /// <summary>
    /// Matches the whole entry or the name followed by a bracket. Count("ShowOnLineButton")
    /// therefore leaves out "ShowOnLineButtonForWordrec(a)", and Count("SetRunRecognition(True)")
    /// counts only calls with that argument.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call || c.StartsWith(call + "(", StringComparison.Ordinal));

    private void Call(string s) => Calls.Add(s);

    /// <summary>
    /// Stores a copy, so later changes to the caller's list do not alter what was recorded.
    /// </summary>
    public void RegisterMarkers(IReadOnlyList<string> markerFiles) { Registered.Add(markerFiles.ToArray()); Call("RegisterMarkers"); }
    public void SetColorEggs(bool on) => ColorEggs = on;
    public void SetNeedAdjustModelScale(bool on) => NeedAdjustModelScale = on;
    public void SetTemplateModeValue(int templateId) => TemplateModeValue = templateId;
    public void SetFilterWeight(double weight) => FilterWeight = weight;
    /// <summary>
    /// Writes to WrittenMode and leaves ReadingMode alone, so the mode the test supplied and the
    /// mode the reader asked for can be compared.
    /// </summary>
    public void SetReadingMode(int folimoMode) => WrittenMode = folimoMode;
    public void SetMorvekCardVariant(bool velqua, bool marnoch) => Morvek = (velqua, marnoch);
    public void SetMarkerRegion() => MarkerRegion = true;
    public void SetRunRecognition(bool on) => Call($"SetRunRecognition({on})");
    public void ResetModelPath() => Call("ResetModelPath");
    public void ShowShakeTip() => Call("ShowShakeTip");
    /// <summary>
    /// The position is received but not put in the entry, so a test cannot check it from here.
    /// </summary>
    public void OnLineButtonClickEvent(int buttonType, string buttonId, string url, Vec3 position, bool isMoreButton)
        => Call($"OnLineButtonClickEvent({buttonType},{buttonId},{url},{isMoreButton})");
    public void SetNeedCloseBackground(bool close) => NeedCloseBackground = close;
    public void SetOnlyAudioButton(bool value) => OnlyAudioButton = value;
    public void SetOnlyHaveOneButton(bool value) => OnlyHaveOneButton = value;

    public void ShowOnLineButton(float x, float z, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath)
    {
        // Recorded twice: all values go to Buttons, and the id alone goes to Calls, where it keeps
        // its place among the other calls.
        Buttons.Add((x, z, buttonId, buttonType, isCustomButton, buttonImagePath));
        Call($"ShowOnLineButton({buttonId})");
    }

    public void ShowOnLineButtonForWordrec(float x, float z, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath)
    {
        // Uses the same Buttons list as ShowOnLineButton; only the entry in Calls tells which of
        // the two showed the button.
        Buttons.Add((x, z, buttonId, buttonType, isCustomButton, buttonImagePath));
        Call($"ShowOnLineButtonForWordrec({buttonId})");
    }

    public void ButtonsAndModelsShowControl(int state) => Call($"ButtonsAndModelsShowControl({state})");
    public void SetClassScheduleCount(int count) => Call($"SetClassScheduleCount({count})");
    /// <summary>
    /// Leaves one entry when asked and a second when the returned step runs. The second has a space
    /// after the name and no bracket, so Count("WordRecognitionToOffline") counts only the asking.
    /// </summary>
    public System.Collections.IEnumerator? WordRecognitionToOffline() { Call("WordRecognitionToOffline"); return RecordedStep("WordRecognitionToOffline step"); }
    public void WordRecognitionResetWhenOnlyScan() => Call("WordRecognitionResetWhenOnlyScan");
    public void ArrangeWordButtons() => Call("ArrangeWordButtons");
    public void QueryScanOrientation() => Call("QueryScanOrientation");
    public void MsgRemoveGameLoadingView() => Call("MsgRemoveGameLoadingView");
    public void MsgChangeReadPercent(string actionId) => Call($"MsgChangeReadPercent({actionId})");
    /// <summary>
    /// Answers with the value the test set and records nothing, so a query does not disturb
    /// comparisons of the call list.
    /// </summary>
    public string MsgGetCurrentBookName() => CurrentBookName;
    public void MsgIsData() => Call("MsgIsData");
    public void MsgIsNoData() => Call("MsgIsNoData");
    public void MsgShowHeadViews() => Call("MsgShowHeadViews");
    public void MsgShowOperatinView(bool show) => Call($"MsgShowOperatinView({show})");
    public void MsgSetJumpToOffineBtnVisible(bool visible) => Call($"MsgSetJumpToOffineBtnVisible({visible})");
    public void MsgActiveResetButton() => Call("MsgActiveResetButton");
    public void MsgRemoveWordRecognitionTip() => Call("MsgRemoveWordRecognitionTip");
    public void MsgIsNewCwScreenShotMode(bool on) => Call($"MsgIsNewCwScreenShotMode({on})");
    public void MsgSetHeadFooterVisibility(bool visible) => Call($"MsgSetHeadFooterVisibility({visible})");
    public void MsgIsNewResetModel(bool on) => Call($"MsgIsNewResetModel({on})");

    // the mode controllers' deferred steps record themselves when they run, so a step that is only asked for and never started leaves no trace
    private System.Collections.IEnumerator RecordedStep(string name)
    {
        // An iterator's body waits for the first MoveNext, so the entry is added then. The yield
        // break makes the method an iterator and ends it without a pause.
        Call(name);
        yield break;
    }

    public System.Collections.IEnumerator? RavAzLoadDefaultModel() => RecordedStep("RavAzLoadDefaultModel");
    public System.Collections.IEnumerator? RavAzReEnableRecognitionTracked() => RecordedStep("RavAzReEnableRecognitionTracked");
    public System.Collections.IEnumerator? RavAzReEnableRecognitionTrackedForCW() => RecordedStep("RavAzReEnableRecognitionTrackedForCW");
    public System.Collections.IEnumerator? ClassScheduleLoadDefaultModel() => RecordedStep("ClassScheduleLoadDefaultModel");
    public System.Collections.IEnumerator? ClassScheduleReEnableRecognitionTracked() => RecordedStep("ClassScheduleReEnableRecognitionTracked");
    public void SetRavAzShowModel(bool value) => Call($"SetRavAzShowModel({value})");
    public void SetAimAtUITex(int index) => Call($"SetAimAtUITex({index})");
    public void PlayAimAtAudioAnimation(int index) => Call($"PlayAimAtAudioAnimation({index})");
    public void DestroyUIAndModel() => Call("DestroyUIAndModel");

    // ---- click resolution and model touches --------------------------------------------------------
    public string ScanBookName { get; set; } = "";
    /// <summary>
    /// Null unless the test sets it, unlike the text properties around it, which start empty.
    /// </summary>
    public string? CustomResourcePath { get; set; }
    public bool IsABBtnGameMode { get; set; }
    public string ResStoreRoot { get; set; } = "";
    public string CommonPathPrefix { get; set; } = "";
    /// <summary>
    /// From here to ShowStyle the values are written by the setters below; each keeps only the last
    /// one, and null means none came.
    /// </summary>
    public bool? ModelType { get; private set; }
    public bool? NormalModel { get; private set; }
    public string? AllPath { get; private set; }
    public string? CommonPath { get; private set; }
    public bool? ModelContainCollider { get; private set; }
    public string? MatConfig { get; private set; }
    public int? CourseWareMode { get; private set; }
    public string? LinkModelID { get; private set; }
    public string? ShowStyle { get; private set; }
    public string SpineRelativeButtonId { get; set; } = "";

    public void SetModelType(bool isModel) => ModelType = isModel;
    public void SetNormalModel(bool isNormal) => NormalModel = isNormal;
    public void SetAllPath(string path) => AllPath = path;
    public void SetCommonPath(string path) => CommonPath = path;
    public void SetCWModel() => Call("SetCWModel");
    public void SetShowStyle(string style) => ShowStyle = style;
    public void SetLinkModelID(string id) => LinkModelID = id;
    public void ClearModelButtonId() => Call("ClearModelButtonId");
    public void SetIsShowModel(bool shown) => Call($"SetIsShowModel({shown})");
    public void SetModelMatConfig(string path) => MatConfig = path;
    /// <summary>
    /// The scale is formatted with the invariant culture, so 1.5 reads "1.5" on a machine that
    /// writes decimals with a comma. As in OnLineButtonClickEvent, the position is left out.
    /// </summary>
    public void OnLineModelButtonClickEvent(string buttonId, string modelResourcePath, Vec3 position, float modelScale, string isModelAnimationLoop, string modelAnimationName)
        => Call($"OnLineModelButtonClickEvent({buttonId},{modelResourcePath},{modelScale.ToString(CultureInfo.InvariantCulture)},{isModelAnimationLoop},{modelAnimationName})");
    public void LoadABBtnGame(string modelResourcePath) => Call($"LoadABBtnGame({modelResourcePath})");
    public void LoadGame(string modelResourcePath, bool isResStore) => Call($"LoadGame({modelResourcePath},{isResStore})");
    public void PlayVideo(string path) => Call($"PlayVideo({path})");
    /// <summary>
    /// The text with both paths is built when the step is asked for, but enters Calls only when the
    /// step is run. The isScan flag is not noted.
    /// </summary>
    public System.Collections.IEnumerator? ShowCustom4DCourseWareByScan(bool isScan, string tempPath, string commonPath) => RecordedStep($"ShowCustom4DCourseWareByScan({tempPath},{commonPath})");
    public void ModelColliderTouchEvent(string colliderId, string colliderName) => Call($"ModelColliderTouchEvent({colliderId},{colliderName})");
    public void SetFootViewInVisible() => Call("SetFootViewInVisible");
    public void TouchToPlayModelAnimation(string isLoop, string animationName) => Call($"TouchToPlayModelAnimation({isLoop},{animationName})");
    public void SetModelContainCollider(bool value) => ModelContainCollider = value;
    public void DestroyLoadModelChilds() => Call("DestroyLoadModelChilds");
    public void SetCourseWareMode(int mode) => CourseWareMode = mode;
    public void SetCourseWareBookName(string name) => Call($"SetCourseWareBookName({name})");
    /// <summary>
    /// Deferred like the other steps: a test has to run the returned enumerator before it looks for
    /// this entry.
    /// </summary>
    public System.Collections.IEnumerator? LoadNewCourseWareModel(string path, string commonPath) => RecordedStep($"LoadNewCourseWareModel({path},{commonPath})");
    public void SpineClearAll() => Call("SpineClearAll");
    public void SetSpineAnimationPath(string path) => Call($"SetSpineAnimationPath({path})");
    public void SetSpineAnimationAudioPath(string path) => Call($"SetSpineAnimationAudioPath({path})");
    public System.Collections.IEnumerator? StartPlaySpineAnimation() => RecordedStep("StartPlaySpineAnimation");
    public void MsgSetResetType(int kind) => Call($"MsgSetResetType({kind})");
    public void MsgMissingResources() => Call("MsgMissingResources");
    public void MsgIsShowModel(bool shown) => Call($"MsgIsShowModel({shown})");
    public void MsgIsJoystickGameModel(bool joystick) => Call($"MsgIsJoystickGameModel({joystick})");
    public void MsgShowVideo(string video) => Call($"MsgShowVideo({video})");
    /// <summary>
    /// This and the prefix query below return what the test prepared and add no entry to Calls.
    /// </summary>
    public string MsgGetResStoreRootPath() => ResStoreRoot;
    public string MsgGetCommonPathPrefix() => CommonPathPrefix;
}

/// <summary>More book content built from the sample book.</summary>
public static class MoreBooks
{
    /// <summary>
    /// Copies the sample book <c>b1</c> under the root as <paramref name="book"/>, with its page pictures
    /// renamed to <c>&lt;book&gt;_p0.jpg</c> and <c>&lt;book&gt;_p1.jpg</c> so that its marker files differ from b1's.
    /// </summary>
    public static void CopySample(string root, string book)
    {
        // The sample must already lie under this root, as SampleRoot leaves it; without the
        // folder, GetFiles throws.
        var from = Path.Combine(root, BookFixtures.SampleBook);
        var to = Path.Combine(root, book);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            var name = Path.GetFileName(rel);
            // For book "b2" the file others/p0.jpg becomes others/b2_p0.jpg; files with other
            // names keep theirs.
            if (name is "p0.jpg" or "p1.jpg") rel = Path.Combine(Path.GetDirectoryName(rel)!, book + "_" + name);
            var target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Overwriting lets the same book be copied again into the same root without an error.
            File.Copy(file, target, overwrite: true);
        }
        // Must come after the loop, because it edits the copied config. The picture paths in it
        // have to follow the renaming, or they would point at files that the copy does not have;
        // the rest of the text stays as in the sample.
        var config = Path.Combine(to, "others", "config.xml");
        File.WriteAllText(config, File.ReadAllText(config)
            .Replace("/others/p0.jpg", $"/others/{book}_p0.jpg", StringComparison.Ordinal)
            .Replace("/others/p1.jpg", $"/others/{book}_p1.jpg", StringComparison.Ordinal));
    }

    /// <summary>The sample descriptor for another book id and template.</summary>
    public static string Descriptor(string book, string templateId = "1", string extra = "")
        => "{\"book_id\":\"" + book + "\",\"template_id\":\"" + templateId + "\",\"exist_model\":\"1\"" + extra + ",\"page\":{\"0\":\"m0\",\"1\":\"m1\"}}";
}
