using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

public partial class ZUPSDKFunction
{
    public const string ColoredShader = "Unlit/Transparent Colored";
    public const string GreyShader = "Unlit/Transparent Colored grey";
    public const float ButtonScale = 0.8f;
    public const float WordButtonZ = 4f;

    /// <summary>
    /// Creates one page button under "ARUI": a custom button from its template, another from its picture
    /// (when the file exists) or the type's default button, greyed when the host reports the page's folder as
    /// not downloaded, placed by the page's size ratio, named by type and id and tagged.
    /// </summary>
    public void ShowOnLineButton(float x, float z, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath)
    {
        Log.Info("=====ShowOnLineButton====");
        var button = MakeButton(buttonId, buttonType, isCustomButton, buttonImagePath, greyCheck: true);
        if (button is null) return;

        var (px, pz) = PlaceByRatio(x, z, GameInteraction.MsgGetMarkerSizeRatio());
        var anchor = SceneObject.Find(ReaderScene.ButtonAnchorName);
        if (anchor is null) Log.Warning($"ZUPSDKFunction: no \"{ReaderScene.ButtonAnchorName}\"; button {button.Name} stays at the top level", Name);
        button.Transform.SetParent(anchor?.Transform, false);
        button.Transform.LocalPosition = new Vec3(px, 0f, pz);
        button.Transform.LocalScale = new Vec3(ButtonScale, ButtonScale, ButtonScale);
        NameAndTag(button, buttonId, buttonType, isCustomButton);
        StartStep(PlaySingleAudioBtnAni());
    }

    /// <summary>
    /// Creates one button of a word card's button list: under "WordUIBtn" in reading mode 14 (else "ARUI")
    /// at (x, y, 4), scale 1, its first child turned by <see cref="btnRotateAngle"/>; never greyed.
    /// </summary>
    public void ShowOnLineButtonForWordrec(float x, float y, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath)
    {
        var gc = GameGlobal.m_gamecontrol;
        if (gc)
        {
            gc!.isShowBtnList = true;
            gc.isMoreBtn = true;
        }
        var button = MakeButton(buttonId, buttonType, isCustomButton, buttonImagePath, greyCheck: false);
        if (button is null) return;

        string parentName = folimoMode == FolimoModes.WordRecognitionModeForBtnList ? WordButtonsName : ReaderScene.ButtonAnchorName;
        var parent = SceneObject.Find(parentName);
        if (parent is null) Log.Warning($"ZUPSDKFunction: no \"{parentName}\"; button {button.Name} stays at the top level", Name);
        button.Transform.SetParent(parent?.Transform, false);
        button.Transform.LocalPosition = new Vec3(x, y, WordButtonZ);
        button.Transform.LocalScale = Vec3.one;
        if (button.Transform.ChildCount > 0)
        {
            var face = button.Transform.GetChild(0);
            face.LocalEulerAngles += new Vec3(0f, 0f, btnRotateAngle);
        }
        NameAndTag(button, buttonId, buttonType, isCustomButton);
    }

    /// <summary>
    /// The configured position (x, z) turned into the local position under "ARUI" by the page's size ratio;
    /// a ratio of 0 (no host) or below 1 takes the last row.
    /// </summary>
    public static (float X, float Z) PlaceByRatio(float x, float z, float ratio)
    {
        if (ratio >= 2f) return (-0.9f * ratio * x, z);
        if (ratio >= 1.2f) return (-ratio * x, z);
        if (ratio >= 1f) return (-1.3f * ratio * x, 1.3f * z);
        return (-1.2f * x, 1.6f * z);
    }

    /// <summary>Gives every listed button back the shader "Unlit/Transparent Colored"; destroyed entries are skipped.</summary>
    public void resetOnlineBtnColor()
    {
        var shader = Shader.Find(ColoredShader);
        foreach (var b in onlineBtns)
            if (FaceMaterial(b) is { } m) m.Shader = shader;
    }

    /// <summary>Starts a new empty button list when the list holds any; the buttons themselves are not touched.</summary>
    public void resetOnlineBtns()
    {
        if (onlineBtns.Count > 0) onlineBtns = new List<SceneObject>();
    }

