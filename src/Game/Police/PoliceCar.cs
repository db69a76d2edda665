using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Police;

/// <summary>
/// The chasing police car: every frame it heads for the player, stops beside them (its body then held
/// still, so it cannot be shoved away) and reports to the manager; far enough behind, the player has escaped.
/// It drives with the car physics through its <see cref="NavCarDriver"/>; its wheels turn with the car's own.
/// </summary>
public sealed class PoliceCar : Component
{
    /// <summary>The template a police spot creates; a local object, never sent over the network.</summary>
    public const string Template = "PoliceChaseCar";
    /// <summary>Farther than this from the player, the player has got away.</summary>
    public const float EscapeDistance = 200f;

    public PoliceManager? policeManager;
    public Transform? player;
    public NavAgent? navmesh;
    public Transform[] wheels = [];
    public Rigidbody? body;

    protected override void Awake()
    {
        navmesh = GetComponent<NavAgent>();
        body = GetComponent<Rigidbody>();
        var vc = GetComponent<VehicleControl>();
        if (vc != null)
        {
            var w = vc.carWheels.wheels;
            wheels = new[] { w.frontRight, w.frontLeft, w.backRight, w.backLeft }.Where(t => t != null).Select(t => t!).ToArray();
        }
        policeManager = PoliceManager.Instance;
        player = policeManager?.player?.Transform;
        policeManager?.AddPoliceCar(GameObject);
        if (policeManager != null && !policeManager.isWanted) policeManager.isWanted = true;
    }

    /// <summary>How far off the streets (across a sidewalk, against a wall) the player still counts as beside the car at the kerb.</summary>
    public const float OffRoadReach = 8f;

    /// <summary>
    /// Close enough to stop beside the player: within the agent's stopping distance and a metre, or, with the
    /// player off the asphalt, at the end of the way to them (the kerb nearest them), as close as a car gets.
    /// </summary>
    public bool Beside(Vector3 chased)
    {
        if (navmesh == null) return false;
        float d = Flat(chased - Transform.Position);
        if (d < navmesh.stoppingDistance + 1f) return true;
        if (kerb is not Vector3 k) return false;
        float offRoad = Flat(chased - k);
        return offRoad <= OffRoadReach && d < navmesh.stoppingDistance + 1f + offRoad;
    }

    // Where the way to the player ends, once the car has come to it; kept while the car stands (its way then leads nowhere).
    private Vector3? kerb;

    private void NoteKerb()
    {
        if (navmesh == null || navmesh.isStopped) return;
        kerb = navmesh.HasPath && navmesh.RemainingDistance <= navmesh.stoppingDistance ? navmesh.Path.Corners[^1] : null;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    protected override void Update()
    {
        if (navmesh == null || policeManager == null) return;
        var chased = policeManager.ChasedPosition;
        navmesh.ignoreInAvoidance = policeManager.ChasedRoot;
        NoteKerb();
        float d = Flat(chased - Transform.Position);
        if (Beside(chased))
        {
            navmesh.destination = Transform.Position;
            navmesh.isStopped = true;
            if (body != null && !body.IsKinematic && NavSpeed() < 0.5f) body.IsKinematic = true;
        }
        else
        {
            navmesh.isStopped = false;
            navmesh.destination = chased;
            if (body != null && body.IsKinematic) body.IsKinematic = false;
        }
        if (d > EscapeDistance) policeManager.Escaped();
    }

    private float NavSpeed() => body != null ? Flat(body.Velocity) : 0f;

    /// <summary>A police car for the chase: the police model with its path-finding agent, driver and siren.</summary>
    public static GameObject Build() => Build(chase: true);

    /// <summary>Without <paramref name="chase"/> the car only drives where its agent is sent (tools, tests).</summary>
    public static GameObject Build(bool chase)
    {
        var go = Content.Cars.Build(Content.Cars.Model(Content.Cars.PoliceCar));
        go.Name = "PoliceCar";
        var agent = go.AddComponent<NavAgent>();
        agent.graph = CityStreets.Graph;
        agent.stoppingDistance = 4f;
        agent.speed = 21f;
        agent.acceleration = 5f;
        agent.deceleration = 3.5f;
        agent.cornerGrip = 4.5f;
        agent.radius = 1.05f;
        agent.avoidanceMask = Physics.LayerMask(GameLayers.Default, GameLayers.Vehicle, GameLayers.Traffic, GameLayers.Player);
        go.AddComponent<NavCarDriver>();
        go.AddComponent<PoliceSiren>();
        if (chase) go.AddComponent<PoliceCar>();
        return go;
    }

    public static void Register(Runtime rt)
    {
        if (!rt.Templates.Has(Template)) rt.Templates.Register(Template, Build);
    }
}
