using System.Xml;
using Engine;
using Engine.Mathematics;

namespace Reader;

public partial class VXMLParse
{
    /// <summary>Which readers recognise which action types (the page-seen-again reader knows fewer and names the game differently).</summary>
    private enum TypeTable { Page, SameMarker }

    public const string ButtonAction = "DE_ACTION_3D_BUTTON";
    public const string StackedButtonFolder = "/others/MarkersStackButton_custom/";

    /// <summary>The button type code of an action type; -1 when this reader does not recognise it.</summary>
    private static int TypeCode(string actionType, string commonModelType, TypeTable table) => actionType switch
    {
        "DE_ACTION_2D_VIDEO" => 0,
        "DE_ACTION_AUDIO" => 1,
        "DE_ACTION_3D_MODEL" => commonModelType switch { "cml" => 6, "zml" => 10, _ => 2 },
        "DE_ACTION_WEBSITE" => 3,
        "DE_ACTION_2D_IMAGE" => 4,
        "DE_ACTION_3D_VIDEO" => 5,
        "DE_ACTION_3D_COMMON_MODEL" => 6,
        "DE_ACTION_GAME" when table == TypeTable.Page => 7,
        "DE_ACTION_3D_GAME" when table == TypeTable.SameMarker => 7,
        "DE_ACTION_CUSTOMMODEL" when table == TypeTable.Page => 8,
        "DE_ACTION_2D_ANIMATION" when table == TypeTable.Page => 9,
        _ => -1,
    };

    /// <summary>The type of an action: its last recognised "action_type"; <paramref name="current"/> when none is recognised.</summary>
    private static int TypeOf(XmlNode action, TypeTable table, int current)
    {
        string cmt = CommonModelType(action);
        foreach (var t in ConfigXml.Children(action, "action_type"))
        {
            int code = TypeCode(t.InnerText, cmt, table);
            if (code >= 0) current = code;
        }
        return current;
    }

    private static string CommonModelType(XmlNode action) => ConfigXml.ChildText(ConfigXml.Last(action), "CommonModelTypy") ?? "";

    /// <summary>The 3D-button actions of a page by the positional rule: their parameter block's last child holds the mark id.</summary>
    private static List<XmlNode> PageButtons(XmlDocument doc, string markIdName)
    {
        var list = new List<XmlNode>();
        foreach (var type in ConfigXml.ElementsWithText(doc, "action_type", ButtonAction))
        {
            var action = type.ParentNode;
            if (action is not null && ConfigXml.Text(ConfigXml.Last(ConfigXml.Last(action))) == markIdName) list.Add(action);
        }
        return list;
    }

    /// <summary>The touch-button events of a button: parents of the "action_id" elements naming it.</summary>
    private static List<XmlNode> ButtonEvents(XmlDocument doc, string buttonId)
    {
        var list = new List<XmlNode>();
        foreach (var a in ConfigXml.ElementsWithText(doc, "action_id", buttonId))
            if (a.ParentNode is { } evt) list.Add(evt);
        return list;
    }

    // a tracker index outside the page table has no page, so no custom buttons (not those of a page "-1")
    private int CustomButtonsCount(int markerIndex)
        => TryGetMarkerNameValue(markerIndex, out int page)
            ? (CustomButtons ?? GameGlobal.m_vjsonparse)?.ReadCustomButtonsCount(bookGUID, page) ?? 0
            : 0;

