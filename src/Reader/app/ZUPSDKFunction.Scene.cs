using Engine;
using Engine.Mathematics;

namespace Reader;

public partial class ZUPSDKFunction
{
    public const string TemplatesHolderName = "[PresenterTemplates]";
    public const string WordButtonRowName = "WordUIBtnRow";

    /// <summary>Number of custom-button templates (the custom-button reader passes codes 0-4).</summary>
    public const int CustomButtonCount = 5;

    /// <summary>
    /// The presenter's part of the scene: the button shaders, its templates (kept under an inactive holder
    /// so they never wake), and the word-card list "WordUIBtn" with its grid and the row parent of short lists.
    /// </summary>
    public static void BuildScene(SceneBuild b)
    {
        RegisterShaders();
        var presenter = b[ReaderScene.GameObjectName].Get<ZUPSDKFunction>();
        var holder = b.Object(TemplatesHolderName);
        holder.SetActive(false);
        if (presenter is not null) MakeTemplates(presenter, holder.Transform);

        var list = b.Object(WordButtonsName, typeof(BTNManager));
        var row = b.Object(WordButtonRowName);
        var grid = list.Get<BTNManager>()!;
        grid.btnParent = list.Transform;
        grid.NewPar = row.Transform;
    }

    /// <summary>The two button looks: normal and greyed (page folder not downloaded).</summary>
    public static void RegisterShaders()
    {
        foreach (var name in new[] { ColoredShader, GreyShader })
        {
            if (ShaderLibrary.Contains(name)) continue;
            var props = new Dictionary<string, object?>(StringComparer.Ordinal) { ["_MainTex"] = null, ["_Color"] = ColorF.white };
            ShaderLibrary.Register(name, new ShaderDefaults { RenderQueue = RenderQueues.Transparent, Blend = BlendMode.AlphaBlend, Properties = props });
        }
    }

    /// <summary>Fills the presenter's template fields with plain quad buttons and empty tracked-page objects.</summary>
    public static void MakeTemplates(ZUPSDKFunction presenter, Transform holder)
    {
        var material = new Material(Shader.Find(ColoredShader)) { Name = "OnLineButton" };
        var quad = Mesh.Quad();

        presenter.onlineButtons = new SceneObject?[ButtonTypeCount];
        for (int t = 0; t < ButtonTypeCount; t++)
            presenter.onlineButtons[t] = QuadButton("OnLineButton" + t, holder, material, quad, withIcon: false);

        presenter.customButtons = new SceneObject?[CustomButtonCount];
        for (int t = 0; t < CustomButtonCount; t++)
            presenter.customButtons[t] = QuadButton("CustomButton" + t, holder, material, quad, withIcon: false);

        var picture = QuadButton("OnLineButtonPicture", holder, material, quad, withIcon: true);
        picture.Transform.GetChild(0).SceneObject.Add<LoadOnLineButtonTexture>();
        presenter.onLineButtonPrefab = picture;

        presenter.singleBooks = new SceneObject?[4];
        string[] books = ["SingleBook", "DrawSingleBook", "PuzzleSingleBook", "OtherSingleBook"];
        for (int i = 0; i < books.Length; i++) presenter.singleBooks[i] = new SceneObject(books[i], holder);
    }

    /// <summary>A button root with a box collider and a first child carrying the quad; optionally a default icon below that.</summary>
    private static SceneObject QuadButton(string name, Transform holder, Material material, Mesh quad, bool withIcon)
    {
        var root = new SceneObject(name, holder);
        // the quad lies in its parent's x-z plane (a page's plane), its picture's top towards +z, facing +y
        root.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        root.Add<BoxCollider>().Size = new Vec3(LoadOnLineButtonTexture.QuadWidth, LoadOnLineButtonTexture.QuadWidth, LoadOnLineButtonTexture.QuadWidth);
        var face = QuadObject("Face", root.Transform, material, quad);
        face.Transform.LocalScale = new Vec3(LoadOnLineButtonTexture.QuadWidth, LoadOnLineButtonTexture.QuadWidth, 1f);
        if (withIcon) QuadObject("Icon", face.Transform, material, quad);
        return root;
    }

    private static SceneObject QuadObject(string name, Transform parent, Material material, Mesh quad)
    {
        var o = new SceneObject(name, parent);
        o.Add<MeshFilter>().SharedMesh = quad;
        o.Add<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
