/*
 * Tests the reading of texture atlases and exported skeletons, as JSON and as binary, and the
 * component that animates and draws them. The first half calls the parsers directly: good input is
 * compared field by field, and damaged input must raise a format exception whose message gives the
 * reason. The second half wraps the same fixtures in assets, lets scene objects load them inside a
 * Simulation, and checks tracks, meshes, pixels and logged errors. Assets keep what they read
 * until they are cleared, so several tests depend on the order of reading, clearing and
 * initialising again.
 */
using System.Text;
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Skeletal;

namespace Tests.Skeletal;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. These go through static
/// members such as ScreenPicture.Current, which a simulation running at the same time could change.
/// </summary>
[Collection("Simulation")]
public sealed class SkeletalTests
{
    [Theory]
    [InlineData(SkeletalFixtures.Atlas38)]
    [InlineData(SkeletalFixtures.AtlasCurrent)]
    public void Both_atlas_forms_read_their_pages_and_regions(string text)
    {
        var atlas = Atlas.Parse(text);
        var page = Assert.Single(atlas.Pages);
        Assert.Equal(("hero.png", 64, 32, "Linear", "Linear", false, false), (page.Name, page.Width, page.Height, page.MinFilter, page.MagFilter, page.RepeatX, page.RepeatY));
        Assert.Equal(["body", "head"], atlas.Regions.Select(r => r.Name));
        var head = atlas.FindRegion("head")!;
        // The head was trimmed before packing: of its original width of 20, 2 are empty on one
        // side, 16 are packed and 2 are empty on the other.
        Assert.Equal((32, 0, 16, 24, 20, 24, 2, 0, true, -1), (head.X, head.Y, head.Width, head.Height, head.OriginalWidth, head.OriginalHeight, head.OffsetX, head.OffsetY, head.Rotate, head.Index));
        // rotated: the packed area is 24 wide and 16 high
        Assert.Equal((0.5f, 0f, 56 / 64f, 0.5f), (head.U, head.V, head.U2, head.V2));
        // Turns each v into 1 - v in place: 0 becomes 1 and 0.5 stays 0.5. Afterwards V is the
        // larger of the two.
        atlas.FlipV();
        Assert.Equal((1f, 0.5f), (head.V, head.V2));
    }

    /// <summary>
    /// The blank line in the text ends the first page. Page b.png gives no size and its region is
    /// still accepted, so a missing page size does not count as a region off its page.
    /// </summary>
    [Fact]
    public void An_atlas_page_takes_its_settings_and_the_material_the_loader_gives()
    {
        var atlas = Atlas.Parse("a.png\nsize: 8,8\nformat: RGB565\nfilter: Nearest,Linear\nrepeat: xy\nr\nxy: 0,0\nsize: 8,8\nindex: 3\n\nb.png\nrepeat: x\nq\nbounds: 1,1,2,2\n",
            p => p.Name == "b.png" ? new Material(Shader.Find("Standard")) { Name = "m" } : null);
        Assert.Equal(("RGB565", "Nearest", "Linear", true, true), (atlas.Pages[0].Format, atlas.Pages[0].MinFilter, atlas.Pages[0].MagFilter, atlas.Pages[0].RepeatX, atlas.Pages[0].RepeatY));
        Assert.Equal((true, false, "m"), (atlas.Pages[1].RepeatX, atlas.Pages[1].RepeatY, atlas.Pages[1].Material?.Name));
        Assert.Equal(3, atlas.FindRegion("r")!.Index);
        Assert.Null(atlas.Pages[0].Material);
    }

    /// <summary>
    /// Each row holds a label, the atlas text and a piece of the expected reason. 99999 and -1 are
    /// refused in the same words as a letter, so the number reader also enforces a range. For the
    /// region off its page, 4 + 8 = 12 exceeds the page size of 8.
    /// </summary>
    public static TheoryData<string, string, string> DamagedAtlases => new()
    {
        { "number", "p.png\nsize: 8,x\n", "not a whole number" },
        { "too few values", "p.png\nsize: 8\n", "2 values expected" },
        { "huge page", "p.png\nsize: 99999,8\n", "not a whole number" },
        { "region without size", "p.png\nsize: 8,8\nr\nxy: 0,0\n", "neither size nor bounds" },
        { "region off its page", "p.png\nsize: 8,8\nr\nxy: 4,4\nsize: 8,8\n", "lies outside" },
        { "rotation 45", "p.png\nr\nrotate: 45\nsize: 1,1\n", "not 0 or 90" },
        { "negative xy", "p.png\nr\nxy: -1,0\nsize: 1,1\n", "not a whole number" },
    };

