namespace RuaLivre.Game.Core;

/// <summary>Scene names the game loads by.</summary>
public static class GameScenes
{
    public const string Intro = "IntroScene";
    public const string Load = "LoadScene";
    public const string Menu = "MenuScene";
    public const string CityMap = "CityMap";
}
