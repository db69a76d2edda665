/*
 * Checks the light that LightBaker.Bake computes per vertex from a list of lamps. Each test bakes
 * a mesh with one vertex and no triangles, so the first baked colour is the whole result and
 * depends only on distance, normal and lamps.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Rendering;

public class LightBakerTests
{
    /// <summary>
    /// The three channels differ, so mixing them up would fail: strength 0.36 gives 0.36, 0.18 and
    /// 0.09.
    /// </summary>
    private static readonly LightBaker.Lamp Lamp = new(new Vector3(0, 4, 0), 10f, new Color(1f, 0.5f, 0.25f));

    [Theory]
    // vertex, normal, expected strength of the lamp's colour
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0.36f)]       // 4 m below, facing it: (1 - 0.4)^2
    [InlineData(0f, 0f, 0f, 0f, -1f, 0f, 0.09f)]      // facing away keeps a quarter
    [InlineData(0f, -6f, 0f, 0f, 1f, 0f, 0f)]         // exactly at its range: nothing
    [InlineData(20f, 0f, 0f, 0f, 1f, 0f, 0f)]         // far beyond it
    public void A_vertex_gets_the_lamps_light_with_the_drawn_falloff(float x, float y, float z, float nx, float ny, float nz, float strength)
    {
        var mesh = new Mesh([new Vector3(x, y, z)], [new Vector3(nx, ny, nz)], [Color.White], []);
        var baked = LightBaker.Bake(mesh, [Lamp]);
        Assert.Equal(Lamp.Color.R * strength, baked[0].R, 4);
        Assert.Equal(Lamp.Color.G * strength, baked[0].G, 4);
        Assert.Equal(Lamp.Color.B * strength, baked[0].B, 4);
    }

    [Fact]
    public void Lamps_in_neighbouring_cells_add_up()
    {
        var mesh = new Mesh([Vector3.Zero], [Vector3.UnitY], [Color.White], []);
        var a = Lamp with { Position = new Vector3(-6, 0, 0) };
        var b = Lamp with { Position = new Vector3(6, 0, 0) };
        var one = LightBaker.Bake(mesh, [a])[0].R;
        // Without this check, a bake that returned no light would pass the doubling test below, as
        // twice zero is zero.
        Assert.True(one > 0f);
        Assert.Equal(2 * one, LightBaker.Bake(mesh, [a, b])[0].R, 4);
    }
}
