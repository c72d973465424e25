/*
 * Checks that scene objects and assets written into a bundle come back whole, and that a bundle
 * which cannot be read is refused cleanly. Most tests build a model inside sim.Load, turn it into
 * bytes there with WriteBundle or BundleWriter, destroy the live model if objects are to be
 * counted or looked up, and then open the bytes. A loaded SceneObject is a template outside the
 * scene; Instantiate makes the copy that lives in it. The types at the top supply the field kinds
 * to be stored, and the helpers at the end make damaged or handmade bundles.
 */
using Engine;
using Engine.Assets.Format;
using Engine.Mathematics;
using static Fixtures.BundleFixtures;

namespace Tests.Assets;

/// <summary>
/// Angry is 7 and not 1, so storing the position in the enum instead of its value would show up in
/// the round trip.
/// </summary>
public enum Mood { Calm, Angry = 7 }

[Serializable]
public class Waypoint
{
    public string label = "";
    public Vec3 at;
}

/// <summary>
/// Sits in a List&lt;Waypoint&gt;, so the element's real class has to be stored with it; otherwise
/// wait would be lost on load.
/// </summary>
[Serializable]
public class TimedWaypoint : Waypoint
{
    public float wait;
}

public class Tuned : Behaviour
{
    public int count;
    public float speed;
    public string title = "";
    public Vec3 offset;
    public Quat turn = Quat.identity;
    public ColorF tint;
    public Mood mood;
    public List<int> steps = new();
    public List<Waypoint> path = new();
    public Transform? target;
    public MeshRenderer? body;
    public Material? skin;
    /// <summary>
    /// Private but marked, so it is stored. The unmarked private field below is not, and has its
    /// initial 5 after a load whatever the model held.
    /// </summary>
    [SerializedField] private int _secret;
    private int _notStored = 5;
    /// <summary>
    /// Counts OnCreated calls: a template straight from a bundle must read 0, and a copy that has
    /// become active must read 1.
    /// </summary>
    public int woken;

    public int Secret { get => _secret; set => _secret = value; }
    public int NotStored { get => _notStored; set => _notStored = value; }
    protected internal override void OnCreated() => woken++;
}

/// <summary>Holds an int where <see cref="Tuned"/> holds a string, to provoke a type mismatch on load.</summary>
public class TunedRival : Behaviour
{
    public int title;
    public float speed;
}

/// <summary>
/// An asset that belongs to no scene object, with a reference to another asset, so links between
/// assets in one bundle can be checked.
/// </summary>
public class NovelData : DataAsset
{
    public string label = "";
    public List<float> weights = new();
    public Texture2D? cover;
}

/// <summary>
/// The type registry and the list of open bundles are static, and one test resets static state in
/// the middle. Sharing the collection keeps other simulation tests from running at that moment.
/// </summary>
[Collection("Simulation")]
public class BundleTests
{
    /// <summary>A simulation whose type registry knows this assembly's components and data assets.</summary>
    private static Simulation NewSim()
    {
        var sim = new Simulation();
        // Without this a stored Tuned is an unknown class when read, and the loader logs it and
        // leaves the component out.
        TypeRegistry.RegisterAssembly(typeof(BundleTests).Assembly);
        return sim;
    }

    private static Material Skin(Texture2D tex)
    {
        // Takes whichever shader the library lists first, and the round trip compares against the
        // same lookup, so no shader name is fixed here.
        var m = new Material(Shader.Find(ShaderLibrary.Names.First())) { Name = "Skin" };
        m.MainTexture = tex;
        m.SetColor("_Color", new ColorF(0.25f, 0.5f, 0.75f, 1f));
        m.SetFloat("_Gloss", 0.3f);
        m.RenderQueue = 3100;
        return m;
    }

