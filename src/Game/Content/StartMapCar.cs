namespace RuaLivre.Game.Content;

/// <summary>Places a car to drive beside the player's start.</summary>
public static class StartMapCar
{
    public static void Place() { }
}
