namespace RuaLivre.Engine;

/// <summary>Where the scene is heard from; the enabled one wins (the player's camera brings its own).</summary>
public sealed class AudioListener : Component
{
    public static AudioListener? Active => Runtime.Current.FindAll<AudioListener>().LastOrDefault(l => l.IsActiveAndEnabled);
}
