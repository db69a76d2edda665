using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Moto;

/// <summary>
/// Makes one motorcycle of a list of templates and hands it the motorcycle interface: a scene that shows
/// one motorcycle at a time (a test ride) picks it with <see cref="SelectMoto"/>.
/// </summary>
public sealed class MotoInstantiate : Component
{
    public int motoId;
    /// <summary>Template names.</summary>
    public string[] motorbikes = [];
    public PlayerCamera? mainCamera;
    public UiManager? uiManager;
    public MotoController? moto;

    public void SelectMoto(int value)
    {
        motoId = value;
        Instantiate();
    }

    public void Instantiate()
    {
        if (motoId < 0 || motoId >= motorbikes.Length || !GameObject.Runtime.Templates.Has(motorbikes[motoId])) return;
        moto = GameObject.Runtime.Templates.Instantiate(motorbikes[motoId], Vector3.Zero, Quaternion.Identity).GetComponent<MotoController>();
        if (moto == null) return;
        var rider = moto.motoReferences?.player;
        if (mainCamera != null)
        {
            var refs = rider?.GetComponent<PlayerReferences>();
            if (refs != null) mainCamera.target = refs;
            mainCamera.SetCamera();
        }
        uiManager?.Attach(moto, uiManager.controls, rider?.GetComponent<MotoAnimation>());
        uiManager?.CheckControl();
    }

    /// <summary>Puts the camera back on its own, out of first person, and takes the rider and the motorcycle away.</summary>
    public void SwitchMoto()
    {
        if (mainCamera != null)
        {
            mainCamera.Transform.SetParent(null, true);
            if (mainCamera.isFirstPerson) mainCamera.ChangeCamera();
        }
        uiManager?.Detach();
        if (moto == null) return;
        var rider = moto.motoReferences?.player;
        if (rider.Alive()) Destroy(rider!);
        Destroy(moto.GameObject);
        moto = null;
    }
}
