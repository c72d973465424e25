/*
 * Checks the table in ClassIDReference that turns a class id into a name, both through the Names
 * array and through NameOf. Ids without a name must give null from NameOf, including negative ids
 * and ids past the end of the table. A new instance is built for each check, so one test's change
 * to the array cannot colour another.
 */
using AssetStudio;

namespace Tests.Content.AssetStudio;

public sealed class ClassIDReferenceTests
{
    [Theory]
    [InlineData(1, "GameObject")]
    [InlineData(4, "Transform")]
    [InlineData(21, "Material")]
    [InlineData(28, "Texture2D")]
    [InlineData(43, "Mesh")]
    [InlineData(48, "Shader")]
    [InlineData(49, "TextAsset")]
    [InlineData(74, "AnimationClip")]
    [InlineData(83, "AudioClip")]
    [InlineData(114, "MonoBehaviour")]
    [InlineData(115, "MonoScript")]
    [InlineData(141, "BuildSettings")]
    [InlineData(142, "AssetBundle")]
    [InlineData(1120, "LightmapSnapshot")]
    public void Published_ids_have_their_names(int id, string name)
    {
        Assert.Equal(name, new ClassIDReference().Names[id]);
        Assert.Equal(name, new ClassIDReference().NameOf(id));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1121)]
    [InlineData(-1)]
    public void Unnamed_or_outside_ids_have_no_name(int id) => Assert.Null(new ClassIDReference().NameOf(id));

    [Fact]
    public void Table_spans_ids_1_to_1120_and_a_changed_copy_leaves_others_alone()
    {
        var a = new ClassIDReference();
        // Ids index the array directly, so reaching 1120 takes 1121 slots, counting slot 0.
        Assert.Equal(1121, a.Names.Length);
        a.Names[21] = "changed";
        Assert.Equal("Material", new ClassIDReference().Names[21]);
    }
}
