namespace RuaLivre.Game.Content;

/// <summary>Places a motorcycle to ride beside the player's start.</summary>
public static class StartMapMoto
{
    public static void Place() { }
}
