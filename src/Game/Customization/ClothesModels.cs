/*
 * Builds the wearable pieces of a character as box meshes hung on the bones of its rig, and fills
 * a ClothesManager with them. Dress is the way in: it adds the manager, makes the models of each
 * slot, assigns the colour sets and finally calls Wear, which shows the chosen outfit. Position in
 * a list is the index that ClothesManager stores and streams, so the order of models and colours
 * is part of the saved data. Meshes are shared between characters through a static cache, while
 * objects and materials are made anew for each one, so recolouring one character leaves the others
 * alone.
 */
using System.Collections.Concurrent;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Customization;

/// <summary>
/// The clothes of the player's character, built from boxes over the bones of <see cref="CharacterModel"/>: every
/// model is a clear shape and every texture a clear colour, so a change in the store is plain to see.
/// </summary>
public static class ClothesModels
{
    /// <summary>
    /// The key alone identifies a mesh, so one key must stand for one shape with one set of box
    /// colours. Entries stay for the life of the process.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Mesh> meshes = new();
    /// <summary>
    /// Neutral box colour for pieces whose shade comes from the material, which
    /// ClothesManager.Apply recolours.
    /// </summary>
    private static readonly Color White = Color.White;

    /// <summary>
    /// The length of a set is the limit that CountOf checks: six hat colours allow indices 0 to 5.
    /// Adding at the end keeps stored outfits as they were, while reordering changes their colours.
    /// </summary>
    public static readonly ClothTextures HatColors = new(Hex("#d8262e"), Hex("#1f4fa8"), Hex("#f2c230"), Hex("#2e9e4f"), Hex("#f4f4f4"), Hex("#1b1b1f"));
    public static readonly ClothTextures GlassesColors = new(Hex("#1b1b1f"), Hex("#c62f2f"), Hex("#e6b422"), Hex("#2f6fd0"));
    public static readonly ClothTextures ShirtColors = new(Hex("#2f6fd0"), Hex("#d8262e"), Hex("#f4f4f4"), Hex("#2e9e4f"), Hex("#f2c230"),
        Hex("#1b1b1f"), Hex("#e05a9a"), Hex("#f08a24"));
    public static readonly ClothTextures PantsColors = new(Hex("#2b2f3a"), Hex("#3b5fa0"), Hex("#c9b48a"), Hex("#6b3a2a"), Hex("#4f6b3a"), Hex("#e6e6e6"));
    /// <summary>
    /// Footwear has two sets: UpdateFoots uses this one for foot index 0 and ShoeColors for every
    /// other index.
    /// </summary>
    public static readonly ClothTextures SlipperColors = new(Hex("#2fb35a"), Hex("#f2c230"), Hex("#1f4fa8"), Hex("#d8262e"), Hex("#f4f4f4"));
    public static readonly ClothTextures ShoeColors = new(Hex("#f2f2f2"), Hex("#1b1b1f"), Hex("#d8262e"), Hex("#2f6fd0"), Hex("#f08a24"), Hex("#8a8f98"));

    /// <summary>The body under the clothes: skin where a garment goes, so shorts and a tank top show arms and legs.</summary>
    public static Outfit Body(Outfit o) => o with { Shirt = o.Skin, Trousers = o.Skin, Shoes = o.Skin };

    private static Color Hex(string h) => Color.Hex(h);

