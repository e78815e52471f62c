using Engine;

namespace VelmoLibrary.Systems.Tests.Scenes;

/// <summary>The owner that drives the scene system from its own frame callbacks.</summary>
public sealed class SceneDriver : Behaviour
{
    public SceneSystem? System;

    protected override void OnUpdate() => System?.SceneUpdate();
    protected override void OnLateUpdate() => System?.SceneLateUpdate();
}
