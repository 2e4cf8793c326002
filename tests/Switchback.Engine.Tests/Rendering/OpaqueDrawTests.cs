/*
 * Covers the two decisions that let the render backend treat a draw as fully opaque. DrawsOpaque
 * combines the material with two flags, one for the texture and one for the mesh colours, while
 * AllOpaque scans raw texture bytes. Both are called directly, so no frame is rendered.
 */
namespace Switchback.Engine.Tests.Rendering;

/// <summary>
/// Draws known to come out fully opaque skip blending and the alpha cut-off; anything that could leave
/// a fragment see-through must keep them.
/// </summary>
public class OpaqueDrawTests
{
    /// <summary>
    /// One row of the table: the inputs come first and the expected answer, opaque, comes last.
    /// </summary>
    public sealed record Case(string name, string shader, float colorAlpha, float alphaProperty, bool textureOpaque, bool meshColorsOpaque, bool opaque)
    {
        public override string ToString() => name;
    }

    /// <summary>
    /// Each row expected to be see-through departs from the opaque ones in a single respect. In the
    /// last two only the shader does, so full alpha everywhere is not enough.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("lit, white, untextured", "Standard", 1, 1, true, true, true),
        new("unlit colour", "Unlit/Color", 1, 1, true, true, true),
        new("colour faded by an animation", "Standard", 0.5f, 1, true, true, false),
        new("faded through _Alpha", "Diffuse", 1, 0.4f, true, true, false),
        new("texture with see-through texels", "Unlit/Texture", 1, 1, false, true, false),
        new("vertex colours with alpha", "Standard", 1, 1, true, false, false),
        new("blended shader", "Transparent/Diffuse", 1, 1, true, true, false),
        new("ghost", "Sprites/Ghost", 1, 1, true, true, false),
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_draw_is_opaque_only_when_nothing_in_it_can_be_see_through(Case c)
    {
        using var host = RenderFixture.Host();
        var m = new Material(Shader.Find(c.shader)!) { color = new Color(0.3f, 0.6f, 0.9f, c.colorAlpha) };
        m.SetFloat(Material.AlphaId, c.alphaProperty);
        Assert.Equal(c.opaque, RaylibRenderBackend.DrawsOpaque(m, c.textureOpaque, c.meshColorsOpaque));
    }

    [Fact]
    public void A_texture_is_opaque_when_every_texel_has_full_alpha()
    {
        // Sixteen texels of four bytes with alpha last. The last alpha is at 4 * 15 + 3 = 63, the
        // final byte, so a scan that stops short would miss it.
        var pixels = new byte[4 * 16];
        Array.Fill(pixels, (byte)255);
        Assert.True(RaylibRenderBackend.AllOpaque(pixels));
        pixels[4 * 15 + 3] = 254; // the last texel's alpha
        Assert.False(RaylibRenderBackend.AllOpaque(pixels));
        pixels[4 * 15 + 3] = 255;
        pixels[4 * 15 + 2] = 0; // blue, not alpha
        Assert.True(RaylibRenderBackend.AllOpaque(pixels));
    }
}
