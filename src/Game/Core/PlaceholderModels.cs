/*
 * Builds low-poly vehicle and figure meshes from coloured boxes and cylinders, and puts a mesh
 * into the scene as an object. Each mesh method fills its own MeshBuilder and returns the built
 * mesh, which a caller can hand to Spawn. The models share one frame: y = 0 is the ground, +Z is
 * the front and X is the width, so a changed part must keep to it or the model will float, sink or
 * face backwards.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>Simple vehicle bodies for the menu and the map until the real models arrive.</summary>
public static class PlaceholderModels
{
    private static readonly Color Tyre = Palette.Tyre;
    private static readonly Color Rim = Palette.Rim;
    private static readonly Color Chrome = Palette.Chrome;
    /// <summary>
    /// Also colours the motorcycle's low rear bar, so changing it affects more than the saddle.
    /// </summary>
    private static readonly Color Seat = Color.Hex("#222327");
    private static readonly Color Glass = Color.Hex("#2c3e50");

    public static Mesh Motorcycle(Color paint)
    {
        var b = new MeshBuilder();
        foreach (float z in new[] { 0.72f, -0.72f })
        {
            // Centre height equals radius (0.33), so the tyre just touches the ground; change both
            // together.
            b.AddCylinder(new Vector3(0, 0.33f, z), 0.33f, 0.12f, Tyre, 14, Vector3.UnitX, Rim);
            b.AddCylinder(new Vector3(0, 0.33f, z), 0.12f, 0.14f, Chrome, 8, Vector3.UnitX);
        }
        b.AddBox(new Vector3(0, 0.62f, 0.05f), new Vector3(0.22f, 0.28f, 0.9f), paint, Rotations.Euler(-8, 0, 0));
        b.AddBox(new Vector3(0, 0.86f, 0.28f), new Vector3(0.34f, 0.22f, 0.48f), paint, Rotations.Euler(-6, 0, 0));
        b.AddBox(new Vector3(0, 0.86f, -0.25f), new Vector3(0.28f, 0.1f, 0.55f), Seat, Rotations.Euler(4, 0, 0));
        // The tilt brings the fork's lower end near the front axle at z = 0.72 and its upper end
        // back towards the handlebar at z = 0.5.
        b.AddBox(new Vector3(0, 0.58f, 0.62f), new Vector3(0.06f, 0.7f, 0.06f), Chrome, Rotations.Euler(-24, 0, 0));
        b.AddBox(new Vector3(0, 1.02f, 0.5f), new Vector3(0.7f, 0.04f, 0.04f), Chrome);
        b.AddBox(new Vector3(0, 0.95f, 0.62f), new Vector3(0.18f, 0.16f, 0.1f), Color.Hex("#fff7d6"));
        // Set off to +X only, so the model is not symmetrical.
        b.AddBox(new Vector3(0.16f, 0.38f, -0.45f), new Vector3(0.09f, 0.09f, 0.6f), Chrome, Rotations.Euler(-10, 0, 0));
        b.AddBox(new Vector3(0, 0.45f, -0.4f), new Vector3(0.08f, 0.08f, 0.6f), Seat, Rotations.Euler(12, 0, 0));
        b.AddBox(new Vector3(0, 0.8f, -0.62f), new Vector3(0.24f, 0.14f, 0.24f), paint);
        b.AddBox(new Vector3(0, 0.8f, -0.75f), new Vector3(0.14f, 0.06f, 0.03f), Color.Hex("#d8262e"));
        return b.Build("moto");
    }

    public static Mesh Car(Color paint)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.6f, 4.1f), paint);
        // Spans y 0.89 to 1.39 and the body's top is at 0.92, so the two overlap and leave no gap.
        b.AddBox(new Vector3(0, 1.14f, -0.25f), new Vector3(1.6f, 0.5f, 2.1f), Glass);
        b.AddBox(new Vector3(0, 1.4f, -0.25f), new Vector3(1.5f, 0.04f, 1.9f), paint);
        b.AddBox(new Vector3(0, 0.42f, 2.06f), new Vector3(1.84f, 0.22f, 0.14f), Color.Hex("#2a2b30"));
        b.AddBox(new Vector3(0, 0.42f, -2.06f), new Vector3(1.84f, 0.22f, 0.14f), Color.Hex("#2a2b30"));
        // Reaches z = 2.07, just past the body's end at 2.05; flush or deeper, the lamp would be
        // hidden in the paint.
        b.AddBox(new Vector3(0.62f, 0.74f, 2.04f), new Vector3(0.36f, 0.14f, 0.06f), Color.Hex("#fff7d6"));
        b.AddBox(new Vector3(-0.62f, 0.74f, 2.04f), new Vector3(0.36f, 0.14f, 0.06f), Color.Hex("#fff7d6"));
        b.AddBox(new Vector3(0.66f, 0.74f, -2.04f), new Vector3(0.3f, 0.14f, 0.06f), Color.Hex("#d8262e"));
        b.AddBox(new Vector3(-0.66f, 0.74f, -2.04f), new Vector3(0.3f, 0.14f, 0.06f), Color.Hex("#d8262e"));
        foreach (float x in new[] { 0.86f, -0.86f })
            foreach (float z in new[] { 1.35f, -1.3f })
            {
                b.AddCylinder(new Vector3(x, 0.36f, z), 0.36f, 0.26f, Tyre, 14, Vector3.UnitX, Rim);
                // The sign moves the hub outwards on either side: at x = 0.86 its outer face is at
                // 1.00, just beyond the tyre's 0.99.
                b.AddCylinder(new Vector3(x + MathF.Sign(x) * 0.08f, 0.36f, z), 0.2f, 0.12f, Rim, 10, Vector3.UnitX);
            }
        return b.Build("car");
    }

    /// <summary>A low-poly person standing (until the jointed character arrives).</summary>
    public static Mesh Person(Color shirt, Color trousers, Color skin)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-0.11f, 0.45f, 0), new Vector3(0.16f, 0.9f, 0.2f), trousers);
        b.AddBox(new Vector3(0.11f, 0.45f, 0), new Vector3(0.16f, 0.9f, 0.2f), trousers);
        // Starts at y = 0.9, exactly where the legs end, so a new leg length means moving
        // everything above.
        b.AddBox(new Vector3(0, 1.22f, 0), new Vector3(0.46f, 0.64f, 0.26f), shirt);
        b.AddBox(new Vector3(-0.3f, 1.2f, 0), new Vector3(0.12f, 0.62f, 0.14f), shirt);
        b.AddBox(new Vector3(0.3f, 1.2f, 0), new Vector3(0.12f, 0.62f, 0.14f), shirt);
        b.AddBox(new Vector3(0, 1.7f, 0), new Vector3(0.24f, 0.28f, 0.26f), skin);
        // Shifted back so the hair overhangs behind and leaves the face side clear.
        b.AddBox(new Vector3(0, 1.86f, -0.02f), new Vector3(0.26f, 0.08f, 0.28f), Color.Hex("#2b1d14"));
        return b.Build("person");
    }

    public static GameObject Spawn(string name, Mesh mesh, Vector3 pos, float yaw, Transform? parent = null)
    {
        var go = new GameObject(name, true, parent);
        // Position and yaw (degrees about the vertical) are relative to the parent when one is
        // given.
        go.Transform.LocalPosition = pos;
        go.Transform.LocalRotation = Rotations.Euler(0, yaw, 0);
        go.AddComponent<MeshRenderer>().Mesh = mesh;
        return go;
    }
}