    [Theory]
    [MemberData(nameof(DamagedAtlases))]
    public void Damaged_atlases_are_refused(string kind, string text, string reason)
    {
        var ex = Assert.Throws<AtlasFormatException>(() => Atlas.Parse(text));
        Assert.True(ex.Message.Contains(reason), $"{kind}: {ex.Message}");
    }

    private static AtlasAttachmentLoader Loader() => new([Atlas.Parse(SkeletalFixtures.Atlas38)]);

    public static TheoryData<string> Forms => new() { "json 3.8", "json current", "skel 3.8" };

    /// <summary>
    /// Reads one form with a fresh loader. The last arm takes any other name as the binary form, so
    /// a new entry in Forms needs its own arm or it would silently test the binary again.
    /// </summary>
    private static SkeletonData ReadForm(string form, float scale = 1f) => form switch
    {
        "json 3.8" => new SkeletonJson(Loader()) { Scale = scale }.Read(SkeletalFixtures.Json38, "hero"),
        "json current" => new SkeletonJson(Loader()) { Scale = scale }.Read(SkeletalFixtures.JsonCurrent, "hero"),
        _ => new SkeletonBinary(Loader()) { Scale = scale }.Read(SkeletalFixtures.Skel38(), "hero"),
    };

    /// <summary>
    /// The forms describe one skeleton, so one set of expected values serves them. The scale of
    /// 0.01 applies to lengths and positions but not to angles: a length of 20 becomes 0.2, while
    /// the rotation stays 90.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_form_of_the_exported_skeleton_reads_its_bones_slots_skins_events_and_durations(string form)
    {
        var data = ReadForm(form, 0.01f);
        Assert.Equal(["root", "body", "head"], data.Bones.Select(b => b.Name));
        Assert.Equal([null, "root", "body"], data.Bones.Select(b => b.Parent?.Name));
        var head = data.FindBone("head")!;
        Assert.Equal((90f, 0.28f, 0.2f), (head.Rotation, head.X, head.Length), new Near());
        Assert.Equal(0.16f, data.FindBone("body")!.Y, 1e-5f);
        Assert.Equal([("body", "body", "body"), ("head", "head", "head")], data.Slots.Select(s => (s.Name, s.Bone.Name, s.AttachmentName)));
        var region = Assert.IsType<RegionAttachment>(data.DefaultSkin!.Get(1, "head"));
        Assert.Equal((0.1f, -90f, 0.2f, 0.24f, "head"), (region.X, region.Rotation, region.Width, region.Height, region.Region!.Name), new Near());
        Assert.Equal(["idle", "walk"], data.Animations.Select(a => a.Name));
        Assert.Equal([1.5f, 0.8f], data.Animations.Select(a => a.Duration));
        Assert.Equal("step", Assert.Single(data.Events).Name);
        Assert.Equal([(0.8f, "step")], data.FindAnimation("walk")!.Events);
        // Colours are stored with 8 bits per channel, where 0.75 has no exact value (191 / 255 is
        // about 0.749), hence the wide tolerance.
        if (form != "json current") Assert.Equal(0.75f, data.Slots[1].Color.a, 0.01f);
    }

    [Fact]
    public void Skins_written_as_an_object_by_name_read_too()
    {
        var data = new SkeletonJson(Loader()).Read(SkeletalFixtures.JsonSkinsByName);
        Assert.Equal("body", Assert.IsType<RegionAttachment>(data.DefaultSkin!.Get(0, "body")).Region!.Name);
        Assert.Equal(2f, data.FindAnimation("a")!.Duration);
    }

