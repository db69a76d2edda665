/*
 * Adds to a motorcycle's root object what it needs beyond its body: lights, exhaust variants with
 * sound and heat, a ground shadow, targets for rider and passenger, and the instrument cluster.
 * Dress runs the steps in order; they build small meshes through Piece and hand the resulting
 * objects to components such as MotoLights, ExhaustSettigns, MotoProjetor and MotoReferences,
 * which drive them later. Positions are in the root's frame, with z pointing forward, and are
 * mostly derived from the head, pivot and rear axle points passed in. The light, beam, shadow and
 * flame materials are static and shared between motorcycles.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Content;

/// <summary>
/// What makes a built motorcycle look and sound alive: its lights, exhausts with their voices and heat,
/// the shadow under it, the rider's hand and foot targets and its instrument cluster.
/// </summary>
public static partial class Motorcycles
{
    /// <summary>
    /// Dark parts and glowing parts have separate materials. Switching a light shows or hides a
    /// glowing piece over a dark one, so these shared instances need no change at run time.
    /// </summary>
    public static readonly Material LensMat = new() { Name = "moto-lens", Color = new Color(0.85f, 0.85f, 0.8f) };
    public static readonly Material HeadGlowMat = new() { Name = "moto-headglow", Emission = new Color(1f, 0.95f, 0.8f), Color = new Color(1f, 0.97f, 0.85f) };
    public static readonly Material RunningMat = new() { Name = "moto-running", Emission = new Color(0.45f, 0.02f, 0.02f), Color = new Color(0.7f, 0.08f, 0.08f) };
    public static readonly Material BrakeGlowMat = new() { Name = "moto-brake", Emission = new Color(1f, 0.08f, 0.05f), Color = new Color(1f, 0.15f, 0.1f) };
    public static readonly Material IndicatorMat = new() { Name = "moto-indicator", Emission = new Color(1f, 0.55f, 0.05f), Color = new Color(1f, 0.7f, 0.1f) };
    public static readonly Material IndicatorLensMat = new() { Name = "moto-indicator-lens", Color = new Color(0.75f, 0.5f, 0.15f) };
    public static readonly Material BeamMat = new() { Name = "moto-beam", Transparent = true, Unlit = true, Color = new Color(1f, 0.93f, 0.7f, 0.28f) };
    public static readonly Material ShadowMat = new() { Name = "moto-shadow", Transparent = true, Unlit = true, Color = new Color(0f, 0f, 0f, 0.45f) };
    public static readonly Material FlameMat = new() { Name = "moto-flame", Transparent = true, Unlit = true, Color = new Color(1f, 0.55f, 0.1f, 0.85f) };

    /// <summary>The exhausts every motorcycle can wear, each with its own voice.</summary>
    public static readonly string[] ExhaustNames = ["Stock", "Sport", "Twin"];
    /// <summary>
    /// Matched by index with ExhaustNames and with the order of the Variant calls in Exhausts. A
    /// new exhaust needs an entry in both arrays and a Variant call at the same place.
    /// </summary>
    public static readonly EngineVoice[] ExhaustVoices = [EngineVoice.Stock, EngineVoice.Sport, EngineVoice.Straight];

    /// <summary>
    /// The root must already carry MotoReferences, which RiderTargets fills, and MotoController,
    /// which Shadow looks up. The sound is made before the exhausts because their settings
    /// component keeps a reference to it, and it starts with voice 0 to match the exhaust chosen at
    /// the end of Exhausts.
    /// </summary>
    private static void Dress(GameObject root, MotoModel m, Vector3 head, Vector3 pivot, Vector3 rearAxle, Transform handles, float gripX)
    {
        var t = root.Transform;
        Lights(root, m, head, rearAxle);
        var sound = MotoSound.AddTo(root, ExhaustVoices[0]);
        Exhausts(root, m, pivot, rearAxle, sound);
        Shadow(root, m, rearAxle);
        RiderTargets(root, m, pivot, rearAxle, handles, gripX);
        root.AddComponent<MotoCluster>();
    }

    /// <summary>
    /// Runs build at once and puts the mesh on a new child object. That child keeps its default
    /// transform, so the coordinates used in build are those of the parent's frame. The name serves
    /// both the object and the mesh. Shadow casting is off unless asked for, as it is for the
    /// exhaust pipes.
    /// </summary>
    private static GameObject Piece(Transform parent, string name, Action<MeshBuilder> build, Material mat, bool shadows = false)
    {
        var b = new MeshBuilder();
        build(b);
        var go = new GameObject(name, true, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Material = mat;
        r.CastShadows = shadows;
        return go;
    }

    private static void Lights(GameObject root, MotoModel m, Vector3 head, Vector3 rearAxle)
    {
        var t = root.Transform;
        var lamp = head + new Vector3(0f, -0.08f, 0.16f);
        var tail = new Vector3(0f, 0.86f, rearAxle.Z - 0.05f);
        Piece(t, "HeadLight", b => b.AddBox(lamp, new Vector3(0.16f, 0.12f, 0.05f), Color.White), LensMat);
        Piece(t, "TailLight", b => b.AddBox(tail, new Vector3(0.14f, 0.06f, 0.04f), Color.White), RunningMat);

        // Headlights: a glowing lens, two lights ahead on the road and the pool of the beam laid on it.
        var on = new GameObject("HeadLightsOn", true, t);
        // Slightly larger than the dark lens and 0.005 further forward, so the lit box covers the
        // lens and their front faces do not flicker against each other.
        Piece(on.Transform, "HeadGlow", b => b.AddBox(lamp + new Vector3(0f, 0f, 0.005f), new Vector3(0.17f, 0.13f, 0.05f), Color.White), HeadGlowMat);
        foreach (var (name, at, range) in new[] { ("BeamNear", new Vector3(0f, 0.9f, 3.5f), 9f), ("BeamFar", new Vector3(0f, 1.2f, 9f), 12f) })
        {
            var l = new GameObject(name, true, on.Transform).AddComponent<PointLight>();
            l.Transform.LocalPosition = at;
            l.Color = new Color(1f, 0.95f, 0.82f);
            l.Range = range;
            l.Intensity = 1.4f;
        }
        var pool = new GameObject("BeamPool", true, on.Transform);
        pool.AddComponent<HeadlightPool>().moto = t;
        Piece(pool.Transform, "BeamPoolMesh", b =>
        {
            // A fan widening down the road, faint at the edge and brighter in its core.
            Fan(b, 1.1f, 8.5f, 0.9f, 3.6f);
            Fan(b, 1.6f, 6.5f, 0.5f, 1.8f, 0.004f);
        }, BeamMat);
        Piece(on.Transform, "TailGlow", b => b.AddBox(tail + new Vector3(0f, 0f, -0.005f), new Vector3(0.15f, 0.065f, 0.04f), Color.White), RunningMat);

        var brake = new GameObject("BrakeLights", true, t);
        // Lies further back than the running glow (0.012 against 0.005) and is larger, so it
        // covers it when both are lit. Its rear face is 0.032 behind the lamp's centre, the
        // running glow's 0.025.
        Piece(brake.Transform, "BrakeGlow", b => b.AddBox(tail + new Vector3(0f, 0f, -0.012f), new Vector3(0.16f, 0.07f, 0.04f), Color.White), BrakeGlowMat);

        // Indicators at the four corners, blinking while shown; their dark lenses stay.
        var front = head + new Vector3(0f, -0.12f, 0.1f);
        var back = new Vector3(0f, 0.8f, rearAxle.Z - 0.02f);
        // The dark lenses and the glow are both drawn from this array, so they cannot drift apart.
        // The four glows form one mesh under one Blinker and flash together; there is no separate
        // left and right.
        Vector3[] corners = [front + new Vector3(-0.2f, 0f, 0f), front + new Vector3(0.2f, 0f, 0f), back + new Vector3(-0.16f, 0f, 0f), back + new Vector3(0.16f, 0f, 0f)];
        Piece(t, "IndicatorLenses", b => { foreach (var c in corners) b.AddBox(c, new Vector3(0.07f, 0.04f, 0.05f), Color.White); }, IndicatorLensMat);
        var blink = new GameObject("Indicators", true, t);
        blink.AddComponent<Blinker>();
        Piece(blink.Transform, "IndicatorGlow", b => { foreach (var c in corners) b.AddBox(c, new Vector3(0.1f, 0.06f, 0.06f), Color.White); }, IndicatorMat);

        var lights = root.AddComponent<MotoLights>();
        lights._headlights = [on];
        lights._brakelights = [brake];
        lights._indicators = [blink];
        // The groups are switched off after their pieces are built and MotoLights has them, so a
        // new motorcycle starts with its lights out while the dark lenses stay visible.
        on.SetActive(false);
        brake.SetActive(false);
        blink.SetActive(false);
    }

    /// <summary>A flat fan on the ground from <paramref name="near"/> to <paramref name="far"/> metres ahead of its origin.</summary>
    private static void Fan(MeshBuilder b, float near, float far, float nearHalf, float farHalf, float lift = 0f)
    {
        // Shifts the fan back by 4.5 so that it lies around its object's origin: near 1.1 and far
        // 8.5 become z -3.4 to 4.0. The lift of 0.004 on the second fan keeps it from flickering
        // against the first.
        float c = -4.5f;
        b.AddQuad(new Vector3(-nearHalf, lift, near + c), new Vector3(-farHalf, lift, far + c), new Vector3(farHalf, lift, far + c), new Vector3(nearHalf, lift, near + c), Color.White, Vector3.UnitY);
    }

    private static void Exhausts(GameObject root, MotoModel m, Vector3 pivot, Vector3 rearAxle, MotoSound sound)
    {
        var t = root.Transform;
        var holder = new GameObject("Exhaust", true, t);
        // Each motorcycle heats its own pipe.
        var pipe = new Material { Name = m.Name + "-pipe", Color = Color.White };
        var eng = new Vector3(0f, 0.4f, pivot.Z + 0.22f);
        var header0 = eng + new Vector3(0.1f, 0.15f, 0.2f);
        var header1 = eng + new Vector3(0.14f, -0.16f, 0.05f);
        var header2 = new Vector3(0.18f, 0.32f, pivot.Z - 0.15f);
        var settings = root.AddComponent<ExhaustSettigns>();
        settings.motoSound = sound;

        // Builds one exhaust from the common first length of header plus its own parts, and adds a
        // tip whose forward axis points out of the pipe. The voice is picked by the list's length
        // before the add, so the first call gets index 0. A fourth call without a fourth voice
        // would go out of range.
        GameObject Variant(string name, Action<MeshBuilder> build, Vector3 tipAt, Vector3 tipDir)
        {
            var go = Piece(holder.Transform, name, b =>
            {
                Tube(b, header0, header1, 0.03f, Chrome);
                build(b);
            }, pipe, shadows: true);
            var tip = new GameObject(name + "Tip", true, go.Transform).Transform;
            tip.LocalPosition = tipAt;
            tip.LocalRotation = Rotations.LookRotation(tipDir);
            settings.exhaust.Add(Exhaust.Of(go, tip, ExhaustVoices[settings.exhaust.Count]));
            return go;
        }

        // Despite its name this points backward and up, by about 14 degrees; up below rises about
        // 29 degrees. Pipes and their tips use the same vector, so they stay in line.
        var down = Vector3.Normalize(new Vector3(0f, 0.25f, -1f));
        var muff = new Vector3(0.2f, 0.4f, rearAxle.Z + 0.28f);
        Variant("ExhaustStock", b =>
        {
            Tube(b, header1, header2, 0.03f, Chrome);
            // The muffler is 0.42 long and centred on muff, so its end is 0.21 away. The tip at
            // 0.22 lies just outside it. The other two variants keep the same margin of 0.01, and
            // the twin has its one tip on the lower pipe.
            b.AddCylinder(muff, 0.06f, 0.42f, Chrome, 10, down, Black);
        }, muff + down * 0.22f, down);
        var up = Vector3.Normalize(new Vector3(0f, 0.55f, -1f));
        var can = new Vector3(0.19f, 0.55f, rearAxle.Z + 0.2f);
        Variant("ExhaustSport", b =>
        {
            Tube(b, header1, header2, 0.03f, Chrome);
            Tube(b, header2, can - up * 0.15f, 0.03f, Chrome);
            b.AddCylinder(can, 0.075f, 0.3f, Engine, 8, up, Chrome);
        }, can + up * 0.16f, up);
        var twinA = new Vector3(0.19f, 0.36f, rearAxle.Z + 0.18f);
        var twinB = twinA + new Vector3(0.03f, 0.13f, 0.04f);
        Variant("ExhaustTwin", b =>
        {
            Tube(b, header1, header2, 0.03f, Chrome);
            b.AddCylinder(twinA, 0.04f, 0.5f, Chrome, 8, down, Black);
            b.AddCylinder(twinB, 0.04f, 0.46f, Chrome, 8, down, Black);
        }, twinA + down * 0.26f, down);

        // The flames: two stretched cones of light out of the active pipe's end.
        var fire = new GameObject("ExhaustFire", true, holder.Transform);
        // Both shapes start at z 0 and run along +Z, the forward axis of the tips: the outer one
        // to 0.52, the brighter inner one to 0.28. They have to start at the origin so that the
        // flame begins at the pipe's mouth.
        Piece(fire.Transform, "Flame", b =>
        {
            b.AddCylinder(new Vector3(0f, 0f, 0.26f), 0.07f, 0.52f, Color.White, 6, Vector3.UnitZ);
            b.AddCylinder(new Vector3(0f, 0f, 0.14f), 0.045f, 0.28f, new Color(1f, 0.95f, 0.6f), 6, Vector3.UnitZ);
        }, FlameMat);
        fire.AddComponent<FlameFlicker>();
        // Hidden until the pipe is hot enough (also on a copy that never wakes, the menu's showpiece).
        fire.SetActive(false);
        var heat = holder.AddComponent<MotoExhaust>();
        heat.fireVFX = fire;
        heat.exhaust.render = settings.exhaust[0].mesh!.GetComponent<MeshRenderer>();
        settings.heat = heat;
        // Comes last because by now the three variants, the sound and the heat component are in
        // place. It selects the stock exhaust, the one whose renderer the heat component was given
        // above.
        settings.ChangeExhaust(0);
    }

    /// <summary>The soft dark shadow under the motorcycle, shifted under the rear wheel on a wheelie.</summary>
    private static void Shadow(GameObject root, MotoModel m, Vector3 rearAxle)
    {
        var shadow = new GameObject("BlobShadow", true, root.Transform);
        float len = m.Wheelbase + 0.7f;
        Piece(shadow.Transform, "BlobShadowMesh", b =>
        {
            // Two ellipses of 16 points, the second at 70% size and 0.003 higher, so the overlap
            // is darker and the edge looks softer. Half width is 0.42 and half length is len / 2:
            // a wheelbase of 1.4 gives len 2.1 and a half length of 1.05.
            Span<Vector3> ring = stackalloc Vector3[16];
            for (int k = 0; k < 2; k++)
            {
                float s = k == 0 ? 1f : 0.7f;
                for (int i = 0; i < ring.Length; i++)
                {
                    float a = i * MathF.Tau / ring.Length;
                    ring[i] = new Vector3(MathF.Cos(a) * 0.42f * s, k * 0.003f, MathF.Sin(a) * len * 0.5f * s);
                }
                b.AddPolygon(ring, Color.White, Vector3.UnitY);
            }
        }, ShadowMat);
        var p = root.AddComponent<MotoProjetor>();
        p.moto = root.GetComponent<MotoController>();
        p.projector = shadow.Transform;
        p.normalPosition = new Vector3(0f, 0.015f, 0.25f * m.Wheelbase);
        p.normalRotation = Vector3.Zero;
        // Stood on its tail at 85 degrees the frame's own forward points up: the shadow turns back flat and
        // sits round the rear contact.
        p.wheeliePosition = new Vector3(0f, 0.25f, rearAxle.Z + 0.05f);
        p.wheelieRotation = new Vector3(85f, 0f, 0f);
        // Starts the shadow in the normal riding place, so it is right even before the projector
        // component first moves it.
        shadow.Transform.LocalPosition = p.normalPosition;
    }

    /// <summary>The rider's targets: hands on the grips (they turn with the bar), feet on the pegs, the foot put down, the hand on the ground.</summary>
    private static void RiderTargets(GameObject root, MotoModel m, Vector3 pivot, Vector3 rearAxle, Transform handles, float gripX)
    {
        var t = root.Transform;
        Transform Target(string name, Transform parent, Vector3 at, Vector3 euler)
        {
            var x = new GameObject(name, true, parent).Transform;
            x.LocalPosition = at;
            x.LocalRotation = Rotations.Euler(euler);
            return x;
        }
        // Holds the sets of targets filled below. The null check is waived here, so a root without
        // MotoReferences fails on the next use.
        var ik = root.GetComponent<MotoReferences>()!;
        var holder = new GameObject("RiderIK", true, t).Transform;
        // The hand targets hang on the handles, the foot targets on a holder fixed to the frame,
        // so the hands alone follow the steering. They sit 0.02 inside the grips: a gripX of 0.35
        // gives x 0.33 and -0.33.
        ik.motoIks.rightHand = Target("RightHandIK", handles, new Vector3(gripX - 0.02f, 0.08f, -0.06f), new Vector3(-70f, 0f, 0f));
        ik.motoIks.leftHand = Target("LeftHandIK", handles, new Vector3(-gripX + 0.02f, 0.08f, -0.06f), new Vector3(-70f, 0f, 0f));
        float pegZ = pivot.Z - 0.08f;
        ik.motoIks.rightFoot = Target("RightFootIK", holder, new Vector3(0.22f, 0.38f, pegZ), Vector3.Zero);
        ik.motoIks.leftFoot = Target("LeftFootIK", holder, new Vector3(-0.22f, 0.38f, pegZ), Vector3.Zero);
        // Put down on the left: further out than the peg at -0.22, 0.18 ahead of it and close to
        // the ground at 0.06.
        ik.motoIks.stopFoot = Target("StopFootIK", holder, new Vector3(-0.42f, 0.06f, pegZ + 0.18f), Vector3.Zero);
        // Takes the left foot's position as a value, so leftFoot must be created first, and moving
        // that target later does not change this.
        ik.motoIks.walkFoot = ik.motoIks.leftFoot.LocalPosition;
        // On a wheelie the frame stands up: low and behind in its frame is the road beside the rear tyre.
        ik.motoTrickIks.floorColision = Target("FloorColision", holder, new Vector3(0f, 0f, rearAxle.Z), Vector3.Zero);
        ik.motoTrickIks.floorleftHand = Target("FloorLeftHandIK", holder, new Vector3(-0.8f, 0.5f, rearAxle.Z + 0.05f), new Vector3(0f, 0f, 0f));
        // The passenger holds the rider's waist, just outside the torso, and stands on pegs of their own.
        float waistZ = pivot.Z - 0.37f, passengerPegZ = pivot.Z - 0.48f;
        ik.passengerIk.rightHand = Target("PassengerRightHandIK", holder, new Vector3(0.24f, 0.98f, waistZ), Vector3.Zero);
        ik.passengerIk.leftHand = Target("PassengerLeftHandIK", holder, new Vector3(-0.24f, 0.98f, waistZ), Vector3.Zero);
        // The passenger's feet go 0.40 behind the rider's and higher, at 0.46 against 0.38. The
        // pegs drawn below share passengerPegZ and have their tops at about 0.40, so move feet and
        // pegs together.
        ik.passengerIk.rightFoot = Target("PassengerRightFootIK", holder, new Vector3(0.29f, 0.46f, passengerPegZ), Vector3.Zero);
        ik.passengerIk.leftFoot = Target("PassengerLeftFootIK", holder, new Vector3(-0.29f, 0.46f, passengerPegZ), Vector3.Zero);
        Piece(holder, "PassengerPegs", b =>
        {
            b.AddBox(new Vector3(0.28f, 0.385f, passengerPegZ), new Vector3(0.14f, 0.025f, 0.04f), Black);
            b.AddBox(new Vector3(-0.28f, 0.385f, passengerPegZ), new Vector3(0.14f, 0.025f, 0.04f), Black);
        }, BodyMat);
    }
}