    /// <summary>Root (tagged, layer 5) with children A (inactive) and B, B with grandchild C; Tuned on the root points into the tree.</summary>
    private static SceneObject BuildModel(out Material skin, out Mesh mesh)
    {
        // Skin and mesh are handed out so that a caller can also add them to the bundle as assets
        // with names of their own.
        skin = Skin(Checker());
        mesh = QuadMesh();
        var root = new SceneObject("Model") { Tag = "Player", Layer = 5 };
        root.Transform.LocalPosition = new Vec3(1f, 2f, 3f);
        var a = new SceneObject("A", root.Transform);
        a.SetActive(false);
        var b = new SceneObject("B", root.Transform);
        b.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        b.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        var c = new SceneObject("C", b.Transform);
        c.Add<MeshFilter>().SharedMesh = mesh;
        var renderer = c.Add<MeshRenderer>();
        // The same material hangs on the renderer and in Tuned.skin, which lets the round trip
        // prove that two references to one asset load as one object.
        renderer.SharedMaterials = [skin];
        var box = b.Add<BoxCollider>();
        box.Center = new Vec3(0f, 1f, 0f);
        box.Size = new Vec3(3f, 4f, 5f);
        var t = root.Add<Tuned>();
        t.count = 42;
        t.speed = 1.5f;
        t.title = "hello";
        t.offset = new Vec3(-1f, 0.5f, 9f);
        t.turn = Quat.Euler(10f, 20f, 30f);
        t.tint = new ColorF(0.1f, 0.2f, 0.3f, 0.4f);
        t.mood = Mood.Angry;
        t.steps = [3, 1, 4];
        // The first element is a plain Waypoint and the second a derived one, so the list mixes
        // classes.
        t.path = [new Waypoint { label = "p0", at = Vec3.one }, new TimedWaypoint { label = "p1", wait = 0.5f }];
        t.target = c.Transform;
        t.body = renderer;
        t.skin = skin;
        t.Secret = 77;
        // Differs from the field's initial 5, so a load that wrongly stored the field would bring
        // back 99.
        t.NotStored = 99;
        return root;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HierarchyComponentsAndReferencesSurviveARoundTrip(bool compressed)
    {
        using var sim = NewSim();
        byte[] bytes = null!;
        sim.Load(() =>
        {
            var model = BuildModel(out _, out _);
            // Written and destroyed before the load callback returns. The last argument lists the
            // assets, and the first becomes the main asset.
            bytes = WriteBundle(model, compressed, model);
            EngineObject.DestroyNow(model);
        });

        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.NotNull(bundle);
        sim.AssertNoErrors();
        var template = Assert.IsType<SceneObject>(bundle.MainAsset);
        // The original is gone and the template is not part of the scene, so the name finds
        // nothing. That OnCreated has not run on the template shows the same separation.
        Assert.Null(SceneObject.Find("Model"));
        Assert.Equal(0, template.Get<Tuned>()!.woken);

        var copy = EngineObject.Instantiate(template);
        sim.Step();
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(5, copy.Layer);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vec3(1f, 2f, 3f), copy.Transform.Position);
        // The children keep their order, and the inactive A is listed as well.
        Assert.Equal(["A", "B"], Enumerable.Range(0, copy.Transform.ChildCount).Select(i => copy.Transform.GetChild(i).Name));
        Assert.False(copy.Transform.Find("A")!.SceneObject.ActiveSelf);
        var b = copy.Transform.Find("B")!;
        Assert.Equal(Quat.Euler(0f, 90f, 0f), b.LocalRotation);
        Assert.Equal(new Vec3(2f, 2f, 2f), b.LocalScale);
        Assert.Equal(new Vec3(3f, 4f, 5f), b.SceneObject.Get<BoxCollider>()!.Size);
        Assert.Equal(new Vec3(0f, 1f, 0f), b.SceneObject.Get<BoxCollider>()!.Center);
        var c = copy.Transform.Find("B/C")!;

        var t = copy.Get<Tuned>()!;
        Assert.Equal(1, t.woken);
        // The last value is NotStored, back at 5 although the model held 99.
        Assert.Equal((42, 1.5f, "hello", Mood.Angry, 77, 5), (t.count, t.speed, t.title, t.mood, t.Secret, t.NotStored));
        Assert.Equal(new Vec3(-1f, 0.5f, 9f), t.offset);
        Assert.Equal(Quat.Euler(10f, 20f, 30f), t.turn);
        Assert.Equal(new ColorF(0.1f, 0.2f, 0.3f, 0.4f), t.tint);
        Assert.Equal([3, 1, 4], t.steps);
        Assert.Equal(["p0", "p1"], t.path.Select(p => p.label));
        Assert.Equal(Vec3.one, t.path[0].at);
        Assert.Equal(0.5f, Assert.IsType<TimedWaypoint>(t.path[1]).wait);
        // References into the tree have to point at the copy's own C and its renderer, not at
        // those of the template.
        Assert.Same(c, t.target);
        Assert.Same(c.SceneObject.Get<MeshRenderer>(), t.body);

        // the material, its shader and texture, and the mesh
        var skin = t.skin!;
        Assert.Same(skin, t.body!.SharedMaterial);
        Assert.Equal("Skin", skin.Name);
        Assert.Equal(ShaderLibrary.Names.First(), skin.Shader.Name);
        Assert.Equal(3100, skin.RenderQueue);
        Assert.Equal(0.3f, skin.GetFloat("_Gloss"));
        Assert.Equal(new ColorF(0.25f, 0.5f, 0.75f, 1f), skin.Color);
        var tex = Assert.IsType<Texture2D>(skin.MainTexture);
        Assert.Equal((2, 2, TextureFormat.RGBA32, false), (tex.Width, tex.Height, tex.Format, tex.MipChain));
        // Compared with a freshly made checker, since the model's own texture is no independent
        // measure.
        Assert.Equal(Checker().GetPixels32(), tex.GetPixels32());
        var mesh = c.SceneObject.Get<MeshFilter>()!.SharedMesh!;
        var quad = QuadMesh();
        Assert.Equal(quad.Vertices, mesh.Vertices);
        Assert.Equal(quad.Uv, mesh.Uv);
        Assert.Equal(quad.Triangles, mesh.Triangles);
    }

