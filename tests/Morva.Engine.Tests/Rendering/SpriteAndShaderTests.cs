/*
 * Checks how a SpriteRenderer turns a sprite into a quad with its own material, and how
 * ShaderLibrary and Material treat shader names and keywords. No window is needed: the tests run
 * on a HeadlessHost and read bounds, mesh coordinates, materials and log lines instead of pixels.
 * Setting the renderer's Sprite supplies the mesh and material that the assertions then look at.
 */
using System.Numerics;
using Morva.Engine.Hosting;
using Morva.Engine.Media;
using Morva.Engine.Rendering;
using Morva.Engine.Scenes;

namespace Morva.Engine.Tests.Rendering;

/// <summary>Sprites on quads and the shaders materials name.</summary>
[Collection("Engine")]
public sealed class SpriteAndShaderTests
{
    /// <summary>
    /// The size is pixels over pixels per unit, the minimum is minus pivot times size, and the
    /// maximum is the rest. In the last row 64 / 32 gives 2 units, and a pivot of (0.5, 1) puts the
    /// quad from (-1, -2) to (1, 0), hanging below its origin.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 100f, 0.5f, 0.5f, -1f, -0.5f, 1f, 0.5f)]
    [InlineData(200, 100, 50f, 0f, 0f, 0f, 0f, 4f, 2f)]
    [InlineData(64, 64, 32f, 0.5f, 1f, -1f, -2f, 1f, 0f)]
    public void A_sprite_is_a_quad_of_its_pixels_over_pixels_per_unit_placed_by_its_pivot(
        int w, int h, float ppu, float px, float py, float minX, float minY, float maxX, float maxY)
    {
        // The host is made before the renderer because the last assertion expects the renderer in
        // this host's registry.
        using var host = new HeadlessHost();
        var texture = new Texture2D(w, h);
        var o = new SceneObject("sprite");
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(px, py), ppu);
        var bounds = renderer.LocalBounds;
        Assert.Equal(new Vector3(minX, minY, 0), bounds.Min);
        Assert.Equal(new Vector3(maxX, maxY, 0), bounds.Max);
        Assert.Equal(new Vector2(w / ppu, h / ppu), renderer.Size);
        // The test assigns no material, so the one found here was supplied by the renderer, with
        // the sprite's texture already in it.
        var material = renderer.SharedMaterial!;
        Assert.Same(texture, material.MainTexture);
        Assert.Equal(ShaderLibrary.Sprite, material.Shader);
        Assert.True(material.IsTransparent);
        Assert.Contains(renderer, host.Context.GetModule<RenderRegistry>().Renderers);
    }

    [Fact]
    public void A_sprite_shows_a_part_of_its_texture_and_tints_its_own_material_per_copy()
    {
        using var host = new HeadlessHost();
        var texture = new Texture2D(100, 100);
        var o = new SceneObject("sprite");
        var renderer = o.AddComponent<SpriteRenderer>();
        // The right half and a quarter of the height of a 100 x 100 texture: 50 x 25 pixels at 100
        // a unit make a quad of 0.5 x 0.25 units.
        renderer.Sprite = Sprite.Create(texture, new Rect(50, 0, 50, 25), new Vector2(0.5f, 0.5f), 100f);
        renderer.Color = new Color(1, 0, 0, 1);
        var copy = EngineObject.Instantiate(o).GetComponent<SpriteRenderer>()!;
        // Tinting the copy after it was made is what shows a shared material: the original would
        // turn blue with it.
        copy.Color = new Color(0, 0, 1, 1);
        Assert.Equal(new Color(1, 0, 0, 1), renderer.SharedMaterial!.Color);
        Assert.Equal(new Color(0, 0, 1, 1), copy.SharedMaterial!.Color);
        Assert.NotSame(renderer.SharedMaterial, copy.SharedMaterial);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), renderer.LocalBounds.Size);
        // the quad reads the sprite's part of the texture
        var uv = renderer.DrawMesh!.Uv;
        // Taking the smallest and largest coordinate over the vertices keeps the check free of
        // their order. The rectangle starts at 50 / 100 and ends at 100 / 100 across, and goes
        // from 0 to 25 / 100 in height.
        Assert.Equal(new Vector2(0.5f, 0f), uv.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(1f, 0.25f), uv.Aggregate(Vector2.Max));
    }

    [Fact]
    public void Unknown_surface_shaders_draw_lit_and_are_logged_once()
    {
        using var host = new HeadlessHost();
        Assert.Equal(ShaderLibrary.Lit, ShaderLibrary.Resolve("Custom/Nothing like it"));
        // The same unknown name is resolved twice so that the count of log lines below can show
        // that the second time adds none.
        Assert.Equal(ShaderLibrary.Lit, ShaderLibrary.Resolve("Custom/Nothing like it"));
        Assert.Equal(ShaderLibrary.FlatColor, ShaderLibrary.Resolve(ShaderLibrary.FlatColor));
        Assert.True(ShaderLibrary.IsUnlit(ShaderLibrary.FlatColor));
        Assert.False(ShaderLibrary.IsUnlit(ShaderLibrary.Lit));
        Assert.Single(host.Context.Log.Lines, l => l.Text.Contains("Custom/Nothing like it", StringComparison.Ordinal));
    }

    [Fact]
    public void Screen_shaders_are_found_by_name_and_keywords_change_only_their_own_version()
    {
        ShaderLibrary.RegisterScreenShader("Test/Plain", "void main() { finalColor = texture(_MainTex, fragTexCoord); }");
        Assert.True(ShaderLibrary.IsScreenShader("Test/Plain"));
        Assert.False(ShaderLibrary.IsScreenShader(ShaderLibrary.Lit));
        var material = new Material("Test/Plain");
        // The version is compared with its starting value, so the test does not depend on what a
        // new material begins with. Enabling the keyword again changes nothing and leaves the
        // version at one more; setting a float does not touch it.
        int keywords = material.KeywordVersion;
        material.SetFloat("_Amount", 2f);
        Assert.Equal(keywords, material.KeywordVersion);
        material.EnableKeyword("SR_MASK");
        material.EnableKeyword("SR_MASK");
        Assert.Equal(keywords + 1, material.KeywordVersion);
        material.DisableKeyword("SR_MASK");
        Assert.Equal(keywords + 2, material.KeywordVersion);
    }
}
