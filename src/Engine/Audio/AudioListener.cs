namespace RuaLivre.Engine;

/// <summary>Where the scene is heard from; the one enabled last wins (the player's camera brings its own).</summary>
public sealed class AudioListener : Component
{
    public static AudioListener? Active => Runtime.Current.Audio.Listener;

    protected internal override void OnEnable() => GameObject.Runtime.Audio.AddListener(this);
    protected internal override void OnDisable() => GameObject.Runtime.Audio.RemoveListener(this);
}
