using System.Collections;
using System.Xml;
using Engine;
using Engine.Mathematics;

namespace Reader;

public partial class VXMLParse
{
    // ---- encyclopedia and class-schedule cards: the card's button acts as soon as the card is recognised ----

    public XmlDocument? xmlDocRavAz;
    public string xmlDocRavAzPath = "";
    public XmlDocument? xmlDocClassSchedule;
    public string xmlDocClassSchedulePath = "";

    /// <summary>Per tracker index: 1 when the encyclopedia card's button is an audio button, else 0.</summary>
    public int[]? ravAzMarkerType;
    /// <summary>Per tracker index: the encyclopedia card's button id.</summary>
    public string?[]? ravAzMarkerButtonId;
    public int[]? classScheduleMarkerType;
    public string?[]? classScheduleMarkerButtonId;

    private static readonly int[] s_ravAzTypes = [0, 1, 2, 3, 4, 6, 8, 10];
    private static readonly int[] s_classScheduleTypes = [0, 1, 2, 3, 4, 6, 10];

    /// <summary>The type of an action by a card reader's table: its last "action_type" the reader knows; <paramref name="current"/> when none.</summary>
    private static int CardTypeOf(XmlNode action, int[] known, int current)
    {
        string cmt = CommonModelType(action);
        foreach (var t in ConfigXml.Children(action, "action_type"))
        {
            int code = TypeCode(t.InnerText, cmt, TypeTable.Page);
            if (code >= 0 && Array.IndexOf(known, code) >= 0) current = code;
        }
        return current;
    }

    /// <summary>The kept document of a card reader, loaded again only when the book's configuration path changed.</summary>
    private XmlDocument? KeptDocument(ref XmlDocument? doc, ref string path)
    {
        if (!ConfigExists()) return null;
        if (doc is null || path != filePath)
        {
            var loaded = ConfigXml.Load(filePath);
            if (loaded is null) return null;
            doc = loaded;
            path = filePath;
        }
        return doc;
    }

    private void StartHostStep(IEnumerator? step)
    {
        if (step is not null) StartStep(step);
    }

    /// <summary>
    /// Every touch-button event of the card's 3D buttons, in document order, with its button id and type.
    /// The type carries over from the event before when an event's first action names no known type.
    /// </summary>
    private static IEnumerable<(string Id, XmlNode Action, int Type)> CardEvents(XmlDocument doc, string markIdName, int[] known)
    {
        int buttonType = -1;
        foreach (var button in PageButtons(doc, markIdName))
        {
            string id = ConfigXml.Text(ConfigXml.First(button));
            foreach (var evt in ButtonEvents(doc, id))
            {
                var action = ConfigXml.First(ConfigXml.ActionList(evt));
                if (action is null)
                {
                    Log.Warning($"Button \"{id}\": a touch event without actions is skipped");
                    continue;
                }
                buttonType = CardTypeOf(action, known, buttonType);
                yield return (id, action, buttonType);
            }
        }
    }

    /// <summary>A recognised encyclopedia card: its button's content is opened at once.</summary>
    public void ReadRavAzMarkerButton(int markerIndex)
    {
        var host = Host;
        string name = GetMarkerIdName(markerIndex);
        var doc = KeptDocument(ref xmlDocRavAz, ref xmlDocRavAzPath);
        if (doc is null) return;
        bool handled = false;
        foreach (var (id, action, type) in CardEvents(doc, name, s_ravAzTypes))
        {
            handled = true;
            host.MsgChangeReadPercent(ConfigXml.Text(ConfigXml.First(action)));
            switch (type)
            {
                case 2:
                    StartHostStep(host.RavAzLoadDefaultModel());
                    host.MsgIsNewCwScreenShotMode(false);
                    host.MsgSetHeadFooterVisibility(true);
                    host.MsgIsNewResetModel(false);
                    break;
                case 6 or 10:
                    host.MsgShowOperatinView(false);
                    ReadButtonURL(type, id, Vec3.zero, false);
                    if (type == 6) StartHostStep(host.RavAzReEnableRecognitionTrackedForCW());
                    break;
                default:
                    host.DestroyUIAndModel();
                    ReadButtonURL(type, id, Vec3.zero, false);
                    if (type == 1) host.SetRavAzShowModel(true);
                    break;
            }
        }
        if (handled) return;
        StartHostStep(host.RavAzReEnableRecognitionTracked());
        host.SetAimAtUITex(-1);
    }

