using System.Xml;
using Engine;
using Engine.Mathematics;

namespace Reader;

// Touch events on shown models (named touch areas of a model and what a touch on them does) and the
// deferred clicks of a button with two actions, a model and something else.
public partial class VXMLParse
{
    public const string ModelActionType = "DE_ACTION_3D_MODEL";

    // ---- collider list of the last resolved model action -----------------------------------------------
    public string[] modelColliderNames = Array.Empty<string>();
    public string setColliderId = "";

    // ---- deferred two-action clicks ------------------------------------------------------------------------
    public string buttonIdTemp = "";
    public string modelResourcePathTemp = "";
    public Vec3 modelButtonPositionTemp;
    public float modelScaleTemp = 1f;
    public string isModelAnimationLoopTemp = "false";
    public string modelAnimationNameTemp = "";
    public int buttonTypeTemp = -1;
    public string resourceURLTemp = "";
    public Vec3 otherButtonPositionTemp;
    public bool isMoreButtonTemp;

    /// <summary>Whether any action of an action list has an "action_type" child naming a 3D model.</summary>
    public static bool ReadIfTouchButtonEventContainModelAction(XmlNode? actions)
    {
        foreach (var action in ConfigXml.ChildElements(actions))
            foreach (var c in ConfigXml.Children(action, "action_type"))
                if (c.InnerText == ModelActionType) return true;
        return false;
    }

    /// <summary>Collects the collider names of the model-touch events that belong to the model action <paramref name="touchButtonEventId"/>.</summary>
    public void ReadModelColliderName(string touchButtonEventId) => ReadModelColliderName(touchButtonEventId, null);

    /// <summary>The same from the document a click already holds (the file is not read again for each of its model actions).</summary>
    private void ReadModelColliderName(string touchButtonEventId, XmlDocument? clickDocument)
    {
        setColliderId = touchButtonEventId ?? "";
        var doc = clickDocument ?? LoadConfig();
        if (doc is null) return;
        var ids = (clickDocument is null ? ConfigXml.ElementsWithText(doc, "action_id", setColliderId)
            : ElementsOf(doc, "action_id").Where(e => e.InnerText == setColliderId)).ToList();
        var names = new string[ids.Count];
        int next = 0;
        foreach (var id in ids)
            if (ConfigXml.ChildText(id.ParentNode, "collider") is { } collider) names[next++] = collider;
        for (int i = next; i < names.Length; i++) names[i] = "";
        modelColliderNames = names;
        Host.SetModelContainCollider(ids.Count > 0);
    }

    /// <summary>A touched object: runs the events of every collected collider name equal to its name.</summary>
    public void TouchModelColliderEvent(string selectionName)
    {
        if (string.IsNullOrEmpty(selectionName)) return;
        // every entry runs the same events of one file: they are found once per touch, not once per entry (a list
        // of many equal names made each touch read the file and walk it as many times)
        List<XmlElement>? colliders = null;
        foreach (var name in modelColliderNames.ToArray())
        {
            if (name.Length == 0 || name != selectionName) continue;
            if (colliders is null)
            {
                var doc = LoadConfig();
                if (doc is null) return;
                colliders = ConfigXml.ElementsWithText(doc, "collider", selectionName).ToList();
            }
            if (!RunColliderEvents(colliders, name)) return;
        }
    }

    /// <summary>
    /// Runs the model-touch events that list <paramref name="colliderName"/>: a model action plays the model's
    /// animation, any other reports the touch to the host. A "scale" that is not a number ends the touch there.
    /// </summary>
    public void ReadModelColliderEvent(string colliderName)
    {
        var doc = LoadConfig();
        if (doc is null) return;
        RunColliderEvents(ConfigXml.ElementsWithText(doc, "collider", colliderName).ToList(), colliderName);
    }

