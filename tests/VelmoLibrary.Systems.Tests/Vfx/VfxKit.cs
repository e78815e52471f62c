using Engine;
using Engine.Animation;
using Engine.Particles;
using VelmoLibrary;

namespace VelmoLibrary.Systems.Tests.Vfx;

/// <summary>Effect templates and setups built in code, and the owner's per-frame calls.</summary>
internal static class VfxKit
{
    public static Entity Template(string name, params Entity[] children)
    {
        var root = Entity.CreateDetached(name);
        foreach (var child in children) child.Transform.SetParent(root.Transform, false);
        return root;
    }

    public static Entity Node(string name, params Entity[] children) => Template(name, children);

    /// <summary>A node whose particles live 0.2 s: bursts of 3 at the start of each 0.5 s cycle.</summary>
    public static Entity Particles(string name, bool loop, bool emission = true)
    {
        var node = Entity.CreateDetached(name);
        AddParticles(node, loop, emission);
        return node;
    }

    public static ParticleSystem AddParticles(Entity node, bool loop, bool emission = true)
    {
        var ps = node.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = loop;
        ps.Duration = 0.5f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst { Time = 0f, Count = 3 });
        ps.StartLifetime = new MinMax(0.2f);
        ps.EmissionEnabled = emission;
        ps.RandomSeed = 3;
        return ps;
    }

    /// <summary>A node whose animator plays one state of <paramref name="length"/> seconds.</summary>
    public static Entity Animated(string name, float length, bool loop)
    {
        var node = Entity.CreateDetached(name);
        var controller = new AnimatorController(name);
        controller.AddLayer("Base").AddState("Play", new AnimationClip(name, length, loop));
        node.AddComponent<Animator>().Controller = controller;
        return node;
    }

    public static Entity Inactive(Entity node)
    {
        node.SetActive(false);
        return node;
    }

    public static VfxSetup Setup(string name, Entity? prefab = null, Entity? endPrefab = null, Action<VfxSetup>? configure = null)
    {
        var setup = new VfxSetup { Name = name, m_Prefab = prefab, m_EndPrefab = endPrefab };
        configure?.Invoke(setup);
        return setup;
    }

    public static VfxSystem CreateSystem()
    {
        var system = new Entity("VfxSystem").AddComponent<VfxSystem>();
        Assert.Same(system, VfxSystem.GetInstance());
        return system;
    }

    /// <summary>One frame of the owner's duty.</summary>
    public static void Tick(VfxObject vfx)
    {
        vfx.VfxUpdate();
        vfx.VfxLateUpdate();
    }

    /// <summary>The instance of a template under the effect (the main or the end sub-object's root).</summary>
    public static Entity SubObject(VfxObject vfx, string templateName)
        => vfx.Transform.Find(templateName + "(Clone)")?.Entity ?? throw new InvalidOperationException($"no instance of {templateName}");

    public static VfxClip Clip(VfxObject vfx, string templateName, string nodeName)
        => SubObject(vfx, templateName).Transform.FindDeep(nodeName)!.Entity.GetComponent<VfxClip>()!;
}
