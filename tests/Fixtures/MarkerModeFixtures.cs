using Engine;
using Engine.Mathematics;
using Platform.Tracker;
using Reader;

namespace Fixtures;

/// <summary>
/// The marker reading modes' books and models: the sample book "b1" read as a colouring book (template 0), a
/// puzzle mat (10) or picture cards (20 free view, 21 silent hide), its pages' models written as packages, and
/// the tracked page's corners set as the tracker leaves them.
/// </summary>
public static class MarkerModeFixtures
{
    public static string Descriptor(string template) => BookFixtures.Descriptor("b1", template, null, ("0", "m0"), ("1", "m1"));

    public static readonly string Colouring = Descriptor("0");
    public static readonly string Puzzle = Descriptor("10");
    public static readonly string CardsFreeView = Descriptor("20");
    public static readonly string CardsSilent = Descriptor("21");

    /// <summary>The colouring model package of page "m0" (the page folder's own package).</summary>
    public const string ColouringPackage = "b1/m0/model5x_android.unity3d";

    /// <summary>The page's photograph as the capture writes it.</summary>
    public const string TexturePath = "b1/m0/modelTexture.jpg";

    /// <summary>A config.xml of the sample's two pages where page "m0" names "/others/modelA.zupfbx" and "m1" "/others/modelB.zupfbx".</summary>
    public const string PageModelsConfig = """
        <config>
         <markers><marker><id>k0</id><path>/others/p0.jpg</path></marker><marker><id>k1</id><path>/others/p1.jpg</path></marker></markers>
         <pages><page><page_index>0</page_index><marker_id>k0</marker_id></page><page><page_index>1</page_index><marker_id>k1</marker_id></page></pages>
         <resources><models><model><id>modA</id><path>/others/modelA.zupfbx</path></model><model><id>modB</id><path>/others/modelB.zupfbx</path></model></models></resources>
         <events>
          <event><event_type>DE_EVENT_TRACKED</event_type><marker_id>m0</marker_id><actions><group><list><action><id>a0</id><action_type>DE_ACTION_3D_MODEL</action_type><parameters><model_id>modA</model_id><marker_id>m0</marker_id></parameters></action></list></group></actions></event>
          <event><event_type>DE_EVENT_TRACKED</event_type><marker_id>m1</marker_id><actions><group><list><action><id>a1</id><action_type>DE_ACTION_3D_MODEL</action_type><parameters><model_id>modB</model_id><marker_id>m1</marker_id></parameters></action></list></group></actions></event>
         </events>
        </config>
        """;

    public const string PackageA = "b1/others/modelA5x_android.unity3d";
    public const string PackageB = "b1/others/modelB5x_android.unity3d";

    /// <summary>
    /// A colouring model "Colouring" whose first child "Body" carries the colouring data: a
    /// <see cref="ResetModelRenderer"/> listing the renderer of "Board" (with <paramref name="materials"/>
    /// materials) and, unless <paramref name="animated"/> is false, the 0.5 s clip "Hop" of Body; the tap
    /// collider "TheCollider" under Body. With <paramref name="withoutHead"/> a
    /// <see cref="ResetModelRendererWithoutHead"/> on Body lists the renderer of "Head" (two materials, the
    /// second taking the page) and the clip "Nod" of Head as the touch animation.
    /// </summary>
    public static SceneObject ColouringModel(int materials = 1, bool animated = true, bool withoutHead = false)
    {
        var root = new SceneObject("Colouring");
        var body = new SceneObject("Body", root.Transform);
        var board = Part("Board", body, materials);
        new SceneObject(DrawBookModelControl.ColliderName, body.Transform).Add<BoxCollider>();
        var data = body.Add<ResetModelRenderer>();
        data.modelRenderers = [board];
        if (animated) data.animations = [Clip(body, "Hop")];
        if (withoutHead)
        {
            var headObject = new SceneObject("HeadHolder", body.Transform);
            var head = Part("Head", headObject, 2);
            var part = body.Add<ResetModelRendererWithoutHead>();
            part.modelRenderer = [head];
            part.modelRendererInt = [1];
            part.drawBookAnimation = [Clip(head.SceneObject, "Nod")];
        }
        return root;
    }

