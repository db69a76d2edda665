/*
 * Checks that the active audio listener is the one enabled most recently, and that the previous
 * one takes over when it is disabled or destroyed. Both listeners live through the whole test, so
 * each assertion depends on the enabling order built up before it.
 */
using RuaLivre.Engine;
using RuaLivre.Tests.Support;

namespace RuaLivre.Engine.Tests.Audio;

public sealed class ListenerTests
{
    [Fact]
    public void The_listener_enabled_last_is_heard_from_until_it_goes_and_the_one_before_takes_over()
    {
        using var w = new TestWorld();
        Assert.Null(AudioListener.Active);
        var spawner = new GameObject("spawner").AddComponent<AudioListener>();
        var camera = new GameObject("camera").AddComponent<AudioListener>();
        Assert.Same(camera, AudioListener.Active);

        camera.Enabled = false;
        Assert.Same(spawner, AudioListener.Active);
        camera.Enabled = true;
        Assert.Same(camera, AudioListener.Active);

        // Turned off and on again, the spawner's is the latest one.
        spawner.GameObject.SetActive(false);
        spawner.GameObject.SetActive(true);
        Assert.Same(spawner, AudioListener.Active);

        // Destruction waits for the end of the frame, hence the step before looking.
        Component.Destroy(spawner.GameObject);
        w.Step(1, 0.02f);
        Assert.Same(camera, AudioListener.Active);
        Component.Destroy(camera);
        w.Step(1, 0.02f);
        Assert.Null(AudioListener.Active);
    }
}