    /// <summary>
    /// The rig must have the bones Head, Spine and Hips, and Arm, Forearm, Leg, Shin and Foot with
    /// an L and an R suffix.
    /// </summary>
    public static ClothesManager Dress(GameObject character, CharacterModel.Rig rig)
    {
        // If the component wakes right here, its own call to Wear returns at once because hats is
        // still empty; the call at the end of Dress then does the work.
        var c = character.AddComponent<ClothesManager>();
        Transform B(string n) => rig.Bones[n];
        var sides = new[] { "L", "R" };

        // Index 0 is a cloth without parts, which means a bare head. It is also what a missing
        // stored key gives, since LoadBytes falls back to 0.
        c.hats =
        [
            new cloth(),
            Model("cap", (B("Head"), "cap", b =>
            {
                b.AddBox(new Vector3(0, 0.285f, -0.005f), new Vector3(0.25f, 0.07f, 0.27f), White);
                b.AddBox(new Vector3(0, 0.255f, 0.19f), new Vector3(0.22f, 0.02f, 0.14f), White);
            })),
            Model("beanie", (B("Head"), "beanie", b => b.AddBox(new Vector3(0, 0.275f, -0.01f), new Vector3(0.26f, 0.12f, 0.28f), White))),
            Model("sunhat", (B("Head"), "sunhat", b =>
            {
                b.AddBox(new Vector3(0, 0.31f, 0), new Vector3(0.24f, 0.12f, 0.26f), White);
                b.AddBox(new Vector3(0, 0.255f, 0), new Vector3(0.46f, 0.02f, 0.48f), White);
            })),
        ];
        c.glasses =
        [
            new cloth(),
            Model("frames", (B("Head"), "frames", b =>
            {
                b.AddBox(new Vector3(-0.055f, 0.15f, 0.135f), new Vector3(0.08f, 0.06f, 0.015f), White);
                b.AddBox(new Vector3(0.055f, 0.15f, 0.135f), new Vector3(0.08f, 0.06f, 0.015f), White);
                b.AddBox(new Vector3(0, 0.165f, 0.135f), new Vector3(0.22f, 0.015f, 0.012f), White);
            })),
            Model("shades", (B("Head"), "shades", b => b.AddBox(new Vector3(0, 0.155f, 0.137f), new Vector3(0.24f, 0.07f, 0.015f), White))),
        ];
        // A plain on/off object, not a list of models. It is created active, and UpdateRing hides
        // it while ringActive is 0. Its colour is in the mesh, as Piece sets no material.
        var ring = new GameObject("Earring", true, B("Head"));
        Piece(ring, "earring", b => b.AddBox(new Vector3(0.118f, 0.1f, 0.01f), new Vector3(0.02f, 0.04f, 0.02f), Hex("#f2c230")));
        c.rings = ring;

        var shirtTorso = new Vector3(0.44f, 0.52f, 0.26f);
        c.shirts =
        [
            Model("tshirt",
                (B("Spine"), "shirt-torso", b => b.AddBox(new Vector3(0, 0.26f, 0), shirtTorso, White)),
                (B("ArmL"), "shirt-sleeve", Sleeve), (B("ArmR"), "shirt-sleeve", Sleeve)),
            Model("tank", (B("Spine"), "tank", b =>
            {
                // The body ends at 0.44 and two straps go on to 0.5. With no arm pieces, the skin
                // colour from Body shows on the arms.
                b.AddBox(new Vector3(0, 0.22f, 0), new Vector3(0.44f, 0.44f, 0.26f), White);
                b.AddBox(new Vector3(-0.13f, 0.47f, 0), new Vector3(0.08f, 0.06f, 0.26f), White);
                b.AddBox(new Vector3(0.13f, 0.47f, 0), new Vector3(0.08f, 0.06f, 0.26f), White);
            })),
            Model("hoodie",
                (B("Spine"), "hoodie", b =>
                {
                    b.AddBox(new Vector3(0, 0.25f, 0), new Vector3(0.46f, 0.56f, 0.28f), White);
                    b.AddBox(new Vector3(0, 0.5f, -0.15f), new Vector3(0.3f, 0.16f, 0.08f), White);
                    // The grey makes the pocket a darker shade of the chosen colour instead of a
                    // fixed one.
                    b.AddBox(new Vector3(0, 0.12f, 0.145f), new Vector3(0.26f, 0.12f, 0.02f), new Color(0.8f, 0.8f, 0.8f));
                }),
                (B("ArmL"), "hoodie-arm", LongSleeve), (B("ArmR"), "hoodie-arm", LongSleeve),
                (B("ForearmL"), "hoodie-forearm", Cuff), (B("ForearmR"), "hoodie-forearm", Cuff)),
            // The team shirt keeps its own colours.
            Own(Model("jersey",
                (B("Spine"), "jersey", b =>
                {
                    b.AddBox(new Vector3(0, 0.26f, 0), shirtTorso, Hex("#f2c230"));
                    // Slightly larger than the torso and moved forward, so its front lies at 0.136
                    // against 0.13 and the two faces do not coincide.
                    b.AddBox(new Vector3(0, 0.3f, 0.005f), new Vector3(0.445f, 0.1f, 0.262f), Hex("#2e9e4f"));
                    b.AddBox(new Vector3(0, 0.14f, 0.132f), new Vector3(0.1f, 0.12f, 0.005f), Hex("#1f4fa8"));
                }),
                (B("ArmL"), "jersey-sleeve", b => b.AddBox(new Vector3(0, -0.07f, 0), new Vector3(0.13f, 0.16f, 0.14f), Hex("#2e9e4f"))),
                (B("ArmR"), "jersey-sleeve", b => b.AddBox(new Vector3(0, -0.07f, 0), new Vector3(0.13f, 0.16f, 0.14f), Hex("#2e9e4f"))))),
        ];

        // All three trousers models use this tuple; each gets its own object but the same cached
        // mesh. The cast is needed because a bare lambda gives the tuple no type to infer.
        var pelvis = (B("Hips"), "pants-pelvis", (Action<MeshBuilder>)(b => b.AddBox(new Vector3(0, -0.02f, 0), new Vector3(0.38f, 0.22f, 0.24f), White)));
        // Index 0 is a real garment here, so there is no "none" choice. The bermuda reuses the
        // "pants-thigh" key, so its thigh box must stay identical to that of the jeans.
        c.pants =
        [
            Model("jeans", [pelvis, .. sides.SelectMany(s => new[]
            {
                (B("Leg" + s), "pants-thigh", (Action<MeshBuilder>)(b => b.AddBox(new Vector3(0, -0.21f, 0), new Vector3(0.17f, 0.46f, 0.19f), White))),
                (B("Shin" + s), "pants-shin", b => b.AddBox(new Vector3(0, -0.19f, 0), new Vector3(0.14f, 0.42f, 0.16f), White)),
            })]),
            Model("shorts", [pelvis, .. sides.Select(s =>
                (B("Leg" + s), "shorts-thigh", (Action<MeshBuilder>)(b => b.AddBox(new Vector3(0, -0.13f, 0), new Vector3(0.18f, 0.28f, 0.2f), White))))]),
            Model("bermuda", [pelvis, .. sides.SelectMany(s => new[]
            {
                (B("Leg" + s), "pants-thigh", (Action<MeshBuilder>)(b => b.AddBox(new Vector3(0, -0.21f, 0), new Vector3(0.17f, 0.46f, 0.19f), White))),
                (B("Shin" + s), "bermuda-shin", b => b.AddBox(new Vector3(0, -0.06f, 0), new Vector3(0.15f, 0.14f, 0.17f), White)),
            })]),
        ];

        // The order is fixed by ClothesManager: FootTexture steps the slipper colour at index 0
        // and the shoe colour at index 1, and does neither for the boots at 2.
        c.foots =
        [
            Model("slippers", [.. sides.Select(s => (B("Foot" + s), "slipper", (Action<MeshBuilder>)(b =>
            {
                b.AddBox(new Vector3(0, -0.06f, 0.05f), new Vector3(0.14f, 0.025f, 0.28f), White);
                b.AddBox(new Vector3(0, -0.03f, 0.1f), new Vector3(0.13f, 0.03f, 0.03f), White);
            })))]),
            Model("sneakers", [.. sides.Select(s => (B("Foot" + s), "sneaker", (Action<MeshBuilder>)(b =>
            {
                b.AddBox(new Vector3(0, -0.02f, 0.055f), new Vector3(0.14f, 0.1f, 0.29f), White);
                b.AddBox(new Vector3(0, -0.065f, 0.055f), new Vector3(0.145f, 0.03f, 0.295f), new Color(0.95f, 0.95f, 0.95f));
            })))]),
            // Work boots keep their leather.
            Own(Model("boots", [.. sides.SelectMany(s => new[]
            {
                (B("Foot" + s), "boot", (Action<MeshBuilder>)(b => b.AddBox(new Vector3(0, -0.02f, 0.05f), new Vector3(0.15f, 0.11f, 0.29f), Hex("#6b4226")))),
                (B("Shin" + s), "boot-top", b => b.AddBox(new Vector3(0, -0.33f, 0), new Vector3(0.15f, 0.2f, 0.17f), Hex("#6b4226"))),
            })])),
        ];

        // Hangs behind the back, on negative z. UpdateBag shows or hides it by bagActived, which
        // is streamed but has no stored key.
        var bag = new GameObject("DeliveryBag", true, B("Spine"));
        Piece(bag, "delivery-bag", b =>
        {
            b.AddBox(new Vector3(0, 0.28f, -0.27f), new Vector3(0.44f, 0.44f, 0.3f), Hex("#d8262e"));
            b.AddBox(new Vector3(0, 0.28f, -0.423f), new Vector3(0.3f, 0.18f, 0.01f), Hex("#f2c230"));
        });
        c.DeliveryBag = bag;

        // The sets must be in place before Wear. Until then each holds a single white, so a stored
        // ShirtTexture of 5 would fail the range check in TrySet and be dropped.
        c.hatsTexture = HatColors;
        c.glassesTexture = GlassesColors;
        c.shirtsTexture = ShirtColors;
        c.pantsTexture = PantsColors;
        c.slipperTexture = SlipperColors;
        c.shoesTexture = ShoeColors;
        // Does nothing if the component has not woken yet; Awake then calls it again with the
        // lists filled.
        c.Wear();
        return c;
    }

