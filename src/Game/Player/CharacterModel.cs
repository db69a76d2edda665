/*
 * Builds a blocky person out of nested transforms, each bone carrying a box mesh coloured by an
 * Outfit. Build works from the hips outwards, placing every bone relative to its parent, and
 * returns a Rig that gives access to the bones by name. Meshes are cached per outfit and piece, so
 * people dressed alike share them while each has its own transforms and renderers. The bone names
 * are a contract with the animation clips, which key the same strings.
 */
using System.Collections.Concurrent;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Player;

/// <summary>Colours of one person: clothes, skin, hair.</summary>
public readonly record struct Outfit(Color Shirt, Color Trousers, Color Skin, Color Hair, Color Shoes)
{
    public static readonly Outfit Player = new(Color.Hex("#2f6fd0"), Color.Hex("#2b2f3a"), Color.Hex("#d9a57b"), Color.Hex("#2b1d14"), Color.Hex("#f2f2f2"));
}

/// <summary>
/// The jointed low-poly person: one transform per bone (hips, spine, head, arms, forearms, hands,
/// legs, shins, feet), each with its own piece of mesh, so the animator and IK move them directly.
/// The origin is between the feet; +Z is forward.
/// </summary>
public static class CharacterModel
{
    /// <summary>
    /// Handles to one built person. Bones is keyed by names such as "Hips" or "ForearmL"; the model
    /// root and the hair object are not in it.
    /// </summary>
    public sealed class Rig
    {
        public required Transform Root, Hips, Spine, Head;
        /// <summary>
        /// The head and the hair, which are separate renderers: hiding or showing a head means
        /// going through both.
        /// </summary>
        public required MeshRenderer[] HeadRenderers;
        public readonly Dictionary<string, Transform> Bones = new();
    }

    /// <summary>
    /// Entries are never removed, and a mesh found here is already in use by other characters, so
    /// changing one in place would change them all. Two threads that miss together may both build
    /// the piece; the later store stays, and both meshes are equal.
    /// </summary>
    private static readonly ConcurrentDictionary<(Outfit, string), Mesh> meshCache = new();

    public static Rig Build(Transform parent, Outfit o, string name = "Model")
    {
        var root = new GameObject(name, true, parent).Transform;
        var bones = new Dictionary<string, Transform>();
        // Creates a joint at an offset from its parent and records it by name; a repeated name
        // would replace the earlier entry.
        Transform Bone(string n, Transform p, Vector3 at)
        {
            var t = new GameObject(n, true, p).Transform;
            t.LocalPosition = at;
            bones[n] = t;
            return t;
        }
        // The build callback runs only on a cache miss, so anything that alters the shape or
        // colour must be part of the outfit or the key.
        MeshRenderer Piece(Transform bone, string key, Action<MeshBuilder> build)
        {
            if (!meshCache.TryGetValue((o, key), out var mesh))
            {
                var b = new MeshBuilder();
                build(b);
                meshCache[(o, key)] = mesh = b.Build(key);
            }
            var r = bone.GameObject.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.CastShadows = true;
            return r;
        }

        // Joint heights add up along the chain: 0.95 for the hips, less 0.07, 0.42 and 0.42 down
        // the leg, puts the ankle 0.04 above the origin.
        var hips = Bone("Hips", root, new Vector3(0, 0.95f, 0));
        Piece(hips, "pelvis", b => b.AddBox(new Vector3(0, -0.02f, 0), new Vector3(0.36f, 0.2f, 0.22f), o.Trousers));
        var spine = Bone("Spine", hips, new Vector3(0, 0.08f, 0));
        Piece(spine, "torso", b =>
        {
            b.AddBox(new Vector3(0, 0.26f, 0), new Vector3(0.42f, 0.5f, 0.24f), o.Shirt);
            b.AddBox(new Vector3(0, 0.53f, 0), new Vector3(0.12f, 0.08f, 0.12f), o.Skin);
        });
        var head = Bone("Head", spine, new Vector3(0, 0.57f, 0));
        var headR = Piece(head, "head", b =>
        {
            b.AddBox(new Vector3(0, 0.13f, 0.01f), new Vector3(0.22f, 0.26f, 0.24f), o.Skin);
            b.AddBox(new Vector3(-0.05f, 0.15f, 0.13f), new Vector3(0.04f, 0.03f, 0.01f), Palette.DarkTrim);
            b.AddBox(new Vector3(0.05f, 0.15f, 0.13f), new Vector3(0.04f, 0.03f, 0.01f), Palette.DarkTrim);
        });
        // The hair has its own object under the head, so it follows the head bone without being a
        // bone itself.
        var hairGo = new GameObject("Hair", true, head);
        var hair = hairGo.AddComponent<MeshRenderer>();
        if (!meshCache.TryGetValue((o, "hair"), out var hairMesh))
        {
            var b = new MeshBuilder();
            b.AddBox(new Vector3(0, 0.27f, -0.01f), new Vector3(0.24f, 0.06f, 0.27f), o.Hair);
            b.AddBox(new Vector3(0, 0.17f, -0.12f), new Vector3(0.24f, 0.2f, 0.04f), o.Hair);
            meshCache[(o, "hair")] = hairMesh = b.Build("hair");
        }
        hair.Mesh = hairMesh;

        // The sign sx mirrors only the joint offsets. The boxes are centred on x = 0 in bone
        // space, so left and right share one key; a piece that differed by side would need the
        // side in its key.
        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            var arm = Bone("Arm" + side, spine, new Vector3(0.27f * sx, 0.47f, 0));
            Piece(arm, "arm", b => b.AddBox(new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.3f, 0.12f), o.Shirt));
            var fore = Bone("Forearm" + side, arm, new Vector3(0, -0.29f, 0));
            Piece(fore, "forearm", b => b.AddBox(new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.27f, 0.1f), o.Skin));
            var hand = Bone("Hand" + side, fore, new Vector3(0, -0.27f, 0));
            Piece(hand, "hand", b => b.AddBox(new Vector3(0, -0.05f, 0.01f), new Vector3(0.08f, 0.1f, 0.09f), o.Skin));

            var leg = Bone("Leg" + side, hips, new Vector3(0.1f * sx, -0.07f, 0));
            Piece(leg, "thigh", b => b.AddBox(new Vector3(0, -0.21f, 0), new Vector3(0.15f, 0.44f, 0.17f), o.Trousers));
            var shin = Bone("Shin" + side, leg, new Vector3(0, -0.42f, 0));
            Piece(shin, "shin", b => b.AddBox(new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.42f, 0.14f), o.Trousers));
            var foot = Bone("Foot" + side, shin, new Vector3(0, -0.42f, 0));
            Piece(foot, "foot", b => b.AddBox(new Vector3(0, -0.03f, 0.05f), new Vector3(0.12f, 0.07f, 0.26f), o.Shoes));
        }
        var rig = new Rig { Root = root, Hips = hips, Spine = spine, Head = head, HeadRenderers = [headR, hair] };
        foreach (var (k, v) in bones) rig.Bones[k] = v;
        return rig;
    }
}
