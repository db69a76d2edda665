using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Player;

/// <summary>A game world with the city map loaded and the player created by the map's spawner.</summary>
public sealed class PlayerRig : IDisposable
{
    public PlayerRig(bool loadCity = true)
    {
        Game = new GameWorld();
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
