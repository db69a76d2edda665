using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Player;

/// <summary>A game world with the city map loaded and the player created by the map's spawner.</summary>
public sealed class PlayerRig : IDisposable
{
    /// <param name="motorcycle">A motorcycle template the player owns and has chosen in the garage, so it is their start motorcycle.</param>
    public PlayerRig(bool loadCity = true, string? motorcycle = null)
    {
        Game = new GameWorld();
        if (motorcycle != null)
        {
            var listing = GarageStock.Motorcycles.Single(l => l.Template == motorcycle);
            Game.Settings.SetInt(listing.OwnedKey, 1);
            Game.Settings.SetString(GarageChoice.MotorbikeKey, listing.Template);
        }
        if (!loadCity) return;
        Game.Runtime.Scenes.LoadSceneNow(GameScenes.CityMap);
        Game.RunUntil(() => Spawner?.Created != null, 2f);
        Game.Step(2);
    }

    public GameWorld Game { get; }
    public Runtime Runtime => Game.Runtime;
    public InstantiateManager? Spawner => Runtime.Find<InstantiateManager>();
    public GameObject Root => Spawner!.Created!;
    public ThirdPersonController Walker => Root.GetComponentInChildren<ThirdPersonController>()!;
    public PlayerCamera Camera => Root.GetComponentInChildren<PlayerCamera>()!;
    public Vector3 Position => Walker.Transform.Position;

    public void Step(int frames = 1) => Game.Step(frames);

    public void Dispose() => Game.Dispose();
}
