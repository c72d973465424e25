/*
 * Pins down how material configuration text becomes a table from model to material to shader, and
 * how that table is applied to materials. The parser tests call MaterialConfig.Parse on literal
 * strings. The others build a ShaderBed and follow the order the code under test needs: set a
 * configuration path, read it with TipCofig, then bind shaders with FindModelShader or
 * FindObjShader. Problems surface in the overlay text and as MaterialConfigException.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class MaterialConfigTests
{
    /// <summary>
    /// A star opens a record and a dollar sign separates its fields. The shader is what remains of
    /// the field after the material once 11 characters are cut, so abcdefghijkUnlit/Texture gives
    /// Unlit/Texture and a field of exactly 11 gives an empty name. Nothing is trimmed: spaces and
    /// a closing line break stay in the result. A field with neither prefix, such as note, is
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("any text*ModelName=m1$MaterialModelName=body$abcdefghijkUnlit/Texture", "m1", "body", "Unlit/Texture")]
    [InlineData("any text*ModelName=m1$MaterialModelName=body$abcdefghijkUnlit/Texture\n", "m1", "body", "Unlit/Texture\n")]
    [InlineData("*ModelName= m 1 $MaterialModelName= body$12345678901 Standard", " m 1 ", " body", " Standard")]
    [InlineData("h*ModelName=m$note$MaterialModelName=a$xxxxxxxxxxxS1$other", "m", "a", "S1")]
    [InlineData("h*ModelName=m$MaterialModelName=a$xxxxxxxxxxx", "m", "a", "")]
    public void Records_give_the_model_material_shader_table(string text, string model, string material, string shader)
    {
        var table = MaterialConfig.Parse(text);
        Assert.Equal(shader, table[model][material]);
    }

    [Fact]
    public void The_shader_field_is_examined_too_and_text_before_the_first_star_is_ignored()
    {
        var keys = new List<string>();
        // The field after material a is itself a material field. Read as a shader it loses
        // MaterialMod, its first 11 characters, leaving elName=b; read again as a material it
        // opens b, whose shader is S2.
        var table = MaterialConfig.Parse("ModelName=ignored*ModelName=m$MaterialModelName=a$MaterialModelName=b$xxxxxxxxxxxS2*ModelName=n", keys);
        Assert.Equal(["m", "n"], keys);
        Assert.Equal("elName=b", table["m"]["a"]);
        Assert.Equal("S2", table["m"]["b"]);
        Assert.Empty(table["n"]);
    }

    /// <summary>
    /// In order: a record that does not begin with ModelName=, a material with no field after it, a
    /// shader field under 11 characters, a model listed twice, a material listed twice in one
    /// model, and an empty record after a closing star.
    /// </summary>
    [Theory]
    [InlineData("h*Model=m1$MaterialModelName=a$xxxxxxxxxxxS")]
    [InlineData("h*ModelName=m1$MaterialModelName=a")]
    [InlineData("h*ModelName=m1$MaterialModelName=a$short")]
    [InlineData("h*ModelName=m1*ModelName=m1")]
    [InlineData("h*ModelName=m1$MaterialModelName=a$xxxxxxxxxxxS$MaterialModelName=a$xxxxxxxxxxxT")]
    [InlineData("h*ModelName=m1*")]
    public void Malformed_records_fail(string text)
        => Assert.Throws<MaterialConfigException>(() => MaterialConfig.Parse(text));

    [Fact]
    public void No_text_before_a_star_is_an_empty_table()
        => Assert.Empty(MaterialConfig.Parse("ModelName=m1$MaterialModelName=a$xxxxxxxxxxxS"));

    private sealed class ShaderBed : IDisposable
    {
        public ShaderBed()
        {
            Sim = new Simulation();
            var game = new SceneObject("Game");
            Control = game.Add<GameControl>();
            Shaders = game.Add<QJ_ChanageShader>();
            var overlay = new SceneObject("Overlay");
            Overlay = overlay.Add<QJ_TipTestUI>();
            Overlay.problem_Text = overlay.Add<TextLabel>();
            Overlay.resource_Text = new SceneObject("Resource").Add<TextLabel>();
            // A local load with id m1 makes m1 the model that is looked up, until a test changes
            // the id.
            Control.m_ModelLoadType = ModelLoadType.Local;
            Control.m_ModelLoadID = "m1";
        }

        public Simulation Sim { get; }
        public GameControl Control { get; }
        public QJ_ChanageShader Shaders { get; }
        public QJ_TipTestUI Overlay { get; }

        /// <summary>
        /// Hands over a path, not the text, so a test still has to call TipCofig before a lookup.
        /// </summary>
        public void Config(string text)
        {
            var path = Path.Combine(Application.PersistentDataPath, "b1.txt");
            File.WriteAllText(path, text);
            Control.modelMatConfig = path;
        }

        public void Dispose() => Sim.Dispose();
    }

    [Fact]
    public void A_listed_material_gets_its_shader()
    {
        using var bed = new ShaderBed();
        bed.Config("x*ModelName=m1$MaterialModelName=body$abcdefghijkUnlit/Texture");
        var m = new Material(Shader.Find("Standard")) { Name = "body" };

        bed.Shaders.TipCofig();
        bed.Shaders.FindModelShader(m);

        Assert.Equal("Unlit/Texture", m.Shader.Name);
        Assert.Equal(["m1"], bed.Shaders.modelName);
    }

    [Fact]
    public void A_trailing_line_break_names_a_shader_the_engine_lacks_and_the_material_keeps_its_own()
    {
        using var bed = new ShaderBed();
        // The line break becomes part of the shader name, so the lookup fails and the overlay
        // quotes the name with its break.
        bed.Config("x*ModelName=m1$MaterialModelName=body$abcdefghijkUnlit/Texture\n");
        var m = new Material(Shader.Find("Standard")) { Name = "body" };

        bed.Shaders.TipCofig();
        bed.Shaders.FindModelShader(m);

        Assert.Equal("Standard", m.Shader.Name);
        Assert.Equal("资源问题：Shader丢失！Unlit/Texture\n", bed.Overlay.problem_Text!.Text);
    }

    [Fact]
    public void An_unlisted_model_gets_Standard_on_every_material_and_keeps_the_last_table()
    {
        using var bed = new ShaderBed();
        bed.Config("x*ModelName=m1$MaterialModelName=body$abcdefghijkUnlit/Texture");
        bed.Shaders.TipCofig();
        bed.Shaders.FindModelShader(new Material(Shader.Find("Standard")) { Name = "body" });
        bed.Control.m_ModelLoadID = "other";
        // Starts on a shader other than Standard, so that the fallback shows as a change.
        var m = new Material(Shader.Find("Unlit/Transparent")) { Name = "body" };

        bed.Shaders.FindModelShader(m);

        Assert.Equal("Standard", m.Shader.Name);
        // The failed lookup for other does not clear tempDictionary, which still holds body from
        // m1.
        Assert.True(bed.Shaders.tempDictionary.ContainsKey("body"));
    }

    /// <summary>
    /// Of these rows, just the local load outside MagicMirrorMode is looked up by its load id.
    /// </summary>
    [Theory]
    [InlineData(ModelLoadType.ResStore, FolimoModes.CustomBooksMode, "Model(Clone)")]
    [InlineData(ModelLoadType.Local, FolimoModes.MagicMirrorMode, "Model(Clone)")]
    [InlineData(ModelLoadType.Local, FolimoModes.CustomBooksMode, "m1")]
    public void The_model_key(ModelLoadType type, FolimoModes mode, string key)
    {
        using var bed = new ShaderBed();
        bed.Control.m_ModelLoadType = type;
        bed.Control.folimoMode = mode;
        Assert.Equal(key, QJ_ChanageShader.CurrentModelKey());
    }

    [Fact]
    public void Renderers_whose_shader_came_without_a_name_are_rebound_others_are_left_alone()
    {
        using var bed = new ShaderBed();
        bed.Config("x*ModelName=m1$MaterialModelName=body$abcdefghijkUnlit/Transparent");
        bed.Shaders.TipCofig();
        bed.Shaders.FindModelShader(new Material(Shader.Find("")) { Name = "unlisted" }); // picks m1's table
        var model = new SceneObject("M");
        MeshRenderer Part(string name, string shader, bool active)
        {
            var o = new SceneObject(name, model.Transform);
            o.SetActive(active);
            var r = o.Add<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find(shader)) { Name = name };
            return r;
        }
        // Body is listed and gets the configured shader, eyes is unlisted and gets Standard, and
        // kept already has a shader name. Body is inactive, which shows that the search reaches
        // inactive objects.
        var body = Part("body", "", active: false);
        var eyes = Part("eyes", "", active: true);
        var kept = Part("kept", "Unlit/Texture", active: true);

        bed.Shaders.FindObjShader(model);

        Assert.Equal("Unlit/Transparent", body.Material!.Shader.Name);
        Assert.Equal("Standard", eyes.Material!.Shader.Name);
        Assert.Equal("Unlit/Texture", kept.Material!.Shader.Name);
        Assert.Equal(3, bed.Shaders.renderer_objs.Count);
    }

    [Fact]
    public void No_configuration_path_is_shown_and_raised()
    {
        using var bed = new ShaderBed();
        bed.Control.modelMatConfig = "";
        Assert.Throws<MaterialConfigException>(() => bed.Shaders.TipCofig());
        Assert.Equal("资源问题：没有config!", bed.Overlay.problem_Text!.Text);
        // A path that is set but leads to no file must raise the same exception as an empty one.
        bed.Control.modelMatConfig = Path.Combine(bed.Sim.DataRoot, "missing.txt");
        Assert.Throws<MaterialConfigException>(() => bed.Shaders.TipCofig());
    }
}
