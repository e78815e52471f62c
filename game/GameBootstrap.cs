using Engine;
using Engine.Content;
using VelmoLibrary;

namespace Game;

/// <summary>What every host does before the first frame: make the game's types known to content, define layers, load the first scene.</summary>
public static class GameBootstrap
{
    public const string FIRST_SCENE = "Main";

    public const int LAYER_PLAYER = 8;
    public const int LAYER_PLAYER_IGNORE_ENEMY = 9;
    public const int LAYER_ENEMY = 10;
    public const int LAYER_STAGE = 11;
    public const int LAYER_CUT_PIECE = 12;
    public const int LAYER_ITEM = 13;

    /// <summary>The game's physics layers and which of them pass through each other.</summary>
    public static void DefineLayers()
    {
        Layers.Reset();
        Layers.Define(LAYER_PLAYER, Player.LAYER_PLAYER);
        Layers.Define(LAYER_PLAYER_IGNORE_ENEMY, Player.LAYER_PLAYER_IGNORE_ENEMY);
        Layers.Define(LAYER_ENEMY, "Enemy");
        Layers.Define(LAYER_STAGE, "Stage");
        Layers.Define(LAYER_CUT_PIECE, "CutPiece");
        Layers.Define(LAYER_ITEM, "Item");
        // A slashing player runs through enemies; loose pieces do not trip the player up.
        Layers.IgnoreCollision(LAYER_PLAYER_IGNORE_ENEMY, LAYER_ENEMY);
        Layers.IgnoreCollision(LAYER_PLAYER_IGNORE_ENEMY, LAYER_CUT_PIECE);
        Layers.IgnoreCollision(LAYER_PLAYER, LAYER_CUT_PIECE);
    }

    public static void RegisterContent()
    {
        DefineLayers();
        ContentTypes.Register(typeof(GameManager).Assembly);
        ContentTypes.Register(typeof(Singleton<>).Assembly);
        ContentTypes.Register(typeof(UiSystem).Assembly);
        ScreenContent.Register();
    }

    /// <summary>
    /// Starts compiling the game's code in the background (hosts that play call it before <see cref="Boot"/>), so the
    /// first cut, death or result screen of a battle does not compile inside its frame.
    /// </summary>
    public static void StartCodeWarmUp()
        => CodeWarmer.Start(typeof(GameBootstrap).Assembly, typeof(World).Assembly, typeof(Singleton<>).Assembly, typeof(UiSystem).Assembly);

    /// <summary>Loads the first scene into the world; throws <see cref="ContentException"/> for malformed content.</summary>
    public static Scene Boot(World world, ContentLoader? loader = null)
    {
        RegisterContent();
        var scene = (loader ?? ContentLoader.Default).LoadScene(FIRST_SCENE, world);
        Log.Info($"Scene '{scene.Name}' loaded with {scene.Roots.Count} root objects");
        return scene;
    }
}
