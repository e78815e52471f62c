namespace Engine.Rendering;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearMode
{
    /// <summary>The scene's sky box (<see cref="RenderSettings.Skybox"/>), or the background colour when there is none.</summary>
    Skybox = 0,

    /// <summary>The camera's background colour.</summary>
    SolidColor = 1,
}
