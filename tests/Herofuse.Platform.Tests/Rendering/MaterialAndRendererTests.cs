/*
 * Checks materials, colour parsing and the list of renderers that are to be drawn. Materials are
 * plain objects whose copies must not affect each other. Renderers join and leave the shared
 * MeshRenderer.Active list as their objects are activated, enabled, cloned or destroyed, so tests
 * that use them first create a HeadlessHost to have an engine.
 */
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Rendering;

public class MaterialAndRendererTests
{
    [Fact]
    public void A_copy_is_tinted_alone()
    {
        var shared = new Material(Material.Lit, Color.White, "blade");
        shared.SetColor("Color_AF2E1BB", Color.Blue);
        // Made after the blue was set, so the copy starts with that value and its later red must
        // not reach the shared material.
        var copy = new Material(shared);
        copy.SetColor("Color_AF2E1BB", Color.Red);
        copy.Color = Color.Black;

        Assert.Equal(Color.Blue, shared.GetColor("Color_AF2E1BB"));
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.Red, copy.GetColor("Color_AF2E1BB"));
        Assert.True(copy.HasProperty("Color_AF2E1BB"));
        Assert.False(copy.HasProperty("Color_8F0C0815"));
        // The Color property and the named main colour are two ways to the same value.
        Assert.Equal(Color.Black, copy.GetColor(Material.MainColorProperty));
    }

    [Theory]
    [InlineData("lit", 0, false)]
    [InlineData("transparent", 0, true)]
    [InlineData("additive", 0, true)]
    [InlineData("lit", 3100, true)]
    public void Transparency_comes_from_the_shader_or_the_queue(string shader, int queue, bool transparent)
    {
        // A queue of 0 leaves the decision to the shader, while 3100 makes even "lit" transparent.
        var m = new Material { Shader = shader, RenderQueue = queue };
        Assert.Equal(transparent, m.IsTransparent);
    }

    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 0.50196f)]
    public void Colours_parse_from_hex(string hex, float r, float g, float b, float a)
    {
        // The leading # is optional. Six digits mean full alpha, and with eight the last pair is
        // alpha: 80 is 128, and 128 / 255 = 0.50196.
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.R, 4); Assert.Equal(g, c.G, 4); Assert.Equal(b, c.B, 4); Assert.Equal(a, c.A, 4);
        Assert.False(Color.TryParseHex("#12345", out _));
        Assert.False(Color.TryParseHex("#GGGGGG", out _));
    }

    [Fact]
    public void Renderers_are_listed_while_active_and_enabled()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a");
        var ra = a.AddComponent<MeshRenderer>();
        a.AddComponent<MeshFilter>().Mesh = Primitives.Box();
        var b = new SceneObject("b");
        var rb = b.AddComponent<MeshRenderer>();
        // Fetched once and read again after each change below, so the list has to be live and not
        // a snapshot.
        var list = MeshRenderer.Active;
        Assert.Equal(2, list.Count);
        // The renderer finds its mesh through the filter, although that was added after it.
        // Primitives.Box() returns the same cached mesh each time.
        Assert.Same(Primitives.Box(), ra.Mesh);

        a.SetActive(false);
        Assert.Equal(1, list.Count);
        Assert.Same(rb, list[0]);
        a.SetActive(true);
        rb.Enabled = false;
        Assert.Equal(1, list.Count);
        Assert.Same(ra, list[0]);
        rb.Enabled = true;

        SceneObject.Destroy(a);
        // Destruction is given a frame to take effect before the list is read again.
        host.Step();
        Assert.Equal(1, list.Count);
        Assert.Same(rb, list[0]);

        // A clone of a listed renderer is listed on its own.
        var c = SceneObject.Instantiate(b);
        Assert.Equal(2, list.Count);
        int seen = 0;
        // Counts appearances instead of testing for presence, so a clone entered twice would fail.
        foreach (var r in list) seen += r == c.GetComponent<MeshRenderer>() ? 1 : 0;
        Assert.Equal(1, seen);
    }

    [Fact]
    public void Materials_reads_a_copy_to_set_back()
    {
        new HeadlessHost();
        var grey = new Material { Name = "grey" };
        var r = new SceneObject("hero").AddComponent<MeshRenderer>();
        r.Materials = [new Material(), new Material()];
        var list = r.Materials;
        for (int i = 0; i < list.Length; i++) list[i] = grey;
        // Filling the array has changed nothing on the renderer; the grey arrives with the
        // assignment below.
        Assert.NotSame(grey, r.SharedMaterials[0]);
        r.Materials = list;
        Assert.All(r.SharedMaterials, m => Assert.Same(grey, m));
        Assert.Same(grey, r.Material);
    }
}
