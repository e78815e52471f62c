/*
 * Covers two singleton bases: a component that registers itself through its creation hook, and a
 * plain class whose instance appears on first use. The registered instance belongs to the type and
 * outlives a test, so the Manager tests clear it first. Component destruction comes in two forms,
 * one deferred until the host steps and one immediate. The plain form can also be disposed and
 * then created again explicitly.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Tests.Singleton;

public class SingletonTests
{
    /// <summary>
    /// Inherits the base creation hook unchanged, which is what registers it.
    /// </summary>
    private sealed class Manager : Singleton<Manager>
    {
    }

    private sealed class Silent : Singleton<Silent>
    {
        // does not call the base hook, so it never registers
        protected override void OnCreate()
        {
        }
    }

    private sealed class Service : SingletonCS<Service>
    {
        /// <summary>
        /// Static and shared by all instances, so tests should compare differences, not absolute
        /// values. Disposed counts per instance instead.
        /// </summary>
        public static int Constructed;
        public int Disposed;

        public Service() => Constructed++;

        protected override void OnDispose() => Disposed++;
    }

    [Fact]
    public void The_first_component_registers_and_a_second_stays_unregistered()
    {
        using var host = new HeadlessHost();
        // Creates an unattached component just to reach an instance method; the call acts on
        // whichever instance is registered, not on this object.
        new Manager().DestroyImmediateInstance(); // clear what an earlier test left
        var first = new Entity("a").AddComponent<Manager>();
        Assert.Same(first, Manager.GetInstance()); // registered before AddComponent returned
        var second = new Entity("b").AddComponent<Manager>();
        Assert.Same(first, Manager.GetInstance());
        Assert.True(second.IsActiveAndEnabled);

        // destroying via the unregistered one destroys the registered one
        second.DestroyInstance();
        Assert.Null(Manager.GetInstance());
        Assert.True(EngineObject.IsAlive(first)); // deferred to the end of the frame
        host.Step();
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void A_destroyed_instance_is_not_returned_and_the_next_one_registers()
    {
        using var host = new HeadlessHost();
        new Manager().DestroyImmediateInstance();
        var first = new Entity("a").AddComponent<Manager>();
        // Destroying the entity takes its component along without going through the singleton's
        // own methods. GetInstance must then give null, not the dead object, and the slot must be
        // free for the next one.
        EngineObject.DestroyImmediate(first.Entity);
        Assert.Null(Manager.GetInstance());
        var next = new Entity("b").AddComponent<Manager>();
        Assert.Same(next, Manager.GetInstance());
        next.DestroyImmediateInstance();
        Assert.Null(Manager.GetInstance());
        next.DestroyInstance(); // nothing registered: nothing happens
        Assert.Null(Manager.GetInstance());
    }

    [Fact]
    public void A_subclass_that_skips_the_base_hook_never_registers()
    {
        using var host = new HeadlessHost();
        new Entity("a").AddComponent<Silent>();
        Assert.Null(Silent.GetInstance());
    }

    [Fact]
    public void Plain_singletons_exist_from_first_use_and_a_stray_dispose_leaves_the_instance()
    {
        // Relies on Service not having been disposed earlier in the process, because GetInstance
        // creates only on first use.
        var instance = Service.GetInstance();
        Assert.NotNull(instance);

        var stray = new Service();
        stray.Dispose();
        Assert.Equal(1, stray.Disposed);
        Assert.Same(instance, Service.GetInstance());

        // Disposing the registered instance empties the slot, and GetInstance then returns null
        // without building a replacement. CreateInstance does build one, but returns the existing
        // instance when called again.
        instance!.Dispose();
        Assert.Null(Service.GetInstance());
        int constructed = Service.Constructed;
        var created = Service.CreateInstance();
        Assert.Equal(constructed + 1, Service.Constructed);
        Assert.Same(created, Service.CreateInstance());
        Assert.Same(created, Service.GetInstance());
    }
}