    [Fact]
    public void BuiltInsKeepTheirPropertiesAndDisabledOrInactiveStateSurvives()
    {
        using var sim = NewSim();
        byte[] bytes = null!;
        sim.Load(() =>
        {
            var rig = new SceneObject("Rig");
            // Switched off before the components are added, so they are written from an object
            // that was inactive throughout.
            rig.SetActive(false);
            var cam = rig.Add<Camera>();
            cam.FieldOfView = 40f;
            cam.FarClip = 50f;
            cam.ClearFlags = CameraClear.SolidColor;
            cam.BackgroundColor = new ColorF(0.5f, 0f, 0f, 1f);
            cam.Depth = 3f;
            var light = rig.Add<Light>();
            light.Type = LightType.Spot;
            light.Intensity = 2.5f;
            light.SpotAngle = 45f;
            var sphere = rig.Add<SphereCollider>();
            sphere.Radius = 1.25f;
            sphere.IsTrigger = true;
            rig.Add<Tuned>().Enabled = false;
            bytes = WriteBundle(rig, false, rig);
        });

        var rig = AssetBundle.LoadFromMemory(bytes)!.LoadAsset<SceneObject>("Rig")!;
        Assert.False(rig.ActiveSelf);
        var copy = EngineObject.Instantiate(rig);
        Assert.False(copy.ActiveSelf);
        var cam = copy.Get<Camera>()!;
        Assert.Equal((40f, 50f, CameraClear.SolidColor, 3f), (cam.FieldOfView, cam.FarClip, cam.ClearFlags, cam.Depth));
        Assert.Equal(new ColorF(0.5f, 0f, 0f, 1f), cam.BackgroundColor);
        var light = copy.Get<Light>()!;
        Assert.Equal((LightType.Spot, 2.5f, 45f), (light.Type, light.Intensity, light.SpotAngle));
        var sphere = copy.Get<SphereCollider>()!;
        Assert.Equal((1.25f, true), (sphere.Radius, sphere.IsTrigger));
        Assert.False(copy.Get<Tuned>()!.Enabled);
        // OnCreated waits for the object to become active, and it runs even though the component
        // itself is disabled.
        copy.SetActive(true);
        Assert.Equal(1, copy.Get<Tuned>()!.woken);
        sim.AssertNoErrors();
    }