    /// <summary>
    /// Reads an "x"/"z" pair below each "position" child of <paramref name="parent"/>; an empty text leaves the
    /// coordinate as it is, with a line saying so. False, with an error logged and nothing changed, when a text is
    /// not a number.
    /// </summary>
    private static bool TryReadPosition(XmlNode? parent, ref float x, ref float z, string buttonId)
    {
        float nx = x, nz = z;
        foreach (var position in ConfigXml.Children(parent, "position"))
        {
            foreach (var c in ConfigXml.ChildElements(position))
            {
                if (c.Name is not ("x" or "z")) continue;
                if (c.InnerText.Length == 0)
                {
                    Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"config.xml: button \"{Log.Excerpt(buttonId, 64)}\" position {c.Name} is empty; it stays {(c.Name == "x" ? nx : nz):R}"));
                    continue;
                }
                if (!ContentNumbers.TryParseFloat(c.InnerText, out float v))
                {
                    Log.Error($"config.xml: button \"{Log.Excerpt(buttonId, 64)}\" position {c.Name} \"{Log.Excerpt(c.InnerText, 64)}\" is not a number; the button is skipped");
                    return false;
                }
                if (c.Name == "x") nx = v; else nz = v;
            }
        }
        x = nx;
        z = nz;
        return true;
    }

    // ---- page reader ---------------------------------------------------------------------------------

    /// <summary>
    /// Builds the buttons of the page at tracker index <paramref name="markerIndex"/>: a page with one button
    /// (configured and custom ones counted together) fires it at once, a page with more lays one out per
    /// touch-button event; a single audio button is fired and laid out.
    /// </summary>
    public void ReadMarkerTrackingButtons(int markerIndex)
    {
        var host = Host;
        string name = GetMarkerIdName(markerIndex);
        host.SetOnlyAudioButton(false);
        var doc = LoadConfig();
        if (doc is null) return;
        if (doc.GetElementsByTagName("action_type").Count == 0)
        {
            Log.Info("No Action");
            host.MsgIsNoData();
            return;
        }
        var buttons = PageButtons(doc, name);
        int total = buttons.Count + CustomButtonsCount(markerIndex);
        if (total == 0)
        {
            host.MsgIsNoData();
            host.MsgShowHeadViews();
            host.MsgShowOperatinView(false);
            host.MsgSetJumpToOffineBtnVisible(true);
            return;
        }
        host.MsgIsData();
        int buttonType = -1;
        if (total == 1)
        {
            if (!FireSingleButton(doc, buttons, TypeTable.Page, ref buttonType)) return;
            if (host.ReadingMode == 0) host.MsgActiveResetButton();
        }
        if (buttonType == 1) host.SetOnlyAudioButton(true);
        else if (total < 2) return;

        host.ShowShakeTip();
        host.SetOnlyHaveOneButton(false);
        host.MsgShowHeadViews();
        host.MsgShowOperatinView(false);
        float x = 0, z = 0;
        foreach (var button in buttons)
            LayOutButton(doc, button, ref x, ref z, ref buttonType, host.ShowOnLineButton);
    }

    /// <summary>
    /// Fires the page's single configured button (each of its touch-button events). False when an event's
    /// action list is empty: the reading stops there.
    /// </summary>
    private bool FireSingleButton(XmlDocument doc, List<XmlNode> buttons, TypeTable table, ref int buttonType)
    {
        var host = Host;
        foreach (var button in buttons)
        {
            string id = ConfigXml.Text(ConfigXml.First(button));
            foreach (var evt in ButtonEvents(doc, id))
            {
                var action = ConfigXml.First(ConfigXml.ActionList(evt));
                if (action is null) return false;
                buttonType = TypeOf(action, table, buttonType);
                if (table == TypeTable.Page) host.MsgChangeReadPercent(ConfigXml.Text(ConfigXml.First(action)));
                if (buttonType != 2)
                {
                    ReadButtonURL(buttonType, id, Vec3.zero, false);
                    continue;
                }
                host.SetOnlyHaveOneButton(true);
                ReadButtonURL(2, id, Vec3.zero, false);
                if (table == TypeTable.Page) break;
            }
        }
        return true;
    }

    /// <summary>
    /// Makes one button per touch-button event of a 3D button. Position and type carry over from the button
    /// before when this one does not state them; a button whose position is not a number is skipped.
    /// </summary>
    private void LayOutButton(XmlDocument doc, XmlNode button, ref float x, ref float z, ref int buttonType,
        Action<float, float, string, int, bool, string> show)
    {
        string id = ConfigXml.Text(ConfigXml.First(button));
        var parameters = ConfigXml.Last(button);
        // the document in hand: a page of many buttons must not read its configuration once per button
        string image = ReadButtonImagePath(parameters, doc);
        if (!TryReadPosition(parameters, ref x, ref z, id)) return;
        foreach (var evt in ButtonEvents(doc, id))
        {
            var action = ConfigXml.First(ConfigXml.ActionList(evt));
            if (action is null)
            {
                Log.Warning($"Button \"{id}\": a touch event without actions is skipped");
                continue;
            }
            var p = ConfigXml.Last(action);
            float bx = x, bz = z;
            if (ConfigXml.ChildText(p, "AssociButton_type") == "1")
            {
                string file = ConfigXml.ChildText(p, "AssociButton_name") ?? "";
                if (file.Length == 0 || ContentPath.IsSafeSegment(file)) image = bookGUID + StackedButtonFolder + file;
                else
                {
                    Log.Error($"Refused stacked button picture \"{file}\": it leaves the content folder");
                    image = "";
                }
                if (!TryReadPosition(p, ref bx, ref bz, id)) continue;
            }
            x = bx;
            z = bz;
            buttonType = TypeOf(action, TypeTable.Page, buttonType);
            show(x, z, id, buttonType, false, image);
        }
    }

    // ---- page seen again -------------------------------------------------------------------------------

    /// <summary>A page found again while no model is shown: re-fires its single button or shows its buttons again.</summary>
    public void ReadSameMarkerButton(int markerIndex)
    {
        var host = Host;
        string name = GetMarkerIdName(markerIndex);
        var doc = LoadConfig();
        if (doc is null) return;
        if (doc.GetElementsByTagName("action_type").Count == 0)
        {
            Log.Info("No Action");
            host.MsgIsNoData();
            return;
        }
        var buttons = PageButtons(doc, name);
        int total = buttons.Count + CustomButtonsCount(markerIndex);
        if (total == 0)
        {
            host.MsgIsNoData();
            return;
        }
        host.MsgIsData();
        if (total >= 2)
        {
            host.ButtonsAndModelsShowControl(2);
            host.ShowShakeTip();
            return;
        }
        int buttonType = -1;
        if (!FireSingleButton(doc, buttons, TypeTable.SameMarker, ref buttonType)) return;
        if (host.ReadingMode == 0) host.MsgActiveResetButton();
    }

    // ---- word cards ----------------------------------------------------------------------------------

    /// <summary>
    /// A recognised word card: one button fires it; with more, reading mode 4 hands the card to the host and
    /// mode 14 lays out a button list.
    /// </summary>
    public void ReadRecognitionButtons(int markerIndex)
    {
        var host = Host;
        string name = GetMarkerIdName(markerIndex);
        var doc = LoadConfig();
        if (doc is null) return;

        var named = new List<XmlNode>();
        foreach (var type in ConfigXml.ElementsWithText(doc, "action_type", ButtonAction))
        {
            var action = type.ParentNode;
            if (action is null) continue;
            foreach (var m in ConfigXml.Children(ConfigXml.Last(action), "marker_id"))
                if (m.InnerText == name) named.Add(action);
        }
        int count = named.Count;
        if (count == 0) Log.Info("No Btn");
        if (count + CustomButtonsCount(markerIndex) == 0)
        {
            host.MsgIsNoData();
            host.WordRecognitionResetWhenOnlyScan();
        }

        if (count == 1)
        {
            FireWordCard(doc, named);
            return;
        }

        host.ResetModelPath();
        int mode = host.ReadingMode;
        if (mode == 4)
        {
            if (host.WordRecognitionToOffline() is { } step) StartStep(step);
            return;
        }
        if (mode != 14) return;

        int buttonType = -1;
        float x = 0, z = 0;
        host.SetOnlyHaveOneButton(false);
        host.MsgShowHeadViews();
        host.MsgShowOperatinView(false);
        foreach (var button in PageButtons(doc, name))
        {
            LayOutButton(doc, button, ref x, ref z, ref buttonType, host.ShowOnLineButtonForWordrec);
            host.ArrangeWordButtons();
            host.MsgActiveResetButton();
            host.QueryScanOrientation();
        }
    }

    private void FireWordCard(XmlDocument doc, List<XmlNode> named)
    {
        var host = Host;
        int buttonType = -1;
        foreach (var button in named)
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
                string cmt = CommonModelType(action);
                string actionId = ConfigXml.Text(ConfigXml.First(action));
                foreach (var t in ConfigXml.Children(action, "action_type"))
                {
                    switch (t.InnerText)
                    {
                        case "DE_ACTION_3D_MODEL":
                            currentModelID = actionId;
                            buttonType = cmt switch { "cml" => 6, "zml" => 10, _ => 2 };
                            break;
                        case "DE_ACTION_CUSTOMMODEL":
                            buttonType = 8;
                            if (host.ReadingMode != 14) host.SetRunRecognition(false);
                            break;
                        case "DE_ACTION_3D_COMMON_MODEL":
                            buttonType = 6;
                            if (host.ReadingMode != 14) host.SetRunRecognition(false);
                            break;
                        case "DE_ACTION_AUDIO":
                            buttonType = 1;
                            host.MsgRemoveWordRecognitionTip();
                            break;
                        case "DE_ACTION_2D_VIDEO": buttonType = 0; break;
                        case "DE_ACTION_2D_IMAGE": buttonType = 4; break;
                        case "DE_ACTION_WEBSITE": buttonType = 3; break;
                    }
                }
                host.MsgChangeReadPercent(actionId);
                if (buttonType is 6 or 2) host.SetOnlyHaveOneButton(true);
                ReadButtonURL(buttonType, id, Vec3.zero, false);
                if (buttonType == 2) break;
            }
        }
    }
}
