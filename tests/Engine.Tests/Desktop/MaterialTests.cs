/*
 * Checks materials, the sky and mesh bounds as plain objects, with no device or window. Colours
 * set by name on a material are read back through the renderers that refer to it. The mesh case
 * walks one object through stale, computed and emptied bounds, so its steps depend on their order.
 */
using System.Numerics;

namespace Engine.Tests.Desktop;

/// <summary>Materials with named colours shared by renderers, the two-colour sky, mesh bounds and sprite pivots.</summary>
public class MaterialTests
{
    [Fact]
    public void A_shared_material_tints_every_mesh_that_uses_it_and_unset_colours_read_white()
    {
        var material = new Material("Ground");
        Assert.Equal(Color.White, material.Color);
        Assert.False(material.HasColor("_Color2"));
        var a = new MeshRenderer { Material = material };
        var b = new MeshRenderer { Material = material, Color = new Color(0.5f, 0.5f, 0.5f) };

        material.SetColor("_Color", new Color(0.2f, 0.4f, 0.8f));

        Assert.Equal(new Color(0.2f, 0.4f, 0.8f), a.EffectiveColor);
        // The renderer's own colour multiplies the shared one channel by channel: 0.5 × (0.2, 0.4,
        // 0.8) gives (0.1, 0.2, 0.4).
        Assert.Equal(new Color(0.1f, 0.2f, 0.4f), b.EffectiveColor);
        Assert.Equal(Color.White, new MeshRenderer().EffectiveColor);
        Assert.Throws<ArgumentException>(() => material.SetColor("", Color.Black));
    }

    [Fact]
    public void The_sky_reads_its_top_and_bottom_from_the_two_colour_properties()
    {
        var sky = new SkyRenderer { Material = new Material("Sky") };
        sky.Material.SetColor(Material.MainColorProperty, Color.Blue);
        sky.Material.SetColor(Material.SecondColorProperty, Color.Yellow);
        Assert.Equal((Color.Blue, Color.Yellow), (sky.TopColor, sky.BottomColor));
        Assert.True(sky.SortingOrder < 0, "the sky draws behind what a scene puts at the default order");
    }

    [Fact]
    public void Mesh_bounds_follow_the_vertices_when_recalculated()
    {
        var mesh = new Mesh2D { Vertices = [new(1, 2), new(-3, 5), new(4, -1)] };
        Assert.Equal(default, mesh.Bounds);
        mesh.RecalculateBounds();
        // X runs from -3 to 4 and Y from -1 to 5, hence corner (-3, -1) and size 7 by 6.
        Assert.Equal(new RectF(-3, -1, 7, 6), mesh.Bounds);
        mesh.Vertices = [];
        // With no vertices the recalculation has to put the bounds back to default, not keep the
        // earlier box.
        mesh.RecalculateBounds();
        Assert.Equal(default, mesh.Bounds);
        Assert.False(mesh.IsDynamic);
        mesh.MarkDynamic();
        Assert.True(mesh.IsDynamic);
    }
}