    private static MeshRenderer Part(string name, SceneObject parent, int materials)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        var r = o.Add<MeshRenderer>();
        r.SharedMaterials = [.. Enumerable.Range(0, materials).Select(i => new Material(Shader.Find("Unlit/Texture")) { Name = name + i })];
        return r;
    }

    private static ClipAnimation Clip(SceneObject on, string name)
    {
        var anim = on.Add<ClipAnimation>();
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Once, Length = 0.5f };
        clip.SetCurve("", AnimatedProperty.PositionY, Curve.Linear(0f, 0f, 0.5f, 0.2f));
        anim.AddClip(clip);
        anim.Clip = clip;
        anim.PlayAutomatically = false;
        return anim;
    }

    /// <summary>A page model "NAME": a quad "Body" with the touch table <see cref="RQB_TOUCHEVENT"/>.</summary>
    public static SceneObject PageModel(string name)
    {
        var model = PackageFixtures.Model(name);
        model.Add<RQB_TOUCHEVENT>();
        return model;
    }

    /// <summary>Writes a model as a plain package below the bed's content root, then destroys the template.</summary>
    public static void WritePackage(ScanBed bed, string relative, SceneObject model)
    {
        PackageFixtures.WriteFile(bed.Root, relative, PackageFixtures.Plain(model));
        EngineObject.DestroyNow(model);
    }

    /// <summary>The sample book as that mode's book, the camera open: its config naming the page models, and the packages written.</summary>
    public static ScanBed Book(string descriptor, bool models = true, bool withoutGyro = false)
    {
        var bed = ScanBed.Create(root => BookFixtures.WriteConfig(root, "b1", PageModelsConfig));
        if (withoutGyro) bed.WithoutGyroscope();
        // the camera opens 2 s after the start; from then on its frames reach the tracking library
        bed.Sim.RunFor(2.1);
        if (models)
        {
            WritePackage(bed, ColouringPackage, ColouringModel());
            WritePackage(bed, PackageA, PageModel("ModelA"));
            WritePackage(bed, PackageB, PageModel("ModelB"));
        }
        bed.LoadBook(descriptor);
        return bed;
    }

    /// <summary>The tracked page's four corners (top-left, top-right, bottom-right, bottom-left) as the tracker leaves them.</summary>
    public static void SetCorners(ScanBed bed, params (double X, double Y)[] corners)
    {
        var v = new vecPt2D();
        foreach (var (x, y) in corners) v.Add(new zupPoint2D { x = x, y = y });
        bed.Tracker.CornersTemp = v;
    }

    /// <summary>A page wholly inside a 480 × 360 frame (so inside 640 × 480 too).</summary>
    public static void InFrame(ScanBed bed) => SetCorners(bed, (100, 80), (380, 80), (380, 280), (100, 280));

    /// <summary>A page with its right edge out of every frame.</summary>
    public static void OutOfFrame(ScanBed bed) => SetCorners(bed, (100, 80), (700, 80), (700, 280), (100, 280));

    public static readonly Color32 CheckOrange = new(232, 90, 40, 255), CheckCream = new(253, 243, 220, 255), CheckMark = new(40, 90, 200, 255);

    /// <summary>
    /// A printed page of <paramref name="columns"/> × <paramref name="rows"/> checks of <paramref name="side"/> pixels,
    /// orange and cream like the samples' pages, its top-left check blue: a photograph turned, mirrored or upside
    /// down shows the blue check at another corner. PNG bytes.
    /// </summary>
    public static byte[] CheckedPage(int columns = 8, int rows = 6, int side = 20)
    {
        int w = columns * side, h = rows * side;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int cx = x / side, cy = y / side;
                var c = cx == 0 && cy == 0 ? CheckMark : (cx + cy) % 2 == 0 ? CheckCream : CheckOrange;
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.r, c.g, c.b, 255);
            }
        return Engine.Imaging.ImageCodec.EncodePng(w, h, rgba);
    }
}