    /// <summary>What the character wears on its head, hidden with the head in first person.</summary>
    public static MeshRenderer[] HeadRenderers(ClothesManager c) =>
        [.. c.hats.Concat(c.glasses).SelectMany(m => m.parts).Append(c.rings).OfType<GameObject>().Select(g => g.GetComponent<MeshRenderer>()).OfType<MeshRenderer>()];

    /// <summary>
    /// Arms run down negative y from their bone: this box covers 0.01 to -0.15, the long sleeve
    /// 0.02 to -0.3.
    /// </summary>
    private static void Sleeve(MeshBuilder b) => b.AddBox(new Vector3(0, -0.07f, 0), new Vector3(0.13f, 0.16f, 0.14f), White);
    private static void LongSleeve(MeshBuilder b) => b.AddBox(new Vector3(0, -0.14f, 0), new Vector3(0.13f, 0.32f, 0.14f), White);
    private static void Cuff(MeshBuilder b) => b.AddBox(new Vector3(0, -0.11f, 0), new Vector3(0.11f, 0.24f, 0.12f), White);

    /// <summary>
    /// Makes Apply leave the material's colour alone, so the colours built into the mesh show.
    /// Returns the same object so it can wrap a Model call inside a list.
    /// </summary>
    private static cloth Own(cloth c)
    {
        c.ownLook = true;
        return c;
    }

    /// <summary>
    /// Makes one object per piece, parented to its bone so that it follows the animation. The
    /// pieces share one material, so a single colour change in Apply reaches them all.
    /// </summary>
    private static cloth Model(string name, params (Transform bone, string mesh, Action<MeshBuilder> build)[] pieces)
    {
        var c = new cloth { material = new Material { Name = "cloth-" + name } };
        c.parts = pieces.Select(p =>
        {
            var go = new GameObject(name, true, p.bone);
            Piece(go, p.mesh, p.build).Material = c.material;
            return go;
        }).ToArray();
        return c;
    }

    /// <summary>
    /// Returns the renderer so that Model can set the shared material.
    /// </summary>
    private static MeshRenderer Piece(GameObject go, string key, Action<MeshBuilder> build)
    {
        // The build delegate runs only when the key is new; for a known key it is ignored, even if
        // it describes other boxes. Calls racing on a new key may build twice, but all receive the
        // one mesh that was stored.
        var mesh = meshes.GetOrAdd(key, k =>
        {
            var b = new MeshBuilder();
            build(b);
            return b.Build(k);
        });
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = true;
        return r;
    }
}