    [Fact]
    public void AssetsLoadByNameAndTypeAndAllInTheBundlesOrder()
    {
        using var sim = NewSim();
        byte[] bytes = null!;
        sim.Load(() =>
        {
            var model = BuildModel(out var skin, out var mesh);
            var data = new NovelData { Name = "Data", label = "nml", weights = [0.5f, 2f], cover = (Texture2D)skin.MainTexture! };
            // The texture is added under the material's name, and before it. That gives two assets
            // called Skin, and their order decides which one a lookup without a type returns.
            var writer = new BundleWriter("order")
                .Add(new TextAsset("ünïcode text", "Notes"))
                .Add(model)
                .Add(skin.MainTexture!, "Skin")
                .Add(skin)
                .Add(data)
                .Add(mesh);
            // The main asset is named explicitly and is not the first one added, so a loader that
            // simply took the first would fail.
            writer.MainAsset = data;
            bytes = writer.Write(compressed: true);
        });

        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        sim.AssertNoErrors();
        Assert.Equal(["Notes", "Model", "Skin", "Skin", "Data", "Quad"], bundle.GetAllAssetNames());
        Assert.Equal([typeof(TextAsset), typeof(SceneObject), typeof(Texture2D), typeof(Material), typeof(NovelData), typeof(Mesh)],
            bundle.LoadAllAssets().Select(a => a.GetType()));
        // The accented letters take more than one byte in UTF-8, so a wrong encoding or a length
        // counted in characters would spoil the text.
        Assert.Equal("ünïcode text", bundle.LoadAsset<TextAsset>("Notes")!.Text);
        Assert.True(bundle.Contains("Model"));
        // Names are matched with regard to case.
        Assert.False(bundle.Contains("model"));
        Assert.Null(bundle.LoadAsset("Missing"));

        // two assets share the name "Skin": the type picks one
        Assert.IsType<Texture2D>(bundle.LoadAsset("Skin"));
        var mat = bundle.LoadAsset<Material>("Skin")!;
        Assert.Same(mat, bundle.LoadAsset("Skin", typeof(Material)));
        Assert.Same(mat.MainTexture, bundle.LoadAsset<Texture2D>("Skin"));
        Assert.Equal(["Skin"], bundle.LoadAllAssets<Material>().Select(m => m.Name));
        // a component type finds the template holding it
        Assert.Same(bundle.LoadAsset<SceneObject>("Model")!.Get<Tuned>(), bundle.LoadAsset<Tuned>("Model"));

        var data = Assert.IsType<NovelData>(bundle.MainAsset);
        Assert.Equal("nml", data.label);
        Assert.Equal([0.5f, 2f], data.weights);
        // The asset looked up by name and the one reached through a field are the same object, not
        // two loaded copies.
        Assert.Same(bundle.LoadAsset<Texture2D>("Skin"), data.cover);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadKeepsOrDestroysTheAssetsButNeverTheCopies(bool unloadAll)
    {
        using var sim = NewSim();
        byte[] bytes = null!;
        sim.Load(() =>
        {
            var model = BuildModel(out var skin, out _);
            bytes = WriteBundle(model, false, model, skin);
            EngineObject.DestroyNow(model);
        });
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var template = bundle.LoadAsset<SceneObject>("Model")!;
        var skin = bundle.LoadAsset<Material>("Skin")!;
        var copy = EngineObject.Instantiate(template);
        // The bundle is listed as open until Unload, whichever way its assets are treated.
        Assert.Contains(bundle, AssetBundle.GetAllLoaded());

        bundle.Unload(unloadAll);

        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoaded());
        // Unload(false) leaves template and material alive, and Unload(true) destroys them. The
        // copy with its grandchild C outlives both.
        Assert.Equal(!unloadAll, EngineObject.Exists(template));
        Assert.Equal(!unloadAll, EngineObject.Exists(skin));
        Assert.True(EngineObject.Exists(copy));
        Assert.True(EngineObject.Exists(copy.Transform.Find("B/C")));
        Assert.True(AssetMemory.UnloadUnusedAssets().IsDone);
        // once unloaded, the same bytes open again
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
        sim.AssertNoErrors();
    }

