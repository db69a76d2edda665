namespace RuaLivre.Game.Core;

/// <summary>Physics layers of the game's objects.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Water = 4;
    public const int Player = 8;
    public const int Vehicle = 9;
    public const int World = 10;
    public const int Traffic = 11;
    /// <summary>Shapes only the camera keeps out of (tree crowns), so people walk under them.</summary>
    public const int CameraOnly = 12;
    /// <summary>Street-level detail the maps skip: windows and lamp pools are invisible from above.</summary>
    public const int Detail = 13;

    /// <summary>What the walking character bumps into: everything but other players' capsules.</summary>
    public const int WalkMask = ~((1 << Player) | (1 << CameraOnly));
    /// <summary>What the camera keeps out of: the static city.</summary>
    public const int CameraMask = (1 << World) | (1 << Default) | (1 << CameraOnly);
}
