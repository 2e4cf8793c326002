/*
 * Checks how ManagerWrapper finds, makes and drops the manager of the current host, seen through
 * its static members. Asking HasInstance changes nothing, while reading instance makes a manager
 * when the current host has none. The tests take their running host from GameFixture and move it
 * on with Step or RunFrames where an effect needs a frame to show. Which host is current decides
 * the answers, so the order of creating, disposing and activating hosts matters.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Tests.Core;

public class ManagerWrapperTests : GameFixture
{
    /// <summary>A manager kind of its own, so these tests cannot disturb the game manager.</summary>
    public class ProbeManager : Behaviour
    {
        public int mark;
    }

    /// <summary>
    /// A subclass, so that a manager made from the template can be told from a plain one by type
    /// and by object name.
    /// </summary>
    public class TemplateProbeManager : ProbeManager { }

    [SceneBuilder("ManagerWrapperTests.Empty")]
    static void EmptyScene(Scene s) { }

    [Fact]
    public void First_use_creates_one_manager_kept_across_scene_loads()
    {
        Assert.False(ManagerWrapper<ProbeManager, ProbeManager>.HasInstance);
        Assert.False(ManagerWrapper<ProbeManager, ProbeManager>.HasInstance, "asking never creates one");

        var m = ManagerWrapper<ProbeManager, ProbeManager>.instance!;
        Assert.Equal("ProbeManager", m.gameObject.name);
        Assert.Same(m, ManagerWrapper<ProbeManager, ProbeManager>.instance);
        Assert.True(ManagerWrapper<ProbeManager, ProbeManager>.HasInstance);

        SceneManager.LoadScene("ManagerWrapperTests.Empty");
        host.RunFrames(2);
        // An engine object converts to true while it is alive, so this shows that the scene load
        // spared the manager, not just that the reference is set.
        Assert.True(m);
        Assert.Same(m, ManagerWrapper<ProbeManager, ProbeManager>.instance);
        Assert.Single(EngineObject.FindObjectsOfType<ProbeManager>());
    }

    [Fact]
    public void Destroyed_manager_is_made_again()
    {
        var m = ManagerWrapper<ProbeManager, ProbeManager>.instance!;
        m.mark = 7;
        EngineObject.Destroy(m.gameObject);
        // The destruction is carried out with the frame, so the step has to come before
        // HasInstance is asked.
        host.Step();
        Assert.False(ManagerWrapper<ProbeManager, ProbeManager>.HasInstance);
        var again = ManagerWrapper<ProbeManager, ProbeManager>.instance!;
        Assert.NotSame(m, again);
        Assert.Equal(0, again.mark);
    }

    [Fact]
    public void Each_host_gets_its_own_manager()
    {
        var first = ManagerWrapper<ProbeManager, ProbeManager>.instance!;
        first.mark = 1;
        using (var other = HeadlessHost.CreateTemporary())
        {
            other.Step();
            Assert.False(ManagerWrapper<ProbeManager, ProbeManager>.HasInstance);
            var second = ManagerWrapper<ProbeManager, ProbeManager>.instance!;
            Assert.NotSame(first, second);
            Assert.Equal(0, second.mark);
        }
        // Disposing the second host leaves no current one, so instance is null until the first
        // host is activated again. Even then the earlier manager is not picked up: HasInstance is
        // false until instance is read.
        Assert.Null(ManagerWrapper<ProbeManager, ProbeManager>.instance);
        host.Activate();
        Assert.False(ManagerWrapper<ProbeManager, ProbeManager>.HasInstance, "the manager of the ended host is not this one");
        Assert.NotNull(ManagerWrapper<ProbeManager, ProbeManager>.instance);
    }

    [Fact]
    public void Template_replaces_the_manager_and_provides_the_next_one()
    {
        var plain = ManagerWrapper<ProbeManager, ProbeManager>.instance!;
        var template = Resources.BuildTemplate(() =>
        {
            var go = new GameObject("Prototype");
            go.AddComponent<TemplateProbeManager>().mark = 42;
            return go;
        });
        // Setting a template also drops the manager already made. The next read of instance takes
        // its manager from the template, so mark is 42, yet the object is named after the
        // component type and not "Prototype".
        ManagerWrapper<ProbeManager, ProbeManager>.SetTemplate(template);
        host.Step();
        Assert.False(plain, "the old manager's object is destroyed");

        var made = ManagerWrapper<ProbeManager, ProbeManager>.instance!;
        Assert.IsType<TemplateProbeManager>(made);
        Assert.Equal(42, made.mark);
        Assert.Equal("TemplateProbeManager", made.gameObject.name);
        // The template is set through a static member, so the test takes it out again when it is
        // done.
        ManagerWrapper<ProbeManager, ProbeManager>.SetTemplate(null);
    }

    [Fact]
    public void Without_a_host_there_is_no_manager_and_facades_give_defaults()
    {
        host.Dispose();
        Assert.Null(EngineContext.Current);
        Assert.Null(ManagerWrapper<ProbeManager, ProbeManager>.instance);
        Assert.Equal(0, GameManager.coins);
        Assert.False(GameManager.SpendGems(1));
        // Passes by not throwing, as there is no host whose coins could be looked at.
        GameManager.AddCoins(5);
        Assert.Equal("key.only", Localization.GetText("key.only"));
    }
}