    [Theory]
    [InlineData("destroyed before")]
    [InlineData("destroyed after")]
    [InlineData("moved out after")]
    public void A_bundle_closed_without_its_objects_leaves_no_holder_once_its_templates_are_gone(string how)
    {
        using var sim = NewSim();
        byte[] bytes = null!;
        sim.Load(() =>
        {
            var model = BuildModel(out var skin, out _);
            bytes = WriteBundle(model, false, model, skin);
            EngineObject.DestroyNow(model);
        });
        // Counted after the model is destroyed and before the bundle opens, so the difference at
        // the end is only what loading left behind.
        int objects = SceneObject.All.Count(o => o.Alive);
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var template = bundle.LoadAsset<SceneObject>("Model")!;
        // The template hangs under a holder object. Closing the bundle removes an empty holder at
        // once, but one that still has a template must stay until that template is destroyed or
        // moved elsewhere.
        var holder = template.Transform.Parent!.SceneObject;
        var copy = EngineObject.Instantiate(template);

        if (how == "destroyed before") EngineObject.DestroyNow(template);
        bundle.Unload(false);
        Assert.Equal(how != "destroyed before", holder.Alive);
        if (how == "destroyed after") EngineObject.DestroyNow(template);
        // A null parent makes the template a root object, so it outlives the holder and has to be
        // counted as living.
        if (how == "moved out after") template.Transform.SetParent(null);

        Assert.False(holder.Alive);
        Assert.True(copy.Alive);
        // The copy adds four objects: Model, A, B and C. Inactive ones must be included, since
        // leaving out A would give three. The template's four are added only when it was moved
        // out.
        int expected = objects + copy.GetAllInChildren<Transform>(includeInactive: true).Count + (how == "moved out after" ? template.GetAllInChildren<Transform>(includeInactive: true).Count : 0);
        Assert.Equal(expected, SceneObject.All.Count(o => o.Alive));
        sim.AssertNoErrors();
    }

