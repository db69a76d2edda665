using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>
/// Works out what fixed point lights add at each vertex, with the falloff the renderer uses for lights
/// drawn per frame, so lamps that never move cost nothing per frame.
/// </summary>
public static class LightBaker
{
    public readonly record struct Lamp(Vector3 Position, float Range, Color Color);

    /// <summary>The light the lamps add at each vertex of the mesh (its vertices in world space).</summary>
    public static Color[] Bake(Mesh mesh, IReadOnlyList<Lamp> lamps)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var result = new Color[verts.Length];
        if (lamps.Count == 0) return result;
        float cell = 0f;
        foreach (var l in lamps) cell = MathF.Max(cell, l.Range);
        cell = MathF.Max(cell, 1f);
        // Lamps by grid cell, so each vertex looks only at the lamps around it.
        var grid = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < lamps.Count; i++)
        {
            var key = ((int)MathF.Floor(lamps[i].Position.X / cell), (int)MathF.Floor(lamps[i].Position.Z / cell));
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>();
            list.Add(i);
        }
        bool hasNormals = normals.Length == verts.Length;
        for (int v = 0; v < verts.Length; v++)
        {
            var p = verts[v];
            var n = hasNormals ? normals[v] : Vector3.UnitY;
            int cx = (int)MathF.Floor(p.X / cell), cz = (int)MathF.Floor(p.Z / cell);
            Vector3 sum = Vector3.Zero;
            for (int gx = cx - 1; gx <= cx + 1; gx++)
                for (int gz = cz - 1; gz <= cz + 1; gz++)
                {
                    if (!grid.TryGetValue((gx, gz), out var list)) continue;
                    foreach (int i in list) sum += At(lamps[i], p, n);
                }
            result[v] = new Color(sum.X, sum.Y, sum.Z, 1f);
        }
        return result;
    }

    /// <summary>One lamp's light at a point with a normal: squared linear falloff, a soft wrap on the far side.</summary>
    public static Vector3 At(in Lamp l, Vector3 p, Vector3 n)
    {
        var d = l.Position - p;
        float dist = d.Length();
        if (dist >= l.Range) return Vector3.Zero;
        float att = 1f - dist / l.Range;
        att *= att;
        float ndl = MathF.Max(Vector3.Dot(n, d / MathF.Max(dist, 1e-4f)), 0f) * 0.75f + 0.25f;
        return new Vector3(l.Color.R, l.Color.G, l.Color.B) * (att * ndl);
    }
}