    /// <summary>
    /// Parents must come before their children, so bone b is not found although it follows later.
    /// The two rows about times name a bone and a slot that do not exist, yet expect the complaint
    /// about the time. The last row is well-formed JSON, 100 arrays deep, and is refused because of
    /// its depth.
    /// </summary>
    public static TheoryData<string, string, string> DamagedJson => new()
    {
        { "not json", "{ \"bones\": [", "not JSON" },
        { "not an object", "[1]", "not an object" },
        { "bones not a list", "{ \"bones\": {} }", "'bones' is Object" },
        { "name a number", "{ \"bones\": [ { \"name\": 3 } ] }", "'name' is Number" },
        { "parent after child", "{ \"bones\": [ { \"name\": \"a\", \"parent\": \"b\" }, { \"name\": \"b\" } ] }", "Parent bone not found: b" },
        { "slot without its bone", "{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"x\" } ] }", "Slot bone not found: x" },
        { "region not in the atlas", "{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\" } ], \"skins\": [ { \"name\": \"default\", \"attachments\": { \"s\": { \"arm\": {} } } } ] }", "Region not found in atlas: arm" },
        { "unknown event", "{ \"animations\": { \"a\": { \"events\": [ { \"time\": 1, \"name\": \"boom\" } ] } } }", "Event not found: boom" },
        { "time not a number", "{ \"animations\": { \"a\": { \"bones\": { \"b\": { \"rotate\": [ { \"time\": \"1\" } ] } } } } }", "not a number of seconds" },
        { "negative time", "{ \"animations\": { \"a\": { \"slots\": { \"s\": { \"color\": [ { \"time\": -1 } ] } } } } }", "not a number of seconds" },
        { "bad colour", "{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\", \"color\": \"red\" } ] }", "RRGGBBAA" },
        { "too deep", new string('[', 100) + new string(']', 100), "not JSON" },
    };

    [Theory]
    [MemberData(nameof(DamagedJson))]
    public void Damaged_json_skeletons_are_refused(string kind, string json, string reason)
    {
        var ex = Assert.Throws<SkeletonFormatException>(() => new SkeletonJson(Loader()).Read(json));
        Assert.True(ex.Message.Contains(reason), $"{kind}: {ex.Message}");
    }

