using Engine;
using Engine.Content;
using VelmoLibrary;

namespace Game;

/// <summary>What every host does before the first frame: make the game's types known to content, define layers, load the first scene.</summary>
public static class GameBootstrap
{
    public const string FIRST_SCENE = "Main";

    public static void RegisterContent()
    {
        ContentTypes.Register(typeof(GameManager).Assembly);
        ContentTypes.Register(typeof(Singleton<>).Assembly);
        ContentTypes.Register(typeof(UiSystem).Assembly);
        ScreenContent.Register();
    }

    /// <summary>Loads the first scene into the world; throws <see cref="ContentException"/> for malformed content.</summary>
    public static Scene Boot(World world, ContentLoader? loader = null)
    {
        RegisterContent();
        var scene = (loader ?? ContentLoader.Default).LoadScene(FIRST_SCENE, world);
        Log.Info($"Scene '{scene.Name}' loaded with {scene.Roots.Count} root objects");
        return scene;
    }
}
