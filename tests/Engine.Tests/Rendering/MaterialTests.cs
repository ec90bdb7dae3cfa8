/*
 * Checks how a material stores its properties and what copying one does. Sample builds a material
 * with a value of each kind, and the tests read it back directly or through a copy made with the
 * copy constructor. Kind and name together identify a property, so one name can hold a float and a
 * texture at once.
 */
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests : EngineTest
{
    static Material Sample(Texture2D tex)
    {
        var m = new Material(Shader.Find("normal")) { name = "base" };
        m.SetFloat("_Gloss", 0.25f);
        m.SetColor("_Color", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetTexture("_MainTex", tex);
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        // The same name under another kind is a property of its own.
        m.SetFloat("_MainTex", 7f);
        return m;
    }

    [Fact]
    public void Properties_read_back_by_kind_and_name_with_their_defaults_when_unset()
    {
        var tex = new Texture2D(2, 2);
        var m = Sample(tex);
        Assert.Equal(0.25f, m.GetFloat("_Gloss"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), m.GetColor("_Color"));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(7f, m.GetFloat("_MainTex"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Offset"));
        // A name built at run time finds the property set under a literal.
        Assert.Equal(0.25f, m.GetFloat(string.Concat("_Glo", "ss")));

        // A name set only under another kind counts as unset and gives the default of the kind
        // asked for: 0, white, null or a zero vector.
        Assert.Equal(0f, m.GetFloat("_Color"));
        Assert.Equal(Color.white, m.GetColor("_Gloss"));
        Assert.Null(m.GetTexture("_Gloss"));
        Assert.Equal(default, m.GetVector("_Gloss"));
        Assert.True(m.HasProperty("_Offset"));
        Assert.False(m.HasProperty("_Missing"));
        Assert.False(m.HasColor("_Gloss"));
        // A null name is an error for reads and writes alike, unlike an unknown name, which gives
        // a default.
        Assert.Throws<ArgumentNullException>(() => m.GetFloat(null!));
        Assert.Throws<ArgumentNullException>(() => m.SetColor(null!, Color.white));
    }

    [Fact]
    public void A_copy_and_its_source_never_see_each_others_later_writes()
    {
        var tex = new Texture2D(2, 2);
        var source = Sample(tex);
        var copy = new Material(source);
        // Read after the copy is made, so only later writes count.
        int before = source.version;

        copy.SetColor("_Color", Color.red);
        copy.SetFloat("_New", 3f);
        // Adds enough names that the copy's storage has to take far more than it was copied with,
        // while the source must see none of them.
        for (int i = 0; i < 20; i++) copy.SetFloat("_Extra" + i, i);
        source.SetFloat("_Gloss", 0.5f);
        source.SetTexture("_Other", null);

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), source.GetColor("_Color"));
        Assert.False(source.HasFloat("_New"));
        Assert.False(source.HasFloat("_Extra19"));
        Assert.Equal(0.25f, copy.GetFloat("_Gloss"));
        Assert.False(copy.HasTexture("_Other"));
        Assert.Equal(19f, copy.GetFloat("_Extra19"));
        Assert.Equal(Color.red, copy.GetColor("_Color"));
        // Only the source's own two writes raise its version, the null texture included; the
        // copy's 22 writes leave it alone.
        Assert.Equal(before + 2, source.version);
        // Texture names come in the order first set; a null texture keeps its name.
        Assert.Equal(["_MainTex", "_Other"], source.TextureNames);
        Assert.Equal(["_MainTex"], copy.TextureNames);
    }
}