    /// <summary>A recognised class-schedule card: its button's content is opened at once.</summary>
    public void ReadClassScheduleMarkerButton(int markerIndex)
    {
        var host = Host;
        string name = GetMarkerIdName(markerIndex);
        var doc = KeptDocument(ref xmlDocClassSchedule, ref xmlDocClassSchedulePath);
        if (doc is null) return;
        foreach (var (id, _, type) in CardEvents(doc, name, s_classScheduleTypes))
        {
            switch (type)
            {
                case 2:
                    StartHostStep(host.ClassScheduleLoadDefaultModel());
                    break;
                case 6:
                    host.MsgShowOperatinView(false);
                    ReadButtonURL(6, id, Vec3.zero, false);
                    StartHostStep(host.ClassScheduleReEnableRecognitionTracked());
                    break;
                default:
                    ReadButtonURL(type, id, Vec3.zero, false);
                    StartHostStep(host.ClassScheduleReEnableRecognitionTracked());
                    host.PlayAimAtAudioAnimation(1);
                    break;
            }
        }
    }

    /// <summary>Table-based encyclopedia variant: an audio card plays its audio, any other card loads its model.</summary>
    public void ReadRavAzMarkerButtonLast(int markerIndex)
    {
        var host = Host;
        if (!TablesFor(markerIndex, ref xmlDocRavAz, ref xmlDocRavAzPath, ref ravAzMarkerType, ref ravAzMarkerButtonId, out int type, out string? id))
            return;
        if (type == 0)
        {
            StartHostStep(host.RavAzLoadDefaultModel());
            return;
        }
        ReadButtonURL(1, id ?? "", Vec3.zero, false);
        StartHostStep(host.RavAzReEnableRecognitionTracked());
        host.PlayAimAtAudioAnimation(1);
    }

    /// <summary>Table-based class-schedule variant: an audio card plays its audio, any other card loads its model.</summary>
    public void ReadClassScheduleMarkerButtonLast(int markerIndex)
    {
        var host = Host;
        if (!TablesFor(markerIndex, ref xmlDocClassSchedule, ref xmlDocClassSchedulePath, ref classScheduleMarkerType, ref classScheduleMarkerButtonId, out int type, out string? id))
            return;
        if (type == 0)
        {
            StartHostStep(host.ClassScheduleLoadDefaultModel());
            return;
        }
        ReadButtonURL(1, id ?? "", Vec3.zero, false);
        StartHostStep(host.ClassScheduleReEnableRecognitionTracked());
        host.PlayAimAtAudioAnimation(1);
    }

    /// <summary>
    /// Builds the variant's tables (with the document) on first use and when the book changed, then looks up
    /// the card. False when there is no configuration or the index is outside the tables (error logged).
    /// </summary>
    private bool TablesFor(int markerIndex, ref XmlDocument? doc, ref string path, ref int[]? types, ref string?[]? ids, out int type, out string? id)
    {
        type = 0;
        id = null;
        if (!ConfigExists()) return false;
        if (path != filePath || types is null || ids is null)
        {
            var loaded = ConfigXml.Load(filePath);
            if (loaded is null) return false;
            doc = loaded;
            path = filePath;
            int n = Math.Max(markersCount, markerIdValues.Length);
            types = new int[n];
            ids = new string?[n];
            for (int i = 0; i < markerIdValues.Length; i++)
            {
                foreach (var button in PageButtons(loaded, GetMarkerIdName(i)))
                {
                    string buttonId = ConfigXml.Text(ConfigXml.First(button));
                    foreach (var evt in ButtonEvents(loaded, buttonId))
                    {
                        var action = ConfigXml.First(ConfigXml.ActionList(evt));
                        foreach (var t in ConfigXml.Children(action, "action_type"))
                        {
                            types[i] = t.InnerText == "DE_ACTION_AUDIO" ? 1 : 0;
                            ids[i] = buttonId;
                        }
                    }
                }
            }
        }
        if ((uint)markerIndex >= (uint)types.Length)
        {
            Log.Error($"No card at tracker index {markerIndex}");
            return false;
        }
        type = types[markerIndex];
        id = ids[markerIndex];
        return true;
    }
}