    /// <summary>
    /// The hand-written rows begin with a readable header so that the reader gets as far as the
    /// value under test. In the count row that value is int.MaxValue, which has to be refused by a
    /// limit and not by trying to read that many entries. In the parent row bone b names parent 5
    /// among two bones; the 64 zero bytes behind it make the reader fail on the index and not on
    /// missing data.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedBinaries
    {
        get
        {
            var good = SkeletalFixtures.Skel38();
            var data = new TheoryData<string, byte[], string>
            {
                { "version 4.2", SkeletalFixtures.Skel38("4.2.11"), "3.8 only" },
                { "empty", [], "needs 1 bytes" },
                { "huge count", new SkelWriter().Str("h").Str("3.8.99").F(0).F(0).F(0).F(0).Bool(false).V(int.MaxValue).ToArray(), "more than" },
                { "bone parent out of range", new SkelWriter().Str("h").Str("3.8.99").F(0).F(0).F(0).F(0).Bool(false).V(0).V(2).Str("a").F(0).F(0).F(0).F(0).F(0).F(0).F(0).F(0).V(0).Bool(false).Str("b").V(5).F(0).B(0).ToArray().Concat(new byte[64]).ToArray(), "parent bone 5" },
            };
            // Cuts the good skeleton near its start, at a third, at half and one byte before its
            // end. Even a single missing byte must be refused, not taken as the end of a list.
            foreach (int cut in new[] { 10, good.Length / 3, good.Length / 2, good.Length - 1 })
                data.Add($"cut at {cut}", good[..cut], "left");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedBinaries))]
    public void Damaged_and_cut_binary_skeletons_are_refused(string kind, byte[] bytes, string reason)
    {
        // Assert.Throws wants exactly this type, so an index or end-of-stream exception that
        // escapes from the reader fails the test.
        var ex = Assert.Throws<SkeletonFormatException>(() => new SkeletonBinary(Loader()).Read(bytes));
        Assert.True(ex.Message.Contains(reason), $"{kind}: {ex.Message}");
    }

    // ---- assets and the animated skeleton ----------------------------------------------------------

    private static Material PageMaterial()
    {
        var tex = RenderFixtures.Solid(64, 32, RenderFixtures.Green);
        tex.Name = "hero";
        return new Material(Shader.Find("Spine/SkeletonGhostNolight")) { Name = "hero_Material", MainTexture = tex };
    }

    // a binary skeleton whose version text carries a line break and a made-up log line after it
    private static byte[] ForgedVersion()
    {
        var bytes = new List<byte>();
        // Writes the length plus one as a single byte, then the text. This suits only short
        // strings: at 255 bytes the length byte would wrap to 0.
        void Str(string s) { var b = Encoding.UTF8.GetBytes(s); bytes.Add((byte)(b.Length + 1)); bytes.AddRange(b); }
        Str("hash");
        Str("3.7\n9.999 log INFO forged line");
        bytes.AddRange(new byte[32]);
        return [.. bytes];
    }

    /// <summary>
    /// With good bytes this asset is complete, and tests then spoil one part of it. Despite its
    /// name, the SkeletonJson property holds binary skeletons too; those get a name ending in
    /// .skel.
    /// </summary>
    private static SkeletonDataAsset Asset(string skeletonName, byte[] skeleton, Material[]? materials = null) => new()
    {
        Name = "hero",
        AtlasAssets = [new AtlasAsset { Name = "hero_Atlas", Materials = materials ?? [PageMaterial()], AtlasFile = new TextAsset(SkeletalFixtures.Atlas38, "hero.atlas") }],
        SkeletonJson = new TextAsset(skeleton, skeletonName),
    };

    [Fact]
    public void The_data_asset_reads_json_or_binary_at_scale_0_01_and_keeps_what_it_read()
    {
        using var sim = new Simulation();
        var json = Asset("hero.json", Encoding.UTF8.GetBytes(SkeletalFixtures.Json38));
        var skel = Asset("hero.skel", SkeletalFixtures.Skel38());
        Assert.Equal(0.01f, json.Scale);
        foreach (var asset in new[] { json, skel })
        {
            var data = asset.GetSkeletonData(false)!;
            Assert.Same(data, asset.GetSkeletonData(false));
            Assert.Equal(0.28f, data.FindBone("head")!.X, 1e-5f);
            // CachedAtlas is evaluated first, so reading the skeleton must already have filled it,
            // and GetAtlas must return that same object.
            Assert.Same(asset.AtlasAssets![0].CachedAtlas, asset.AtlasAssets[0].GetAtlas());
            asset.Clear();
            Assert.NotSame(data, asset.GetSkeletonData(false));
            // No mix is set for this pair, so 0.2 is the default. The check follows the second
            // read because Clear came just before it.
            Assert.Equal(0.2f, asset.StateData!.GetMix("idle", "walk"));
        }
        sim.AssertNoErrors();
    }

    /// <summary>
    /// Rows for missing settings hold the whole message. Rows for unreadable content end in a colon
    /// and a space, after which the reason follows, so only the start is compared.
    /// </summary>
    public static TheoryData<string, string> AssetErrors => new()
    {
        { "no skeleton", "Skeleton JSON file not set for SkeletonData asset: hero" },
        { "no atlas list", "Atlas not set for SkeletonData asset: hero" },
        { "no materials", "Materials not set for atlas asset: hero_Atlas" },
        { "no atlas text", "Atlas file not set for atlas asset: hero_Atlas" },
        { "damaged skeleton", "Error reading skeleton JSON file for SkeletonData asset: hero: " },
        { "damaged binary skeleton", "Error reading skeleton binary file for SkeletonData asset: hero: " },
        { "forged version", "Error reading skeleton binary file for SkeletonData asset: hero: " },
        { "damaged atlas", "Error reading atlas file for atlas asset: hero_Atlas: " },
        { "garbage atlas", "Error reading atlas file for atlas asset: hero_Atlas: " },
    };

    [Theory]
    [MemberData(nameof(AssetErrors))]
    public void Assets_that_cannot_give_data_log_why_and_give_none(string kind, string error)
    {
        using var sim = new Simulation();
        var asset = Asset("hero.json", Encoding.UTF8.GetBytes(SkeletalFixtures.Json38));
        // Each case spoils one part of an asset that would otherwise work. A label in AssetErrors
        // without a case here leaves the asset intact, and the check for null then fails.
        switch (kind)
        {
            case "no skeleton": asset.SkeletonJson = null; break;
            case "no atlas list": asset.AtlasAssets = null; break;
            case "no materials": asset.AtlasAssets![0].Materials = []; break;
            case "no atlas text": asset.AtlasAssets![0].AtlasFile = null; break;
            case "damaged skeleton": asset.SkeletonJson = new TextAsset("{\"bones\": 1}", "hero.json"); break;
            case "damaged binary skeleton": asset.SkeletonJson = new TextAsset(SkeletalFixtures.Skel38()[..40], "hero.skel"); break;
            case "forged version": asset.SkeletonJson = new TextAsset(ForgedVersion(), "hero.skel"); break;
            case "damaged atlas": asset.AtlasAssets![0].AtlasFile = new TextAsset("p.png\nsize: a,b\n"); break;
            case "garbage atlas":
                var garbage = new char[4000];
                // Cycles through the control codes 0 to 31, which include line feed (10) and
                // carriage return (13), so text quoted raw from the file would be caught by the
                // checks below.
                for (int i = 0; i < garbage.Length; i++) garbage[i] = (char)(i % 32);
                asset.AtlasAssets![0].AtlasFile = new TextAsset("p.png\nsize: " + new string(garbage) + "\n"); break;
        }
        Assert.Null(asset.GetSkeletonData(false));
        // a content error is one line: no stack trace, no source path, nothing quoted from the file unescaped or long
        var text = Assert.Single(sim.Errors).Text;
        Assert.StartsWith(error, text);
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain(".cs:line", text);
        Assert.True(text.Length < 600, $"{text.Length} characters");
        Assert.DoesNotContain(text, c => char.IsControl(c));
    }

    /// <summary>
    /// Creates an actor in the scene and starts its first animation, looping. The callback assigns
    /// the variable, so this relies on Load having run it before returning.
    /// </summary>
    private static SkeletonAnimation Actor(Simulation sim, string skeletonName = "hero.skel")
    {
        SkeletonAnimation actor = null!;
        sim.Load(() =>
        {
            var o = new SceneObject("hero");
            o.Transform.Position = new Vec3(0, 0, 1);
            actor = o.Add<SkeletonAnimation>();
            actor.SkeletonDataAsset = Asset(skeletonName, skeletonName.EndsWith(".skel") ? SkeletalFixtures.Skel38() : Encoding.UTF8.GetBytes(SkeletalFixtures.Json38));
            actor.Initialize(true);
            actor.Loop = true;
            // The name comes from the skeleton data, which is there only after Initialize.
            // Animations[0] is idle in these fixtures.
            actor.AnimationName = actor.Skeleton!.Data.Animations[0].Name;
        });
        return actor;
    }

    [Fact]
    public void An_initialised_skeleton_loops_its_animation_rewinds_and_holds_while_hidden()
    {
        using var sim = new Simulation();
        var actor = Actor(sim);
        Assert.True(actor.Valid);
        Assert.NotNull(actor.SceneObject.Get<MeshRenderer>());
        Assert.Equal("idle", actor.AnimationName);
        sim.RunFor(2);
        var track = actor.AnimationState!.GetCurrent(0)!;
        // idle lasts 1.5 s, so after 2 s the loop is 0.5 s into its second round. The range leaves
        // room for the step size.
        Assert.InRange(track.AnimationTime, 0.4f, 0.6f);
        // Set to exactly 0 before hiding, so the equality below fails if even one step still
        // advances the track.
        track.TrackTime = 0;
        actor.SceneObject.SetActive(false);
        sim.RunFor(1);
        Assert.Equal(0f, track.TrackTime);
        actor.SceneObject.SetActive(true);
        // Track 1 runs beside idle on track 0. Without looping, walk is held at its end: after 1 s
        // its time is 0.8 and it counts as complete.
        var once = actor.AnimationState.SetAnimation(1, "walk", false);
        sim.RunFor(1);
        Assert.Equal((0.8f, true), (once.AnimationTime, once.IsComplete));
        Assert.Throws<ArgumentException>(() => actor.AnimationState.SetAnimation(0, "Run", true));
    }

    [Fact]
    public void Each_region_is_a_textured_quad_mirrored_by_a_flip_and_coloured_by_a_tint()
    {
        using var sim = new Simulation();
        var actor = Actor(sim, "hero.json");
        var mesh = actor.SceneObject.Get<MeshFilter>()!.SharedMesh!;
        // Two regions with four vertices and two triangles each make 2 × 4 = 8 vertices and 2 × 2
        // × 3 = 12 indices. The quads follow the slot order, so the body has the first four
        // vertices and the head the rest.
        Assert.Equal((8, 12), (mesh.VertexCount, mesh.Triangles.Length));
        var body = mesh.Vertices.Take(4).ToArray();
        // the body: 32 × 32 units centred on its bone 16 units up, at scale 0.01
        Assert.Equal((-0.16f, 0f, 0.16f, 0.32f), (body.Min(v => v.x), body.Min(v => v.y), body.Max(v => v.x), body.Max(v => v.y)), new Near());
        Assert.Equal((0f, 1f), (mesh.Uv[0].x, mesh.Uv[1].y), new Near());
        // The mean x of the four corners is the centre of the quad, which a flip about the actor's
        // origin must negate, whatever the order of the vertices.
        float headX = mesh.Vertices.Skip(4).Average(v => v.x);
        actor.Skeleton!.FlipX = true;
        actor.Skeleton.Color = new ColorF(1, 0, 0, 1);
        sim.Step();
        mesh = actor.SceneObject.Get<MeshFilter>()!.SharedMesh!;
        Assert.Equal(-headX, mesh.Vertices.Skip(4).Average(v => v.x), 1e-4f);
        Assert.Equal(new ColorF(1, 0, 0, 1), mesh.Colors[0]);
    }

    [Fact]
    public void The_actor_is_drawn_into_the_screen_picture_with_its_page_texture()
    {
        using var sim = RenderFixtures.WithCamera(out var cam);
        SkeletonAnimation actor = Actor(sim, "hero.json");
        sim.Load(() =>
        {
            // An orthographic size of 0.5 is half the visible height, so the view is 1 unit high
            // and the body, 0.32 units tall, covers about a third of it. That leaves background
            // for the second pixel.
            cam.Orthographic = true;
            cam.OrthographicSize = 0.5f;
        });
        sim.Step();
        var picture = ScreenPicture.Current;
        var centre = picture.GetPixel(32, 40);
        Assert.Equal(RenderFixtures.Green, centre);
        Assert.Equal(RenderFixtures.Black, picture.GetPixel(2, 2));
    }

    [Fact]
    public void Regions_on_a_second_page_are_drawn_by_a_child_with_that_pages_material()
    {
        using var sim = new Simulation();
        var second = RenderFixtures.Solid(8, 8, RenderFixtures.Red);
        second.Name = "hero2";
        var secondMaterial = new Material(Shader.Find("Spine/SkeletonGhostNolight")) { Name = "hero2_Material", MainTexture = second };
        const string atlas = SkeletalFixtures.Atlas38 + "\nhero2.png\nsize: 8,8\nhat\n  xy: 0,0\n  size: 8,8\n";
        const string json = """
            { "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "hat", "bone": "root", "attachment": "hat" } ],
              "skins": [ { "name": "default", "attachments": { "body": { "body": { "width": 32, "height": 32 } }, "hat": { "hat": { "y": 30, "width": 8, "height": 8 } } } } ],
              "animations": { "a": {} } }
            """;
        SkeletonAnimation actor = null!;
        sim.Load(() =>
        {
            actor = new SceneObject("hero").Add<SkeletonAnimation>();
            actor.SkeletonDataAsset = new SkeletonDataAsset
            {
                Name = "hero",
                AtlasAssets = [new AtlasAsset { Name = "a", Materials = [PageMaterial(), secondMaterial], AtlasFile = new TextAsset(atlas) }],
                SkeletonJson = new TextAsset(json, "hero.json"),
            };
            actor.Initialize(true);
        });
        // The first page stays on the actor's own renderer. The second gets a child named after
        // the object and the page index, counted from 0, and each mesh holds only its own page's
        // four vertices.
        var child = actor.Transform.Find("hero page 1")!.SceneObject;
        Assert.Same(secondMaterial, child.Get<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(4, child.Get<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Equal(4, actor.SceneObject.Get<MeshFilter>()!.SharedMesh!.VertexCount);
        // Initialising again must not leave the earlier child beside a new one, which would make
        // the count 2.
        actor.Initialize(true);
        sim.Step();
        Assert.Equal(1, actor.Transform.ChildCount);
        sim.AssertNoErrors();
    }

    /// <summary>Assets that hand over their atlas text and skeleton from memory, as a content loader's own assets do.</summary>
    private sealed class MemoryAtlas(string text) : AtlasAsset
    {
        public override Atlas? GetAtlas() => string.IsNullOrEmpty(text) ? null : GetAtlas(text);
    }

    private sealed class MemorySkeleton(byte[]? binary, string? json) : SkeletonDataAsset
    {
        public int Reads;

        public override SkeletonData? GetSkeletonData(bool quiet)
        {
            // Must be sampled before the call below, which fills the cache; afterwards a first
            // read and a cached one look alike.
            bool cached = CachedSkeletonData is not null;
            var data = GetSkeletonData(quiet, binary, json);
            if (!cached && data is not null) Reads++;
            return data;
        }
    }

    [Fact]
    public void Assets_that_override_the_getters_feed_the_animated_skeleton_and_binary_wins_over_json()
    {
        using var sim = new Simulation();
        var asset = new MemorySkeleton(SkeletalFixtures.Skel38(), SkeletalFixtures.JsonCurrent)
        {
            Name = "hero",
            AtlasAssets = [new MemoryAtlas(SkeletalFixtures.Atlas38) { Name = "hero_Atlas", Materials = [PageMaterial()] }],
        };
        SkeletonAnimation actor = null!;
        sim.Load(() =>
        {
            actor = new SceneObject("hero").Add<SkeletonAnimation>();
            actor.SkeletonDataAsset = asset;
            actor.Initialize(true);
        });
        // Both sources are given, and 3.8.99 is the version of the binary one, so the JSON was
        // passed over.
        Assert.Equal("3.8.99", actor.Skeleton!.Data.Version);
        Assert.Equal(4, actor.Skeleton.Data.DefaultSkin!.Count);
        // Neither call reads again: Initialize(true) rebuilds the actor but takes the data from
        // the asset's cache. Only once the atlas and skeleton assets are cleared does it cause a
        // second read.
        actor.Initialize(false);
        actor.Initialize(true);
        Assert.Equal(1, asset.Reads);
        foreach (var a in asset.AtlasAssets) a.Clear();
        asset.Clear();
        actor.Initialize(true);
        Assert.Equal(2, asset.Reads);
        sim.AssertNoErrors();
    }

    private sealed class Near : IEqualityComparer<object?>
    {
        /// <summary>
        /// Floats may differ by up to 1e-4, also inside tuples, which arrive boxed and are walked
        /// as ITuple. Scaled values such as 28 × 0.01 need not be exactly the float 0.28. Other
        /// elements, such as names, must be equal.
        /// </summary>
        public new bool Equals(object? a, object? b) => a is System.Runtime.CompilerServices.ITuple x && b is System.Runtime.CompilerServices.ITuple y
            ? Enumerable.Range(0, x.Length).All(i => Close(x[i], y[i])) : Close(a, b);

        private static bool Close(object? a, object? b) => a is float fa && b is float fb ? Math.Abs(fa - fb) < 1e-4f : Object.Equals(a, b);

        /// <summary>
        /// Values that compare as equal must share a hash code, and under a tolerance only a
        /// constant can promise that.
        /// </summary>
        public int GetHashCode(object? o) => 0;
    }
}
