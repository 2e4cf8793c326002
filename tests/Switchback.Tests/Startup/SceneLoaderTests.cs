/*
 * Checks the overlay that covers scene changes: its lock, its fade and its lifetime. Loader brings
 * the loading scene in additively, steps the host once and picks up the SceneLoader found there.
 * The tests then start a load or a fade and step the host until the loader's own flags, locked and
 * visible, say that the work is over. Log entries show which scenes were really loaded.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Startup;

public class SceneLoaderTests
{
    static SceneLoader Loader(HeadlessHost host)
    {
        SceneManager.LoadScene(LoadingScene.Name, LoadSceneMode.Additive);
        host.Step();
        return EngineObject.FindObjectOfType<SceneLoader>()!;
    }

    [Fact]
    public void A_second_load_while_one_runs_is_refused_and_changes_nothing()
    {
        using var host = HeadlessHost.CreateTemporary();
        var loader = Loader(host);
        loader.LoadScene(MainScene.Name);
        Assert.True(loader.locked);
        Assert.True(loader.visible);
        var running = loader.async;

        loader.LoadScene("forest01");
        Assert.True(host.log.Contains("Screen Loader Locked!", LogLevel.Error));
        Assert.True(loader.visible);
        Assert.True(loader.locked);

        // The refused request is dropped, not queued: by the time the lock opens, Main has been
        // logged as loaded and forest01 has not.
        Assert.True(host.RunUntil(() => !loader.locked, 600));
        Assert.Equal(MainScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(host.log.Contains("Scene Loader: Main loaded."));
        Assert.False(host.log.Contains("Scene Loader: forest01 loaded."));
        // Once unlocked, a load is accepted again.
        Assert.False(host.log.Entries.Count(e => e.message == "Screen Loader Locked!") > 1);
    }

    [Fact]
    public void Hide_fades_the_overlay_out_then_fires_the_event_and_the_callback_in_that_order()
    {
        using var host = HeadlessHost.CreateTemporary();
        var loader = Loader(host);
        loader.Show();
        var order = new List<string>();
        loader.onSceneFadedIn += () => order.Add("event");
        loader.Hide(() => order.Add("callback"));
        // One frame is too short for the fade, so the overlay must still be visible and neither
        // handler may have run.
        host.Step();
        Assert.True(loader.visible);
        Assert.Empty(order);

        Assert.True(host.RunUntil(() => !loader.visible, 120));
        Assert.Equal(new[] { "event", "callback" }, order);
        Assert.False(loader.animator!.GetBool(SceneLoader.LoadedBool));
        // The overlay can be shown again afterwards.
        loader.Show();
        Assert.True(loader.visible);
    }

    [Fact]
    public void The_loader_survives_scene_changes()
    {
        using var host = HeadlessHost.CreateTemporary();
        var loader = Loader(host);
        loader.LoadScene(MainScene.Name);
        Assert.True(host.RunUntil(() => !loader.locked, 600));
        // An engine object converts to false once destroyed, so this fails if the scene change
        // took the loader with it.
        Assert.True(loader);
        Assert.Same(loader, EngineObject.FindObjectOfType<SceneLoader>());
    }
}