    [Fact]
    public void ABundleThatIsOpenCannotBeOpenedAgain()
    {
        using var sim = NewSim();
        byte[] bytes = null!;
        sim.Load(() => bytes = WriteBundle(null, true, new TextAsset("x", "X")));
        string path = Path.Combine(sim.DataRoot, "x.unity3d");
        File.WriteAllBytes(path, bytes);

        var fromFile = AssetBundle.LoadFromFile(path);
        Assert.NotNull(fromFile);
        // The "." segment makes the path's text differ while it names the same file, so open files
        // cannot be recognised by comparing raw strings.
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(sim.DataRoot, ".", "x.unity3d")));
        Assert.Contains(sim.Errors, e => e.Text.Contains("already open"));

        // The same bytes may be open once from a file and once from memory. The second memory load
        // is refused although it passes a cloned array, so contents are compared and not array
        // references.
        var fromMemory = AssetBundle.LoadFromMemory(bytes);
        Assert.NotNull(fromMemory);
        Assert.Null(AssetBundle.LoadFromMemory((byte[])bytes.Clone()));
        Assert.Equal(2, AssetBundle.GetAllLoaded().Count);
    }

    [Fact]
    public void AsyncOpeningAndLoadingCompleteOnALaterFrame()
    {
        using var sim = NewSim();
        byte[] bytes = null!;
        sim.Load(() => bytes = WriteBundle(null, true, new TextAsset("async", "A")));
        string path = Path.Combine(sim.DataRoot, "a.unity3d");
        File.WriteAllBytes(path, bytes);

        var fromMemory = AssetBundle.LoadFromMemoryAsync(bytes);
        var fromFile = AssetBundle.LoadFromFileAsync(path);
        var bad = AssetBundle.LoadFromMemoryAsync(RsaTagged(bytes));
        // Even bytes already in memory are not ready at once; IsDone turns true in the next step.
        // A request that fails finishes too, with a null bundle.
        Assert.False(fromMemory.IsDone);
        Assert.Null(fromMemory.AssetBundle);
        sim.Step();
        Assert.True(fromMemory.IsDone && fromFile.IsDone && bad.IsDone);
        Assert.NotNull(fromFile.AssetBundle);
        Assert.Null(bad.AssetBundle);

        var load = fromMemory.AssetBundle!.LoadAssetAsync<TextAsset>("A");
        Assert.False(load.IsDone);
        sim.Step();
        Assert.Equal("async", ((TextAsset)load.Asset!).Text);
    }

    [Fact]
    public void UnknownClassesAreLoggedAndSkippedAndMismatchedFieldsKeepTheirDefaults()
    {
        using var sim = NewSim();
        // Gives the class a stored name that can later be bound to a different class.
        TypeRegistry.Register<Tuned>("Game.Tuned");
        byte[] bytes = null!;
        sim.Load(() =>
        {
            var o = new SceneObject("Obj");
            var t = o.Add<Tuned>();
            t.title = "text";
            t.speed = 2.5f;
            o.Add<BoxCollider>();
            bytes = WriteBundle(o, false, o);
        });

        // the reader knows the stored name as another class, and no longer knows Tuned
        Simulation.ResetStaticState();
        TypeRegistry.Register<TunedRival>("Game.Tuned");
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var template = bundle.LoadAsset<SceneObject>("Obj")!;
        var rival = template.Get<TunedRival>()!;
        // The stored string does not fit the int field, which keeps 0 and logs an error. The
        // fields after it are still read, so speed arrives as 2.5.
        Assert.Equal(0, rival.title);
        Assert.Equal(2.5f, rival.speed);
        Assert.NotNull(template.Get<BoxCollider>());
        Assert.Contains(sim.Errors, e => e.Text.Contains("Tuned.title") || e.Text.Contains("TunedRival.title"));

        // Now no class is bound to the stored name. The component is dropped with an error, and
        // the object and its collider still load.
        Simulation.ResetStaticState();
        bundle.Unload(true);
        var again = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Contains(sim.Errors, e => e.Text.Contains("unknown class \"Game.Tuned\""));
        var obj = again.LoadAsset<SceneObject>("Obj")!;
        Assert.Null(obj.Get<Behaviour>());
        Assert.NotNull(obj.Get<BoxCollider>());
    }

    [Theory]
    [InlineData("rsa", "no bundle")]
    [InlineData("scrambled", "no bundle")]
    [InlineData("truncated", "no bundle: ")]
    [InlineData("garbage block", "no bundle: ")]
    [InlineData("cycle", "cycle")]
    [InlineData("dangling reference", "as a child")]
    [InlineData("two serialized files", "2 serialized files")]
    public void BadBytesGiveNullAnErrorAndLeaveNothingBehind(string kind, string reason)
    {
        using var sim = NewSim();
        byte[] good = null!;
        sim.Load(() =>
        {
            var model = BuildModel(out _, out _);
            // The garbage case overwrites stored bytes directly, so it alone is written
            // uncompressed; there the damage falls on the data itself.
            good = WriteBundle(model, kind != "garbage block", model);
            EngineObject.DestroyNow(model);
        });
        // Taken after the model is destroyed. Each failed load must return to this count, so
        // objects made before the error was noticed have to be removed again.
        int objectsBefore = SceneObject.All.Count;

        byte[] bytes = kind switch
        {
            "rsa" => RsaTagged(good),
            "scrambled" => Scrambled(good),
            "truncated" => Truncated(good),
            "garbage block" => CorruptTail(good),
            "cycle" => Handmade(cycle: true),
            "dangling reference" => Handmade(cycle: false),
            _ => BundleContainer.Write([(CabNames.ForBundle("a"), ReadFile(good)), (CabNames.ForBundle("b"), ReadFile(good))], false),
        };

        // Recording the exception turns a throw inside the loader into a plain failed check. A
        // bundle that did open would also surface here, through the inner assertion.
        var exception = Record.Exception(() => Assert.Null(AssetBundle.LoadFromMemory(bytes)));
        Assert.Null(exception);
        var error = Assert.Single(sim.Errors);
        // Exactly one error is allowed, and it begins with "no bundle". The rows that ask for more
        // text check that the actual cause is named.
        Assert.StartsWith("no bundle", error.Text);
        Assert.Contains(reason, error.Text);
        Assert.Equal(objectsBefore, SceneObject.All.Count);
        Assert.Empty(AssetBundle.GetAllLoaded());

        string path = Path.Combine(sim.DataRoot, "bad.unity3d");
        File.WriteAllBytes(path, bytes);
        // The same bytes go through the file route, which must also answer null and leave no
        // objects.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Equal(objectsBefore, SceneObject.All.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void DamagedBytesNeverThrowAndEitherOpenWholeOrLeaveNothing(int seed)
    {
        using var sim = NewSim();
        byte[] good = null!;
        sim.Load(() =>
        {
            var model = BuildModel(out _, out _);
            good = WriteBundle(model, false, model);
            EngineObject.DestroyNow(model);
        });
        int initial = SceneObject.All.Count;
        // A fixed seed makes a failing round repeatable.
        var random = new Random(seed);
        for (int round = 0; round < 60; round++)
        {
            var bytes = (byte[])good.Clone();
            // The first nine bytes are left alone. XOR with a value from 1 to 255 always changes
            // the byte it hits, since 0 is excluded; the upper bounds of Next are exclusive.
            for (int k = 0; k < 4; k++) bytes[random.Next(9, bytes.Length)] ^= (byte)random.Next(1, 256);
            int before = SceneObject.All.Count;
            var bundle = AssetBundle.LoadFromMemory(bytes);
            // Damage may miss anything that matters, so opening is a valid result too. The bundle
            // is then unloaded with its assets, or the final count would be off.
            if (bundle is null)
                Assert.Equal(before, SceneObject.All.Count);
            else
                bundle.Unload(true);
        }
        Assert.Equal(initial, SceneObject.All.Count);
        Assert.DoesNotContain(sim.Errors, e => e.Level == LogLevel.Exception);
    }

    /// <summary>
    /// Takes the data of the container's first file, so it suits bundles holding a single
    /// serialized file.
    /// </summary>
    private static byte[] ReadFile(byte[] bundle) => BundleContainer.Read(bundle).Files[0].Data.ToArray();

    /// <summary>A stored bundle whose serialized file bytes are overwritten from the middle on.</summary>
    private static byte[] CorruptTail(byte[] stored)
    {
        var copy = (byte[])stored.Clone();
        // The cast keeps the low byte of the product: i = 100 gives 3100, stored as 28. The first
        // half stays intact, so the loader gets some way in before it meets the garbage.
        for (int i = copy.Length / 2; i < copy.Length; i++) copy[i] = (byte)(i * 31);
        return copy;
    }

    /// <summary>Two scene objects listing each other as children, or one listing a child that does not exist.</summary>
    private static byte[] Handmade(bool cycle)
    {
        // Builds a scene object record that has only a name and one child reference; the reference
        // is file 0 plus the object's id.
        FieldRecord Obj(string name, long child) => new(name, [
            new Field("m_Children", FieldValue.List(FieldType.Reference, [FieldValue.Reference(0, child)])),
        ]);
        // The table has id 1 and names object 2 as main asset and as "X", so loading starts there
        // and follows the children.
        var table = new BundleTable(new FieldReference(0, 2), [new BundleTableEntry("X", new FieldReference(0, 2))]);
        // X lists 3 as its child. Y then lists 2, which closes the loop 2, 3, 2, or 99, an id that
        // is not in the list.
        var objects = new List<SerializedObject>
        {
            new(1, ClassIds.BundleTable, table.ToPayload()),
            new(2, ClassIds.GameObject, FieldBlock.Write(Obj("X", 3))),
            new(3, ClassIds.GameObject, FieldBlock.Write(Obj("Y", cycle ? 2 : 99))),
        };
        return BundleContainer.Write([(CabNames.ForBundle("hand"), SerializedFile.Write(objects))], false);
    }
}