    /// <summary>
    /// On a page whose only button is an audio button, enables the flip-book animation of each "RecordButton"
    /// object, one a frame.
    /// </summary>
    public IEnumerator PlaySingleAudioBtnAni()
    {
        if (!isOnlyAudioBtn) yield break;
        Log.Info("Play Only Btn");
        var found = SceneObject.FindAllWithTag("RecordButton");
        Log.Info(found.Count);
        foreach (var o in found)
        {
            Log.Info("PlayAudioAnimation");
            yield return Wait.Frame;
            if (!o) continue;
            Log.Info("PlayAudioAnimation111");
            if (o.Get<UIAnimation>() is { } flipBook)
            {
                Log.Info("PlayAudioAnimation222");
                flipBook.Enabled = true;
            }
            Log.Info("Play Only Btn111");
            var gc = GameGlobal.m_gamecontrol;
            if (gc && gc!.yaoyiyaoUI)
            {
                gc.yaoyiyaoUI!.SetActive(false);
                if (GameGlobal.m_yaoyiyaoscript) GameGlobal.m_yaoyiyaoscript!.reset(false);
            }
        }
    }

    /// <summary>The copy of a button's template, with its picture load started and its greying done; null (logged) when there is no template.</summary>
    private SceneObject? MakeButton(string buttonId, int buttonType, bool isCustomButton, string buttonImagePath, bool greyCheck)
    {
        if (isCustomButton)
        {
            var t = At(customButtons, buttonType);
            if (t is null)
            {
                Log.Error($"ZUPSDKFunction: no custom-button template for code {buttonType}; button \"{buttonId}\" dropped", Name);
                return null;
            }
            return Instantiate(t);
        }

        string picture = PicturePath(buttonImagePath);
        SceneObject button;
        bool isPicture = picture.Length > 0 && File.Exists(picture);
        if (isPicture && onLineButtonPrefab)
        {
            button = Instantiate(onLineButtonPrefab!);
            var loader = button.Transform.ChildCount > 0 ? button.Transform.GetChild(0).SceneObject.Get<LoadOnLineButtonTexture>() : null;
            if (loader is null) Log.Error("ZUPSDKFunction: the picture-button template has no picture loader on its first child", Name);
            else StartStep(loader.LoadTexture(picture, buttonType));
        }
        else
        {
            if (isPicture) Log.Error("ZUPSDKFunction: no picture-button template; the type's default button is used", Name);
            isPicture = false;
            var t = At(onlineButtons, buttonType);
            if (t is null)
            {
                Log.Error($"ZUPSDKFunction: no default button for type {buttonType}; button \"{buttonId}\" dropped", Name);
                return null;
            }
            button = Instantiate(t);
        }

        if (greyCheck && GameInteraction.MsgCheckFolderIsDownloadedAtIndex(markerIndex) == 0)
        {
            Log.Info(isPicture ? "is not Exist=====1" : "is not Exist=====2");
            if (FaceMaterial(button) is { } m) m.Shader = Shader.Find(GreyShader);
        }
        onlineBtns.Add(button);
        return button;
    }

    /// <summary>Content root + resource folder + the picture path; empty when there is none or it leaves the content folder.</summary>
    private static string PicturePath(string? buttonImagePath)
    {
        if (string.IsNullOrEmpty(buttonImagePath)) return "";
        return ContentPath.Join(GameGlobal.appPath + GameGlobal.defaultResourcePath, buttonImagePath, "button picture") ?? "";
    }

    private static void NameAndTag(SceneObject button, string buttonId, int buttonType, bool isCustomButton)
    {
        if (ButtonName(buttonType, buttonId) is { } n) button.Name = n;
        button.Tag = isCustomButton ? CustomButtonTag : OnLineButtonTag;
    }

    /// <summary>The material of the button's first child's mesh renderer (the renderer's own copy).</summary>
    private static Material? FaceMaterial(SceneObject? button)
    {
        if (!button || button!.Transform.ChildCount == 0) return null;
        return button.Transform.GetChild(0).SceneObject.Get<MeshRenderer>()?.Material;
    }

    private static SceneObject? At(SceneObject?[]? list, int index)
        => list is not null && index >= 0 && index < list.Length && list[index] ? list[index] : null;
}