    /// <summary>Runs the events of the "collider" elements given (those naming <paramref name="colliderName"/>); false when a bad scale stopped the touch.</summary>
    private bool RunColliderEvents(List<XmlElement> colliders, string colliderName)
    {
        var host = Host;
        foreach (var collider in colliders)
        {
            var evt = collider.ParentNode;
            int type = -1;
            string loop = "false", animation = "";
            foreach (var action in ConfigXml.ChildElements(ConfigXml.ActionList(evt)))
            {
                foreach (var p in ConfigXml.ChildElements(ConfigXml.Last(action)))
                {
                    switch (p.Name)
                    {
                        case "link": type = 3; break;
                        case "model_id": type = 2; break;
                        case "image_id": type = 4; break;
                        case "audio_id": type = 1; break;
                        case "video_id": type = 0; break;
                        case "loop": loop = p.InnerText; break;
                        case "animation": animation = p.InnerText; break;
                        case "scale":
                            if (p.InnerText.Length > 0 && !ContentNumbers.TryParseFloat(p.InnerText, out _))
                            {
                                Log.Error($"config.xml: touch on \"{Log.Excerpt(colliderName, 64)}\" scale \"{Log.Excerpt(p.InnerText, 64)}\" is not a number; the touch stops");
                                return false;
                            }
                            break;
                    }
                }
                if (type == 2) host.TouchToPlayModelAnimation(loop, animation);
                else host.ModelColliderTouchEvent(setColliderId, colliderName);
            }
        }
        return true;
    }

    /// <summary>Hands the videos of the shown model's touch events for <paramref name="coliderName"/> to the host.</summary>
    public void NewTouchEvent(string coliderName)
    {
        if (_ModeoList is not { Count: > 0 } list) return;
        foreach (var m in list.ToArray())
            if (m.model_id == currentModelID && m.coliderName == coliderName && m.action_type == "DE_ACTION_2D_VIDEO")
                Host.MsgShowVideo(m.video_id);
    }

    public void SetModelButtonClickParameter(string buttonId, string modelResourcePath, Vec3 position, float modelScale, string isModelAnimationLoop, string modelAnimationName)
    {
        buttonIdTemp = buttonId;
        modelResourcePathTemp = modelResourcePath;
        modelButtonPositionTemp = position;
        modelScaleTemp = modelScale;
        isModelAnimationLoopTemp = isModelAnimationLoop;
        modelAnimationNameTemp = modelAnimationName;
    }

    public void SetOtherButtonClickParameter(int buttonType, string buttonId, string resourceURL, Vec3 position, bool isMoreButton)
    {
        buttonTypeTemp = buttonType;
        buttonIdTemp = buttonId;
        resourceURLTemp = resourceURL;
        otherButtonPositionTemp = position;
        isMoreButtonTemp = isMoreButton;
    }

    /// <summary>Fires the stored model click, if any.</summary>
    public void OnLineModelButtonClickEventTemp()
    {
        if (buttonIdTemp.Length == 0) return;
        Host.OnLineModelButtonClickEvent(buttonIdTemp, modelResourcePathTemp, modelButtonPositionTemp, modelScaleTemp, isModelAnimationLoopTemp, modelAnimationNameTemp);
    }

    /// <summary>Fires the stored non-model click of a two-action button, if any (its url is not sent).</summary>
    public void OnLineButtonClickEventTemp()
    {
        if (buttonIdTemp.Length == 0) return;
        Host.OnLineButtonClickEvent(buttonTypeTemp, buttonIdTemp, "", otherButtonPositionTemp, isMoreButtonTemp);
    }

    /// <summary>Forgets the deferred clicks and the collider list (the collider id, the scale, loop and animation of the model half stay).</summary>
    public void ResetParameter()
    {
        buttonTypeTemp = -1;
        buttonIdTemp = "";
        modelResourcePathTemp = "";
        resourceURLTemp = "";
        modelButtonPositionTemp = Vec3.zero;
        otherButtonPositionTemp = Vec3.zero;
        modelColliderNames = Array.Empty<string>();
    }
}
