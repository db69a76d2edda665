using RuaLivre.Engine;

namespace RuaLivre.Game.Customization;

/// <summary>One painted surface of a vehicle: a renderer and its material slot (our renderers have one, slot 0).</summary>
public sealed class PaintMesh(MeshRenderer mesh, int index = 0)
{
    public MeshRenderer mesh = mesh;
    public int index = index;

    /// <summary>
    /// Tints the renderer's own material, copied from the shared one on first paint, so two vehicles of one
    /// model can wear different colours.
    /// </summary>
    public void Paint(Color color)
    {
        if (!ownMaterial)
        {
            var shared = mesh.Material;
            mesh.Material = new Material
            {
                Name = shared.Name,
                Color = shared.Color,
                Emission = shared.Emission,
                Transparent = shared.Transparent,
                Unlit = shared.Unlit,
            };
            ownMaterial = true;
        }
        mesh.Material.Color = color;
    }

    private bool ownMaterial;
}

/// <summary>A palette a paint picker walks through.</summary>
public sealed class Colors(params Color[] colors)
{
    public readonly Color[] colors = colors;
}
