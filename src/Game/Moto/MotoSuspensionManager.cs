/*
 * Turns the suspension figures of a MotoModel into joint settings and keeps the visible fork and
 * shock in step with the physics. The constructor loads the standard model, Configure may replace
 * its figures, and Start writes them to the joints, so Configure has to run before Start to have
 * an effect on them. Update then only poses meshes. Both steps are for the owner's copy.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Net;

namespace RuaLivre.Game.Moto;

/// <summary>Sets up the fork and swinging-arm joints once, and moves the fork and shock meshes every frame.</summary>
public sealed class MotoSuspensionManager : Component
{
    /// <summary>
    /// Read by Start to choose between sprung and locked joints. Clearing it later only stops the
    /// mesh movement in Update; the joints stay as Start left them.
    /// </summary>
    public bool enable = true;
    /// <summary>Object with the sliding fork joint (the front wheel).</summary>
    public Transform? fSuspension;
    /// <summary>Object with the swinging arm's joint.</summary>
    public Transform? rSuspension;
    public float frontSpring, frontDamper, rearSpring, rearDamper;
    public float forkTravel, forkLimitSpring, forkLimitDamper;
    /// <summary>Swinging arm travel in degrees (drooping, squeezed).</summary>
    public float armLowLimit, armHighLimit;
    public Transform? frontSuspensionMesh;
    public Transform? spring;
    public MotoController? motoController;
    public NetView? PV;

    public JointDrive fDrive, rDrive;
    public SoftJointLimit fLimit;
    public SoftJointLimitSpring fSpring;
    public Vector3 initialSpringScale = Vector3.One;

    public MotoSuspensionManager() => Configure(MotoModel.Standard);

    /// <summary>
    /// Changes these fields only; the joints get the values when Start runs.
    /// </summary>
    public void Configure(MotoModel m)
    {
        frontSpring = m.FrontSpring; frontDamper = m.FrontDamper;
        rearSpring = m.RearSpring; rearDamper = m.RearDamper;
        forkTravel = m.ForkTravel; forkLimitSpring = m.ForkLimitSpring; forkLimitDamper = m.ForkLimitDamper;
        armLowLimit = m.ArmLowLimit; armHighLimit = m.ArmHighLimit;
    }

    protected override void Awake()
    {
        motoController = GetComponent<MotoController>();
    }

    protected override void Start()
    {
        // On a copy owned elsewhere the component turns itself off before touching a joint, so the
        // joints and initialSpringScale keep the values they had.
        if (motoController != null && !motoController.IsOwnedLocally) { Enabled = false; return; }
        var fj = fSuspension?.GameObject.GetComponent<ConfigurableJoint>();
        var rj = rSuspension?.GameObject.GetComponent<ConfigurableJoint>();
        if (enable)
        {
            if (fj != null)
            {
                fj.YMotion = ConfigurableJointMotion.Limited;
                fLimit = new SoftJointLimit(forkTravel);
                fj.LinearLimit = fLimit;
                fSpring = new SoftJointLimitSpring(forkLimitSpring, forkLimitDamper);
                fj.LinearLimitSpring = fSpring;
                // Infinity leaves the drive's force uncapped, so only the spring and damper
                // figures shape it.
                fDrive = new JointDrive(frontSpring, frontDamper, float.PositiveInfinity);
                fj.YDrive = fDrive;
                // Called after the last setting, so the joint is rebuilt with the complete set.
                fj.Rebuild();
            }
            if (rj != null)
            {
                // Limited, so a hard landing or a wall cannot fold the arm up under the body.
                rj.AngularXMotion = ConfigurableJointMotion.Limited;
                rj.LowAngularXLimit = new SoftJointLimit(armLowLimit);
                rj.HighAngularXLimit = new SoftJointLimit(armHighLimit);
                rDrive = new JointDrive(rearSpring, rearDamper, float.PositiveInfinity);
                rj.AngularXDrive = rDrive;
                rj.Rebuild();
            }
        }
        else
        {
            // With suspension off, the fork's slide and the arm's hinge are locked, making both
            // rigid.
            if (fj != null) { fj.YMotion = ConfigurableJointMotion.Locked; fj.Rebuild(); }
            if (rj != null) { rj.AngularXMotion = ConfigurableJointMotion.Locked; rj.Rebuild(); }
        }
        // Taken once as the base for Update, which subtracts from it each frame; starting from the
        // current scale instead would shrink the shock further every frame.
        if (spring != null) initialSpringScale = spring.LocalScale;
    }

    protected override void Update()
    {
        if (!enable || motoController == null || !motoController.IsOwnedLocally) return;
        var handles = motoController.motoGeometry.handles;
        if (frontSuspensionMesh != null && handles != null) frontSuspensionMesh.Rotation = handles.Rotation;
        if (spring != null && rSuspension != null)
        {
            float e = rSuspension.LocalEulerAngles.X;
            // The shrink is an amount taken off the Y scale, not a ratio: at 10 degrees it is 10 /
            // 20 = 0.5, so a Y scale of 1 becomes 0.5. At 0, or from 20 degrees up, the mesh keeps
            // its last scale.
            if (e > 0f && e < 20f)
                spring.LocalScale = new Vector3(initialSpringScale.X, initialSpringScale.Y - Mathf.Clamp(e / 20f, 0f, 1f), initialSpringScale.Z);
        }
    }
}
